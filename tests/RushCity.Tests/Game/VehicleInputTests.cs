/*
 * Drives a tank and a bike on test lots, once by key and once by on-screen button, and checks that
 * both inputs give the same ride. Forward builds a fresh lot for each run, holds one input for
 * three seconds and returns the metres covered; the theory then compares two such runs. Button
 * state is set through static calls on VirtualButtons, not on a lot, so each test that presses a
 * button also releases it.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Tests.Packages;

namespace RushCity.Tests.Game;

/// <summary>The tank and the bike read the HUD's forward buttons as they read W.</summary>
public class VehicleInputTests
{
    /// <summary>Metres the vehicle goes forward in three seconds with W, or with its forward button, held.</summary>
    static float Forward(string vehicle, bool byButton)
    {
        if (vehicle == "tank")
        {
            using var lot = new TankLot();
            lot.T.Seconds(1);
            // Read after the first second, so any settling of the tank onto the lot is not counted
            // as driving.
            var from = lot.Tank.transform.position;
            if (byButton) VirtualButtons.SetButtonDown(VehicleHudButtons.TankForward);
            else lot.T.Host.Input.SetKey(Key.W, true);
            lot.T.Seconds(3);
            Assert.Equal(1f, lot.Tank.throttleInput);
            if (byButton) VirtualButtons.SetButtonUp(VehicleHudButtons.TankForward);
            else lot.T.Host.Input.SetKey(Key.W, false);
            lot.T.Frames(2);
            Assert.Equal(0f, lot.Tank.throttleInput);
            // Projected on the tank's final heading, so sideways or vertical drift adds nothing
            // and driving backwards would come out negative.
            return Vector3.Dot(lot.Tank.transform.position - from, lot.Tank.transform.forward);
        }
        using var bike = new BikeLot();
        var at = bike.Bike.transform.position;
        if (byButton) VirtualButtons.SetButtonDown(VehicleHudButtons.BikeGas);
        else bike.Hold(Key.W);
        bike.H.Seconds(3);
        if (byButton) VirtualButtons.SetButtonUp(VehicleHudButtons.BikeGas);
        else bike.Hold(Key.W, false);
        return Vector3.Distance(at, bike.Bike.transform.position);
    }

    [Theory]
    [InlineData("tank")]
    [InlineData("bike")]
    public void Holding_the_forward_button_drives_as_far_as_holding_W(string vehicle)
    {
        var byKey = Forward(vehicle, byButton: false);
        var byButton = Forward(vehicle, byButton: true);
        // Without this floor two vehicles that never moved would pass, since 0 lies in the range 0
        // to 0. With 10 m by key, the button must give 9 to 11 m.
        Assert.True(byKey > 3f, $"W drove the {vehicle} {byKey:0.0} m");
        Assert.InRange(byButton, byKey * 0.9f, byKey * 1.1f);
    }

    [Fact]
    public void A_bike_whose_keys_are_let_go_ignores_the_gas_button()
    {
        using var bike = new BikeLot();
        bike.Bike.bikeInput.ClearKeys(); // as the player controller does for every bike not ridden
        bike.H.Seconds(1);
        var at = bike.Bike.transform.position;
        VirtualButtons.SetButtonDown(VehicleHudButtons.BikeGas);
        bike.H.Seconds(2);
        VirtualButtons.SetButtonUp(VehicleHudButtons.BikeGas);
        Assert.True(Vector3.Distance(at, bike.Bike.transform.position) < 0.05f);
    }

    [Fact]
    public void The_tank_camera_button_switches_to_the_far_view_and_back()
    {
        using var lot = new TankLot();
        var rig = new GameObject("TankCamera").AddComponent<TankCamera>();
        rig.SetTank(lot.Tank);
        lot.T.Frames(2);
        var near = Vector3.Distance(rig.transform.position, lot.Tank.transform.position);
        VirtualButtons.SetButtonDown(VehicleHudButtons.TankCamera);
        lot.T.Frames(2);
        VirtualButtons.SetButtonUp(VehicleHudButtons.TankCamera);
        Assert.True(rig.isFar);
        Assert.True(Vector3.Distance(rig.transform.position, lot.Tank.transform.position) > near + 5f);
        // The way back goes by the C key, so one test covers both inputs of the same switch.
        lot.T.Host.TapKey(Key.C);
        lot.T.Frames(1);
        Assert.False(rig.isFar);
    }
}
