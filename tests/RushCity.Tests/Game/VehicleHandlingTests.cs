using System.Numerics;
using RushCity.Game;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Tests.Packages;
using Xunit.Abstractions;

namespace RushCity.Tests.Game;

/// <summary>How the game's bikes and cars handle and how long their tanks last, measured on flat lots.</summary>
public class VehicleHandlingTests(ITestOutputHelper output)
{
    const float G = 9.81f;

    [Theory]
    [InlineData(BikeKind.Sports)]
    [InlineData(BikeKind.Cruiser)]
    [InlineData(BikeKind.Dirt)]
    public void A_bike_brakes_from_100_kmh_at_about_one_g(BikeKind kind)
    {
        using var lot = new BikeLot(kind);
        lot.RideTo(100f / 3.6f);
        float v0 = lot.Vz;
        var from = lot.Bike.transform.position;
        lot.Hold(Key.S);
        lot.H.Host.StepUntil(() => lot.Vz <= 0.3f, 20);
        lot.Hold(Key.S, false);
        float d = Vector3.Distance(from, lot.Bike.transform.position);
        float g = v0 * v0 / (2f * d) / G;
        output.WriteLine($"{kind}: {v0 * 3.6f:F0}-0 km/h in {d:F1} m, {g:F2} g");
        Assert.InRange(g, 0.8f, 1.2f);
    }

    /// <summary>Full lock, coasting, from <paramref name="speed"/> m/s: the path's sideways pull, in g.</summary>
    static float FullLockG(BikeKind kind, float speed, Action<string> log)
    {
        using var lot = new BikeLot(kind);
        lot.RideTo(speed, 30);
        lot.Hold(Key.D);
        lot.H.Seconds(0.5);
        // The heading of the path and the speed along it over the next second.
        var v1 = lot.Bike.bikeReferences.BikeRb!.velocity with { Y = 0f };
        lot.H.Seconds(1);
        var v2 = lot.Bike.bikeReferences.BikeRb!.velocity with { Y = 0f };
        lot.Hold(Key.D, false);
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v1), Vector3.Normalize(v2)), -1f, 1f));
        float g = (v1.Length() + v2.Length()) * 0.5f * turned / G;
        log($"{kind} at {speed} m/s: turned {turned * 180f / MathF.PI:F1} deg in 1 s, {g:F2} g");
        return g;
    }

    [Theory]
    [InlineData(BikeKind.Sports, 20f)]
    [InlineData(BikeKind.Sports, 30f)]
    [InlineData(BikeKind.Sports, 40f)]
    [InlineData(BikeKind.Cruiser, 25f)]
    [InlineData(BikeKind.Cruiser, 40f)]
    [InlineData(BikeKind.Dirt, 25f)]
    [InlineData(BikeKind.Dirt, 38f)]
    public void A_full_lock_turn_at_speed_pulls_under_one_and_a_half_g(BikeKind kind, float speed) =>
        Assert.InRange(FullLockG(kind, speed, output.WriteLine), 0.3f, 1.5f);

    [Fact]
    public void Near_top_speed_full_lock_still_turns_as_gently_as_the_controller_allows()
    {
        // Under 0.01 rad of steer the controller does not turn; the bars stay just over it, which at 47 m/s is 1.6 g.
        Assert.InRange(FullLockG(BikeKind.Sports, 47f, output.WriteLine), 1f, 1.7f);
    }

    [Theory]
    [InlineData(BikeKind.Sports)]
    [InlineData(BikeKind.Cruiser)]
    [InlineData(BikeKind.Dirt)]
    public void At_town_speeds_full_lock_still_turns_tightly(BikeKind kind) =>
        Assert.InRange(FullLockG(kind, 8f, output.WriteLine), 0.5f, 1.6f);

    [Fact]
    public void A_full_bike_tank_lasts_about_five_minutes_at_speed()
    {
        using var lot = new BikeLot(hud: true);
        lot.RideTo(16f);
        float start = lot.Bike.fuelTank;
        lot.Hold(Key.W);
        lot.H.Seconds(20);
        float minutes = 20f / (start - lot.Bike.fuelTank) / 60f;
        output.WriteLine($"a tank lasts {minutes:F1} min at speed");
        Assert.InRange(minutes, 4.5f, 5.5f);
    }

    /// <summary>
    /// One of the game's cars on a long flat lot, driven for <paramref name="seconds"/> either flat out or holding
    /// about 60 km/h as in town; the minutes a full tank would last at that rate.
    /// </summary>
    static float CarTankMinutes(VehicleKind kind, bool flatOut, float seconds, Action<string> log)
    {
        using var lot = new CarLot();
        CvkCarController car = null!;
        // The lot's own car stands aside; the game's car drives.
        lot.Car.gameObject.SetActive(false);
        car = VehicleFactory.BuildCar("Driven", VehicleDesigns.For(kind), Color.white);
        car.transform.position = new Vector3(0f, 0.3f, 0f);
        car.canControl = true;
        lot.T.Frames(25);
        float start = car.fuelTank;
        for (float t = 0f; t < seconds; t += 0.02f)
        {
            float throttle = flatOut || car.speed < 58f ? 1f : 0f;
            car.SetInputs(throttle, 0f, 0f, 0f);
            lot.T.Frames(1);
        }
        float minutes = seconds / (start - car.fuelTank) / 60f;
        log($"{kind} {(flatOut ? "flat out" : "at 60 km/h")}: {car.speed:F0} km/h, {car.engineRPM:F0} rpm, a tank lasts {minutes:F1} min");
        return minutes;
    }

    [Theory]
    [InlineData(VehicleKind.SportsCar)]
    [InlineData(VehicleKind.Saloon)]
    [InlineData(VehicleKind.Van)]
    public void A_full_car_tank_lasts_about_ten_minutes_of_driving(VehicleKind kind)
    {
        float flatOut = CarTankMinutes(kind, true, 40f, output.WriteLine);
        float town = CarTankMinutes(kind, false, 40f, output.WriteLine);
        Assert.InRange(flatOut, 8.5f, 12f);
        Assert.InRange(town, 8.5f, 12f);
    }
}
