/*
 * Checks the input bindings from both ends: raw keys and mouse input to actions, and HUD buttons
 * to those same actions. GameActionKeyTests uses one table twice, pressing each listed input to
 * see its action respond, then walking the bound actions to see that the table lists their keys
 * and buttons. GameActionHudTests plays an offline game past loading and presses buttons with a
 * headless pointer, comparing the result with the action's state, its key hint and the car's
 * response. The action map is what joins the two halves, so a rebinding there has to reach both
 * the car and the label.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

/// <summary>Every key of the README's tables works its action in its mode, and nothing else of that mode.</summary>
public class GameActionKeyTests
{
    // Inputs as the README names them: key names, "Mouse0"/"Mouse1" for the left and right buttons, "WheelUp"/"WheelDown".
    public static TheoryData<ActionMode, string, string, int> Keys => new()
    {
        { ActionMode.OnFoot, "W", CharacterActions.MoveY, 1 }, { ActionMode.OnFoot, "S", CharacterActions.MoveY, -1 },
        { ActionMode.OnFoot, "A", CharacterActions.MoveX, -1 }, { ActionMode.OnFoot, "D", CharacterActions.MoveX, 1 },
        { ActionMode.OnFoot, "LeftArrow", ThirdPersonCamera.LookX, -1 }, { ActionMode.OnFoot, "RightArrow", ThirdPersonCamera.LookX, 1 },
        { ActionMode.OnFoot, "UpArrow", ThirdPersonCamera.LookY, 1 }, { ActionMode.OnFoot, "DownArrow", ThirdPersonCamera.LookY, -1 },
        { ActionMode.OnFoot, "LeftShift", CharacterActions.Run, 1 }, { ActionMode.OnFoot, "RightShift", CharacterActions.Run, 1 },
        { ActionMode.OnFoot, "Space", CharacterActions.Jump, 1 },
        { ActionMode.OnFoot, "Mouse0", CharacterActions.Fire, 1 }, { ActionMode.OnFoot, "Mouse1", CharacterActions.Aim, 1 },
        { ActionMode.OnFoot, "Alpha1", CharacterActions.Shotgun, 1 }, { ActionMode.OnFoot, "Alpha2", CharacterActions.Pistol, 1 },
        { ActionMode.OnFoot, "Alpha3", CharacterActions.Rifle, 1 }, { ActionMode.OnFoot, "Alpha5", CharacterActions.Rocket, 1 },
        { ActionMode.OnFoot, "Alpha6", CharacterActions.Fists, 1 },
        { ActionMode.OnFoot, "WheelUp", CharacterActions.CycleWeapon, 1 }, { ActionMode.OnFoot, "WheelDown", CharacterActions.CycleWeapon, -1 },
        { ActionMode.OnFoot, "Tab", CharacterActions.WeaponPanel, 1 }, { ActionMode.OnFoot, "T", CharacterActions.Throw, 1 },
        { ActionMode.OnFoot, "F", GameActions.Enter, 1 }, { ActionMode.OnFoot, "E", GameActions.PickBike, 1 },
        { ActionMode.OnFoot, "K", GameActions.Suicide, 1 },

        { ActionMode.Car, "W", CvkActions.Throttle, 1 }, { ActionMode.Car, "UpArrow", CvkActions.Throttle, 1 },
        { ActionMode.Car, "S", CvkActions.Brake, 1 }, { ActionMode.Car, "DownArrow", CvkActions.Brake, 1 },
        { ActionMode.Car, "A", CvkActions.Steer, -1 }, { ActionMode.Car, "LeftArrow", CvkActions.Steer, -1 },
        { ActionMode.Car, "D", CvkActions.Steer, 1 }, { ActionMode.Car, "RightArrow", CvkActions.Steer, 1 },
        { ActionMode.Car, "Space", CvkActions.Handbrake, 1 }, { ActionMode.Car, "X", GameActions.Drift, 1 },
        { ActionMode.Car, "C", CvkActions.ChangeCamera, 1 }, { ActionMode.Car, "N", GameActions.Nitro, 1 },
        { ActionMode.Car, "F", GameActions.CarExit, 1 },

        { ActionMode.Tank, "W", TankActions.Forward, 1 }, { ActionMode.Tank, "UpArrow", TankActions.Forward, 1 },
        { ActionMode.Tank, "S", TankActions.Back, 1 }, { ActionMode.Tank, "DownArrow", TankActions.Back, 1 },
        { ActionMode.Tank, "A", TankActions.Turn, -1 }, { ActionMode.Tank, "LeftArrow", TankActions.Turn, -1 },
        { ActionMode.Tank, "D", TankActions.Turn, 1 }, { ActionMode.Tank, "RightArrow", TankActions.Turn, 1 },
        { ActionMode.Tank, "Mouse0", TankActions.Fire, 1 }, { ActionMode.Tank, "C", TankActions.ChangeCamera, 1 },
        { ActionMode.Tank, "F", GameActions.TankExit, 1 },

        { ActionMode.Motorbike, "W", GameActions.BikeThrottle, 1 }, { ActionMode.Motorbike, "UpArrow", GameActions.BikeThrottle, 1 },
        { ActionMode.Motorbike, "S", GameActions.BikeBrake, 1 }, { ActionMode.Motorbike, "DownArrow", GameActions.BikeBrake, 1 },
        { ActionMode.Motorbike, "A", GameActions.BikeSteer, -1 }, { ActionMode.Motorbike, "LeftArrow", GameActions.BikeSteer, -1 },
        { ActionMode.Motorbike, "D", GameActions.BikeSteer, 1 }, { ActionMode.Motorbike, "RightArrow", GameActions.BikeSteer, 1 },
        { ActionMode.Motorbike, "Space", GameActions.BikeHandBrake, 1 }, { ActionMode.Motorbike, "Q", GameActions.BikeWheelie, 1 },
        { ActionMode.Motorbike, "E", GameActions.BikeStoppie, 1 }, { ActionMode.Motorbike, "C", GameActions.BikeCamera, 1 },
        { ActionMode.Motorbike, "F", GameActions.BikeGetOff, 1 },

        { ActionMode.Garage, "RightArrow", GameActions.GarageNext, 1 }, { ActionMode.Garage, "LeftArrow", GameActions.GaragePrevious, 1 },
        { ActionMode.Garage, "B", GameActions.GarageBuy, 1 }, { ActionMode.Garage, "Enter", GameActions.GarageTake, 1 },
        { ActionMode.Garage, "T", GameActions.GarageTestDrive, 1 }, { ActionMode.Garage, "Escape", GameActions.GarageBack, 1 },

        { ActionMode.Hud, "P", GameActions.Pause, 1 }, { ActionMode.Hud, "M", GameActions.Minimap, 1 },
        { ActionMode.Hud, "G", GameActions.Garage, 1 }, { ActionMode.Hud, "O", GameActions.Phone, 1 },

        { ActionMode.RateUs, "Alpha1", GameActions.RateStar1, 1 }, { ActionMode.RateUs, "Alpha2", GameActions.RateStar2, 1 },
        { ActionMode.RateUs, "Alpha3", GameActions.RateStar3, 1 }, { ActionMode.RateUs, "Alpha4", GameActions.RateStar4, 1 },
        { ActionMode.RateUs, "Alpha5", GameActions.RateStar5, 1 }, { ActionMode.RateUs, "L", GameActions.RateLater, 1 },

        { ActionMode.GunOffer, "Enter", GameActions.GunWatch, 1 }, { ActionMode.GunOffer, "Backspace", GameActions.GunLater, 1 },
        { ActionMode.GunOffer, "X", GameActions.GunCloseAd, 1 }, { ActionMode.GunPicked, "Enter", GameActions.GunOk, 1 },

        { ActionMode.PhoneMenu, "Enter", GameActions.PhoneDial, 1 }, { ActionMode.PhoneMenu, "L", GameActions.PhoneCodes, 1 },
        { ActionMode.PhoneMenu, "Escape", GameActions.PhoneClose, 1 },
        { ActionMode.PhoneDial, "Alpha0", GameActions.PhoneDigits[0], 1 }, { ActionMode.PhoneDial, "Alpha1", GameActions.PhoneDigits[1], 1 },
        { ActionMode.PhoneDial, "Alpha2", GameActions.PhoneDigits[2], 1 }, { ActionMode.PhoneDial, "Alpha3", GameActions.PhoneDigits[3], 1 },
        { ActionMode.PhoneDial, "Alpha4", GameActions.PhoneDigits[4], 1 }, { ActionMode.PhoneDial, "Alpha5", GameActions.PhoneDigits[5], 1 },
        { ActionMode.PhoneDial, "Alpha6", GameActions.PhoneDigits[6], 1 }, { ActionMode.PhoneDial, "Alpha7", GameActions.PhoneDigits[7], 1 },
        { ActionMode.PhoneDial, "Alpha8", GameActions.PhoneDigits[8], 1 }, { ActionMode.PhoneDial, "Alpha9", GameActions.PhoneDigits[9], 1 },
        { ActionMode.PhoneDial, "Backspace", GameActions.PhoneClear, 1 }, { ActionMode.PhoneDial, "Enter", GameActions.PhoneCall, 1 },
        { ActionMode.PhoneDial, "Escape", GameActions.PhoneBack, 1 },
        { ActionMode.PhoneCodes, "Period", GameActions.PhoneNextCode, 1 }, { ActionMode.PhoneCodes, "Comma", GameActions.PhonePreviousCode, 1 },
        { ActionMode.PhoneCodes, "Enter", GameActions.PhoneChooseCode, 1 }, { ActionMode.PhoneCodes, "Escape", GameActions.PhoneBack, 1 },

        { ActionMode.Offer, "Enter", GameActions.OfferWatch, 1 }, { ActionMode.Offer, "Escape", GameActions.OfferClose, 1 },
    };

    /// <summary>
    /// Puts the input down and leaves it down; nothing here releases it. Names other than the mouse
    /// and wheel ones go through Enum.Parse, which throws on an unknown key name, so a misspelt
    /// table row fails instead of passing unnoticed.
    /// </summary>
    static void Press(InputState input, string what)
    {
        switch (what)
        {
            case "Mouse0": input.SetMouseButton(0, true); break;
            case "Mouse1": input.SetMouseButton(1, true); break;
            case "WheelUp": input.ScrollDelta = 1f; break;
            case "WheelDown": input.ScrollDelta = -1f; break;
            default: input.SetKey(Enum.Parse<Key>(what), true); break;
        }
    }

    /// <summary>
    /// Brings both kinds of action to one number that can be compared with the table: an axis gives
    /// its signed value, a button 1 or 0. On foot, A reads as -1 on MoveX, while Space reads as 1
    /// on Jump.
    /// </summary>
    static float Read(InputAction a) => a.isAxis ? a.ReadValue() : a.isPressed ? 1f : 0f;

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_key_works_its_action_and_no_other_of_its_mode(ActionMode mode, string input, string action, int value)
    {
        // A new host for each row, because Press never lets go and a held key would carry over
        // into the next row.
        using var t = new TestHost();
        t.Scene("keys", _ => { });
        Press(t.Host.Input, input);
        // Exactly one frame: the actions pick up the input in it, and wasPressedThisFrame below
        // holds only for the frame of the press.
        t.Frames(1);
        var map = t.Engine.Input.Actions;
        Assert.Equal(value, Read(map.Find(action)!));
        // Axes are let off the press check, as their value alone has been compared above.
        Assert.True(map.Find(action)!.wasPressedThisFrame || map.Find(action)!.isAxis);
        // The HUD's keys are heard in every mode, so none of them may be taken by a mode.
        foreach (var other in GameActions.ByMode[mode].Concat(mode == ActionMode.Hud ? [] : GameActions.ByMode[ActionMode.Hud]))
            if (other != action) Assert.True(Read(map.Find(other)!) == 0f, $"{input} also works {other}");
    }

    [Fact]
    public void The_table_holds_every_key_and_mouse_button_the_modes_bind()
    {
        using var t = new TestHost();
        // The reverse of the theory above: that one proves the listed rows work, this one that no
        // binding is missing from the list. Mode, input and action are compared together, since
        // one key serves several modes: F enters a vehicle on foot and leaves it in a car.
        var listed = Keys.Select(r => ((ActionMode)r[0], (string)r[1], (string)r[2])).ToHashSet();
        foreach (var (mode, actions) in GameActions.ByMode)
            foreach (var name in actions)
            {
                // An action named in a mode but absent from the map gives null here, and is
                // reported by name before its keys are read.
                var a = t.Engine.Input.Actions.Find(name);
                Assert.True(a is not null, $"{name} is not set up");
                // The table's strings must match the Key names exactly, as the comparison is by
                // text.
                foreach (var k in a!.keys) Assert.Contains((mode, k.ToString(), name), listed);
                // Button 0 becomes "Mouse0", the form the table uses. Wheel bindings are not
                // looked at in this test, so a missing wheel row would go unnoticed.
                foreach (var b in a.mouseButtons) Assert.Contains((mode, "Mouse" + b, name), listed);
            }
    }
}

/// <summary>The HUD's buttons bound to the actions: each shows its action's key, and it and the key do the same.</summary>
public class GameActionHudTests : IDisposable
{
    readonly GameplayGame g;

    public GameActionHudTests()
    {
        // Loading is finished here, before any test body, because the tests look up HUD buttons
        // and the player straight away.
        g = new GameplayGame(online: false);
        g.PastLoading();
    }

    public void Dispose() => g.Dispose();

    PlayerController_JQ P => g.Player;
    HeadlessHost Host => g.t.Host;

    /// <summary>
    /// Inactive buttons are searched too, as most panels are closed at the start. Single throws on
    /// no match and on two, so the names in the table must be unique among all the buttons.
    /// </summary>
    static Button ButtonNamed(string name) =>
        EngineObject.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.gameObject.name == name);

    /// <summary>
    /// Worked out anew on each call from the component's rectangle, so it follows a button that has
    /// moved since.
    /// </summary>
    static Vector2 At(Component c) => HeadlessPointer.WindowPointOf(RectTransform.Of(c.gameObject));

    static void Show(GameObject go)
    {
        // A button is visible only if all its ancestors are active, so the walk goes up to the
        // root. The ancestors stay on afterwards, which is why the order of rows in the Bound
        // table matters.
        for (var t = go.transform; t is not null; t = t.parent) t.gameObject.SetActive(true);
    }

    // Every key the README gives a HUD button, on the button it shows on.
    public static TheoryData<string, string, string> Bound => new()
    {
        { "CarControlsGAS", CvkActions.Throttle, "[W]" }, { "CarControlsBRAKE", CvkActions.Brake, "[S]" },
        { "CarControlsDRIFT", GameActions.Drift, "[X]" }, { "CarControlsCAMERA", CvkActions.ChangeCamera, "[C]" },
        { "NitroTriggerBtn", GameActions.Nitro, "[N]" }, { "ExitCarBtn", GameActions.CarExit, "[F]" },
        { "TankControlsFORWARD", TankActions.Forward, "[W]" }, { "TankControlsBACK", TankActions.Back, "[S]" },
        { "TankControlsCAMERA", TankActions.ChangeCamera, "[C]" }, { "ExitTankBtn", GameActions.TankExit, "[F]" },
        { "BikeControlsGAS", GameActions.BikeThrottle, "[W]" }, { "BikeControlsBRAKE", GameActions.BikeBrake, "[S]" },
        { "BikeControlsCAMERA", GameActions.BikeCamera, "[C]" }, { "ExitBikeButton", GameActions.BikeGetOff, "[F]" },
        { "EnterCarBtn", GameActions.Enter, "[F]" }, { "GetInBikeButton", GameActions.Enter, "[F]" },
        { "PickBikeButton", GameActions.PickBike, "[E]" }, { "JumpButton", CharacterActions.Jump, "[Space]" },
        { "SprintButton", CharacterActions.Run, "[Shift]" }, { "FireButton", CharacterActions.Fire, "" },
        { "PunchButton", GameActions.Punch, "" }, { "PauseButton", GameActions.Pause, "[P]" },
        { "HUDNavigationMiniMap", GameActions.Minimap, "[M]" }, { "GarageButton", GameActions.Garage, "[G]" },
        { "PhoneButton", GameActions.Phone, "[O]" }, { "ThrowButton", CharacterActions.Throw, "[T]" },
        { "SuicideButton", GameActions.Suicide, "[K]" },
        { "CallButton", GameActions.PhoneDial, "[Enter]" }, { "CheatsButton", GameActions.PhoneCodes, "[L]" },
        { "ClosePhone", GameActions.PhoneClose, "[Esc]" }, { "Digit7", GameActions.PhoneDigits[7], "[7]" },
        { "EraseButton", GameActions.PhoneClear, "[Bksp]" }, { "CallCheatButton", GameActions.PhoneCall, "[Enter]" },
        { "DialBack", GameActions.PhoneBack, "[Esc]" }, { "NextCode", GameActions.PhoneNextCode, "[.]" },
        { "PreviousCode", GameActions.PhonePreviousCode, "[,]" }, { "ChooseCode", GameActions.PhoneChooseCode, "[Enter]" },
        // Last: showing these shows the rate-us panel, which takes all input once up.
        { "Star1", GameActions.RateStar1, "[1]" }, { "Star2", GameActions.RateStar2, "[2]" }, { "Star3", GameActions.RateStar3, "[3]" },
        { "Star4", GameActions.RateStar4, "[4]" }, { "Star5", GameActions.RateStar5, "[5]" }, { "MaybeLaterButton", GameActions.RateLater, "[L]" },
    };

    [Fact]
    public void Every_bound_button_shows_its_actions_key_and_the_pointer_holding_it_works_the_action()
    {
        // Collected once, so that each round can hide every listed button and not just its own.
        var all = Bound.Select(r => ButtonNamed((string)r[0])).ToList();
        foreach (var row in Bound)
        {
            var (name, action, hint) = ((string)row[0], (string)row[1], (string)row[2]);
            var b = ButtonNamed(name);
            // Several share a spot (ENTER, RIDE and the EXITs): only this one is up.
            var shown = all.ToDictionary(o => o, o => o.gameObject.activeSelf);
            // The earlier active flags are already kept in the dictionary, with the buttons as its
            // keys, so listing the same button twice in the table would throw.
            foreach (var o in all) o.gameObject.SetActive(false);
            Assert.True(b.action?.name == action, $"{name} works {b.action?.name}");
            // A button without a key, such as FireButton, counts as an empty hint here, whatever
            // its hint text holds.
            Assert.Equal(hint, b.key == Key.None ? "" : b.keyHintText);
            Assert.True(b.showKeyHint, name);

            Show(b.gameObject);
            g.Frames(1);
            // Must be false after the frame and before the pointer goes down, so that the press
            // seen next can only come from the pointer.
            Assert.False(b.action!.isPressed, name);
            Host.PointerDown(At(b));
            // Checked without running a frame, so the pointer event itself has to set the action.
            // On failure the message names the topmost object at that point, which tells a covered
            // button from one bound wrongly.
            Assert.True(b.action.isPressed, $"holding {name} works {action}; on top: {UiSystem.Current.Raycast(At(b))?.name}");
            Assert.True(b.isPressed, name);
            // Let go elsewhere: no click, so nothing of the button's own runs.
            Host.PointerMove(new Vector2(2, 2));
            Host.PointerUp();
            Assert.False(b.action.isPressed, name);
            // Puts back each listed button's own flag, so the next round starts with the same
            // buttons up, though panels opened by Show remain open.
            foreach (var (o, on) in shown) o.gameObject.SetActive(on);
        }
    }

    void IntoTheStartCar()
    {
        // Relies on the player standing near a car once loading is done. The 3.6 seconds let the
        // entry play out, and the active car controls prove that it has finished; nearestCar is
        // used only after this.
        g.Tap(Key.F);
        g.Seconds(3.6);
        Assert.True(P.CvkControl!.activeSelf);
    }

    [Theory]
    [InlineData("GAS", Key.W)]
    [InlineData("BRAKE", Key.S)]
    public void A_car_pedal_held_by_the_pointer_works_the_car_as_its_key_does(string label, Key key)
    {
        IntoTheStartCar();
        var car = P.nearestCar!.car!;
        var button = P.CvkControl!.transform.Find("CarControls" + label)!.GetComponent<Button>()!;
        (float throttle, float brake, float speed) Hold(Action down, Action up)
        {
            // One complete trial: press, drive for 1.5 seconds, sample, release, come to rest.
            // Both trials use the same car, so the second is comparable only if the first leaves
            // it standing still.
            down();
            g.Seconds(1.5);
            // Sampled before the release, as the inputs fall back once the pedal is let go. The
            // dot product with forward gives a signed speed along the car: sideways sliding adds
            // nothing and reversing counts as negative.
            var r = (car.throttleInput, car.brakeInput, Vector3.Dot(car.rigid!.velocity, car.transform.forward));
            up();
            g.Seconds(2.5); // to rest again
            // Removes whatever speed is left after the wait, so the next trial starts from zero.
            car.rigid.velocity = Vector3.Zero;
            g.Frames(2);
            return r;
        }
        var byKey = Hold(() => Host.Input.SetKey(key, true), () => Host.Input.SetKey(key, false));
        var byButton = Hold(() => Host.PointerDown(At(button)), () => Host.PointerUp());
        // The inputs must match exactly. The speeds are not compared with each other, only with a
        // minimum further down.
        Assert.Equal(byKey.throttle, byButton.throttle);
        Assert.Equal(byKey.brake, byButton.brake);
        // One pedal at full and the other at zero gives 1 in both rows, GAS and BRAKE.
        Assert.Equal(1f, byKey.throttle + byKey.brake);
        // Only the throttle row asks for speed: after 1.5 seconds from rest both trials must pass
        // 3 m/s forward.
        if (key == Key.W) Assert.True(byKey.speed > 3f && byButton.speed > 3f, $"{byKey.speed:0.0} and {byButton.speed:0.0} m/s");
    }

    [Fact]
    public void A_rebinding_in_the_map_reaches_the_car_and_the_buttons_label()
    {
        IntoTheStartCar();
        var car = P.nearestCar!.car!;
        var gas = P.CvkControl!.transform.Find("CarControlsGAS")!.GetComponent<Button>()!;
        Assert.True(InputActions.Find(CvkActions.Throttle)!.Rebind(Key.W, Key.I));
        // Read with no frame in between, so the label has to follow the map at once.
        Assert.Equal("[I]", gas.keyHintText);
        Host.Input.SetKey(Key.W, true);
        g.Frames(3);
        // The old key is tried first and released before the new one goes down, so the full
        // throttle below can come only from I.
        Assert.Equal(0f, car.throttleInput);
        Host.Input.SetKey(Key.W, false);
        Host.Input.SetKey(Key.I, true);
        g.Frames(3);
        Assert.Equal(1f, car.throttleInput);
        // The pointer is not used here: the button counts as pressed because its action's key is
        // held.
        Assert.True(gas.isPressed, "the new key presses the button it shows on");
        Host.Input.SetKey(Key.I, false);

        // The nitro key is the nitro action's: setting it moves the NOS button's hint too.
        var nitro = NitroManager.Instance!;
        Assert.Equal(Key.N, nitro.key);
        // Set through the manager, then read back from the action map and from the button, so all
        // three must share one binding.
        nitro.key = Key.B;
        Assert.Equal(Key.B, InputActions.Find(GameActions.Nitro)!.firstKey);
        Assert.Equal("[B]", ButtonNamed("NitroTriggerBtn").keyHintText);
    }
}
