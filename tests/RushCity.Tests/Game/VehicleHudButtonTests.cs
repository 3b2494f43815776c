/*
 * Works the vehicle HUD through a simulated pointer and checks the result at three depths: the
 * virtual button held, the throttle or camera mode of the car, and the drift behaviour in the
 * package settings. ButtonIn finds a control inside its group, At turns it into a window point,
 * and the host presses or clicks there. The last test needs no pointer: it calls the trigger
 * callbacks of a separate PlayerScript by hand and checks that the game's own player keeps its
 * nearest car.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

/// <summary>The vehicle controls worked by the mouse as by a finger, the drift toggle and the stand-alone car proximity.</summary>
public class VehicleHudButtonTests : IDisposable
{
    readonly GameplayGame g;

    public VehicleHudButtonTests()
    {
        g = new GameplayGame(online: false);
        g.PastLoading();
    }

    public void Dispose() => g.Dispose();

    PlayerController_JQ P => g.Player;
    UIManager Ui => g.Ui;
    HeadlessHost Host => g.t.Host;

    /// <summary>
    /// A button's object name is its group's name followed by the label, so CarControls and GAS
    /// give CarControlsGAS. Renaming either breaks the lookup.
    /// </summary>
    Button ButtonIn(GameObject group, string label) => group.transform.Find(group.name + label)!.GetComponent<Button>()!;

    static Vector2 At(Component c) => HeadlessPointer.WindowPointOf(RectTransform.Of(c.gameObject));

    void IntoTheStartCar()
    {
        g.Tap(Key.F);
        // Waits out the whole 3.5 s seat walk, so that the car takes input and no sequence is
        // running when the test goes on.
        g.Seconds(3.6);
        Assert.True(P.CvkControl!.activeSelf);
    }

    /// <summary>
    /// Each row gives the control group, the label of a button in it and the virtual button that it
    /// must hold.
    /// </summary>
    public static TheoryData<string, string, string> Buttons => new()
    {
        { "CarControls", "GAS", VehicleHudButtons.CarGas },
        { "CarControls", "BRAKE", VehicleHudButtons.CarBrake },
        { "CarControls", "CAMERA", VehicleHudButtons.CarCamera },
        { "TankControls", "FORWARD", VehicleHudButtons.TankForward },
        { "TankControls", "BACK", VehicleHudButtons.TankBack },
        { "TankControls", "CAMERA", VehicleHudButtons.TankCamera },
        { "BikeControls", "GAS", VehicleHudButtons.BikeGas },
        { "BikeControls", "BRAKE", VehicleHudButtons.BikeBrake },
        { "BikeControls", "CAMERA", VehicleHudButtons.BikeCamera },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_vehicle_button_holds_its_own_virtual_button_while_the_mouse_holds_it_and_only_while_shown(string group, string label, string held)
    {
        // GameObject.Find sees active objects only, and the vehicle groups are hidden on foot, so
        // the player's own references serve as the fallback.
        var controls = GameObject.Find(group) ?? FindInactive(group);
        var button = ButtonIn(controls, label);
        // Hidden (on foot), a press where it would be holds nothing of its group.
        Host.PointerDown(At(button));
        Assert.False(VirtualButtons.GetButton(held));
        // Lifts the pointer before the group is shown, so that the press below is a new one made
        // on the visible button.
        Host.PointerUp();

        // The group is switched on without entering a vehicle, which tests the buttons apart from
        // any driving.
        controls.SetActive(true);
        g.Frames(1);
        Host.PointerDown(At(button));
        Assert.True(VirtualButtons.GetButton(held));
        // The forward buttons of the three groups do the same job for different vehicles, so
        // pressing one must leave the other two up.
        foreach (var other in (string[])[VehicleHudButtons.CarGas, VehicleHudButtons.TankForward, VehicleHudButtons.BikeGas])
            if (other != held) Assert.False(VirtualButtons.GetButton(other), other);
        // The hold must last over many frames and not just the one in which the press arrived.
        g.Seconds(0.5);
        Assert.True(VirtualButtons.GetButton(held));
        Host.PointerUp();
        Assert.False(VirtualButtons.GetButton(held));

        // Hidden while held lets go.
        Host.PointerDown(At(button));
        // Here the pointer stays down while the group disappears, so the release has to come from
        // the hiding and not from the mouse. Otherwise the vehicle would keep its throttle after
        // the HUD has changed.
        controls.SetActive(false);
        g.Frames(1);
        Assert.False(VirtualButtons.GetButton(held));
        Host.PointerUp();
    }

    GameObject FindInactive(string name)
    {
        foreach (var go in new[] { P.CvkControl, P.tankControlls, P.bikeControlls })
            if (go is not null && go.name == name) return go;
        throw new Xunit.Sdk.XunitException($"no control group {name}");
    }

    [Fact]
    public void Holding_gas_with_the_mouse_drives_the_car_forward_as_W_does_and_letting_go_stops_the_throttle()
    {
        IntoTheStartCar();
        var car = P.nearestCar!;
        var gas = ButtonIn(P.CvkControl!, "GAS");
        var from = car.transform.position;
        Assert.Equal(CursorLockMode.None, Cursor.lockState); // the pointer is free for the buttons in a car
        Host.PointerDown(At(gas));
        g.Seconds(3);
        Assert.Equal(1f, car.car!.throttleInput);
        var moved = car.transform.position - from;
        // The dot product keeps only the part of the movement along the car's nose; reversing 8 m
        // would give about -8 and fail, where the plain distance would pass.
        Assert.True(Vector3.Dot(moved, car.transform.forward) > 8f, $"the car went {moved.Length():0.0} m");
        Host.PointerUp();
        g.Frames(2);
        Assert.Equal(0f, car.car.throttleInput);

        // A click on CAMERA changes the view once, as C does.
        var chase = P.CvkCamera!.GetComponent<CvkCarCamera>()!;
        var view = chase.cameraMode;
        Host.Click(ButtonIn(P.CvkControl!, "CAMERA"));
        g.Frames(1);
        Assert.NotEqual(view, chase.cameraMode);
        var next = chase.cameraMode;
        // Three more frames without a change show that one click moves the camera on by one view
        // and doesn't repeat with every frame.
        g.Frames(3);
        Assert.Equal(next, chase.cameraMode);

        // The tank's forward button, hidden in a car, drives nothing.
        VirtualButtons.SetButtonDown(VehicleHudButtons.TankForward);
        g.Frames(3);
        Assert.Equal(0f, car.car.throttleInput);
        // Let go by hand, because it was set directly and no pointer is there to release it.
        VirtualButtons.SetButtonUp(VehicleHudButtons.TankForward);
    }

    [Fact]
    public void The_drift_button_turns_the_drift_handling_on_with_its_lamp_and_a_second_press_back_off()
    {
        IntoTheStartCar();
        var drift = ButtonIn(P.CvkControl!, "DRIFT");
        var lamp = drift.transform.Find("DriftIndicator")!.gameObject;
        Assert.False(lamp.activeSelf);
        // No selected behaviour means that drift is off. The click and the X key must reach the
        // same toggle, since one turns it on here and the other turns it off.
        Assert.Null(CarPackage.Current.Settings.SelectedBehavior);
        Host.Click(drift);
        Assert.True(lamp.activeSelf);
        Assert.Same(CvkSettings.behaviorTypes[PlayerController_JQ.DriftBehaviorIndex], CarPackage.Current.Settings.SelectedBehavior);
        g.Tap(Key.X);
        Assert.False(lamp.activeSelf);
        Assert.Null(CarPackage.Current.Settings.SelectedBehavior);

        // Space is the hand brake still, and no drift toggle.
        Host.Input.SetKey(Key.Space, true);
        g.Frames(3);
        Assert.Equal(1f, P.nearestCar!.car!.handbrakeInput);
        Host.Input.SetKey(Key.Space, false);
        Assert.False(lamp.activeSelf);
    }

    [Fact]
    public void A_new_run_of_the_scene_starts_with_drift_off()
    {
        // Drift is switched on in the package settings before the scene is entered again, so the
        // check fails if the new run simply takes over what it finds there.
        CarPackage.Current.Settings.SelectBehavior(PlayerController_JQ.DriftBehaviorIndex);
        g.Enter(MenuManager.GameplayScene);
        Assert.False(CarPackage.Current.Settings.overrideBehavior);
    }

    [Fact]
    public void The_stand_alone_proximity_keeps_its_first_car_and_never_touches_the_controllers()
    {
        var a = P.nearestCar!;
        var b = DrivableVehicles.ParkCar(1, a.transform.position + new Vector3(0, 0, 12f), a.transform.rotation);
        var triggerA = a.carEnterTrigger!.GetComponent<Collider>()!;
        var triggerB = b.carEnterTrigger!.GetComponent<Collider>()!;
        // The walker is an object of its own, and its trigger callbacks are called directly, so no
        // physics step or real movement is needed.
        var script = new GameObject("Walker").AddComponent<PlayerScript>();
        // The button is up already because the player stands beside car A. It is hidden first, so
        // that seeing it again below can be credited to the walker's script.
        Ui.EnterCarBtn!.SetActive(false);

        script.OnTriggerEnter(triggerB);
        Assert.Same(b, script.NearestCar);
        Assert.True(Ui.EnterCarBtn.activeSelf);
        script.OnTriggerEnter(triggerA); // already has one
        Assert.Same(b, script.NearestCar);
        // An exit counts only for the car being held: leaving A changes nothing while B is the
        // nearest, and only the exit from B further down clears the car and hides the button.
        script.OnTriggerExit(triggerA); // leaving A while B is the nearest keeps B
        Assert.Same(b, script.NearestCar);
        Assert.True(Ui.EnterCarBtn.activeSelf);
        Assert.Same(a, P.nearestCar);

        script.OnTriggerExit(triggerB);
        Assert.Null(script.NearestCar);
        Assert.False(Ui.EnterCarBtn.activeSelf);
        Assert.Same(a, P.nearestCar);
    }
}
