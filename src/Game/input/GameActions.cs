using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The ways of playing whose actions are read together; the HUD's are read in all of them.</summary>
public enum ActionMode { OnFoot, Car, Tank, Motorbike, Hud, RateUs, Garage, GunOffer, GunPicked, PhoneMenu, PhoneDial, PhoneCodes, Offer }

/// <summary>
/// The game's actions and their default bindings: the one place a key is bound to play. The packages read
/// their actions by the names they publish (<see cref="CvkActions"/>, <see cref="TankActions"/>,
/// <see cref="CharacterActions"/>), the bike, the nitro and the HUD read the game's own, and each HUD button
/// binds to its action, so a button shows its action's first key and holding it works the action as the key does.
/// An action's on-screen button is its first <c>OnScreen</c> binding, else its own name.
/// </summary>
public static class GameActions
{
    // The game's own actions beside the packages'.
    public const string Punch = "OnFoot.Punch", Enter = "OnFoot.Enter", PickBike = "OnFoot.PickBike", Suicide = "OnFoot.Suicide";
    public const string CarExit = "Car.Exit", Drift = "Car.Drift", Nitro = "Car.Nitro";
    public const string TankExit = "Tank.Exit";
    public const string BikeThrottle = "Bike.Throttle", BikeBrake = "Bike.Brake", BikeSteer = "Bike.Steer", BikeHandBrake = "Bike.HandBrake",
        BikeWheelie = "Bike.Wheelie", BikeStoppie = "Bike.Stoppie", BikeCamera = "Bike.Camera", BikeGetOff = "Bike.GetOff";
    public const string GarageNext = "Garage.Next", GaragePrevious = "Garage.Previous", GarageBuy = "Garage.Buy",
        GarageTake = "Garage.Take", GarageTestDrive = "Garage.TestDrive", GarageBack = "Garage.Back";
    public const string Pause = "Hud.Pause", Minimap = "Hud.Minimap", Garage = "Hud.Garage", Phone = "Hud.Phone";
    public const string RateStar1 = "RateUs.Star1", RateStar2 = "RateUs.Star2", RateStar3 = "RateUs.Star3", RateStar4 = "RateUs.Star4",
        RateStar5 = "RateUs.Star5", RateLater = "RateUs.Later";
    public const string GunWatch = "GunOffer.Watch", GunLater = "GunOffer.Later", GunCloseAd = "GunOffer.CloseAd", GunOk = "GunOffer.Ok";
    public const string PhoneDial = "Phone.Dial", PhoneCodes = "Phone.Codes", PhoneClose = "Phone.Close", PhoneClear = "Phone.Clear",
        PhoneCall = "Phone.Call", PhoneBack = "Phone.Back", PhoneNextCode = "Phone.NextCode", PhonePreviousCode = "Phone.PreviousCode",
        PhoneChooseCode = "Phone.ChooseCode";
    public const string OfferWatch = "Offer.Watch", OfferClose = "Offer.Close";
    /// <summary>The dial pad's digit buttons, 0 to 9.</summary>
    public static readonly string[] PhoneDigits = Enumerable.Range(0, 10).Select(d => "Phone.Digit" + d.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    /// <summary>The rate-us panel's star buttons, one to five stars.</summary>
    public static readonly string[] RateStars = [RateStar1, RateStar2, RateStar3, RateStar4, RateStar5];

    /// <summary>Which actions each way of moving reads, for the key tables.</summary>
    public static readonly IReadOnlyDictionary<ActionMode, string[]> ByMode = new Dictionary<ActionMode, string[]>
    {
        [ActionMode.OnFoot] = [CharacterActions.MoveX, CharacterActions.MoveY, ThirdPersonCamera.LookX, ThirdPersonCamera.LookY, CharacterActions.Run, CharacterActions.Jump,
            CharacterActions.Aim, CharacterActions.Fire, CharacterActions.Shotgun, CharacterActions.Pistol, CharacterActions.Rifle,
            CharacterActions.Rocket, CharacterActions.Fists, CharacterActions.CycleWeapon, CharacterActions.WeaponPanel,
            CharacterActions.Throw, Punch, Enter, PickBike, Suicide],
        [ActionMode.Car] = [CvkActions.Throttle, CvkActions.Brake, CvkActions.Steer, CvkActions.Handbrake, Drift,
            CvkActions.ChangeCamera, Nitro, CarExit],
        [ActionMode.Tank] = [TankActions.Forward, TankActions.Back, TankActions.Turn, TankActions.Fire, TankActions.ChangeCamera, TankExit],
        [ActionMode.Motorbike] = [BikeThrottle, BikeBrake, BikeSteer, BikeHandBrake, BikeWheelie, BikeStoppie, BikeCamera, BikeGetOff],
        // Only while the garage screen is up, which takes the keys from the rest of the HUD and the player.
        [ActionMode.Garage] = [GarageNext, GaragePrevious, GarageBuy, GarageTake, GarageTestDrive, GarageBack],
        [ActionMode.Hud] = [Pause, Minimap, Garage, Phone],
        // Only while the rate-us panel is up, which stops play and takes all input.
        [ActionMode.RateUs] = [RateStar1, RateStar2, RateStar3, RateStar4, RateStar5, RateLater],
        // Only while a gun offer is up; its received page comes after the offer has closed.
        [ActionMode.GunOffer] = [GunWatch, GunLater, GunCloseAd],
        [ActionMode.GunPicked] = [GunOk],
        // Only while the phone is up, one screen at a time; the mission call, drawn over it, takes Enter and
        // Backspace while it rings.
        [ActionMode.PhoneMenu] = [PhoneDial, PhoneCodes, PhoneClose],
        [ActionMode.PhoneDial] = [.. PhoneDigits, PhoneClear, PhoneCall, PhoneBack],
        [ActionMode.PhoneCodes] = [PhoneNextCode, PhonePreviousCode, PhoneChooseCode, PhoneBack],
        // Only while an offer is up, which stops play and takes all input.
        [ActionMode.Offer] = [OfferWatch, OfferClose],
    };

    /// <summary>The first key of an action of the current engine; None when it has none.</summary>
    public static Key KeyOf(string action) => InputActions.Find(action)?.firstKey ?? Key.None;

    /// <summary>Puts <paramref name="key"/> in place of the action's first key (or adds it), logging a name not set up.</summary>
    public static void SetKey(string action, Key key)
    {
        if (InputActions.Find(action) is not { } a)
        {
            Log.Warning($"Input action '{action}' is not set up; key {key} not bound");
            return;
        }
        if (a.firstKey == Key.None) a.Key(key);
        else a.Rebind(a.firstKey, key);
    }

    /// <summary>Defines every action with its default bindings in the engine's map (again: back to the defaults).</summary>
    public static void Install(GameEngine engine) => Install(engine.Input.Actions);

    public static void Install(InputActionMap map)
    {
        const AxisSide L = AxisSide.Negative, R = AxisSide.Positive;

        // On foot. The arrow keys turn the camera, not the feet.
        map.Axis(CharacterActions.MoveX).Key(Key.A, L).Key(Key.D, R);
        map.Axis(CharacterActions.MoveY).Key(Key.S, L).Key(Key.W, R);
        map.Axis(ThirdPersonCamera.LookX).Key(Key.LeftArrow, L).Key(Key.RightArrow, R);
        map.Axis(ThirdPersonCamera.LookY).Key(Key.DownArrow, L).Key(Key.UpArrow, R);
        map.Button(CharacterActions.Run).Key(Key.LeftShift).Key(Key.RightShift).OnScreen(CharacterButtons.Run);
        map.Button(CharacterActions.Jump).Key(Key.Space).OnScreen(CharacterButtons.Jump);
        map.Button(CharacterActions.Aim).MouseButton(1);
        map.Button(CharacterActions.Fire).MouseButton(0).OnScreen(CharacterButtons.Fire);
        map.Button(Punch).OnScreen(CharacterButtons.Punch);
        map.Button(CharacterActions.Shotgun).Key(Key.Alpha1);
        map.Button(CharacterActions.Pistol).Key(Key.Alpha2);
        map.Button(CharacterActions.Rifle).Key(Key.Alpha3);
        map.Button(CharacterActions.Rocket).Key(Key.Alpha5);
        map.Button(CharacterActions.Fists).Key(Key.Alpha6);
        map.Axis(CharacterActions.CycleWeapon).Wheel();
        map.Button(CharacterActions.WeaponPanel).Key(Key.Tab);
        map.Button(CharacterActions.Throw).Key(Key.T);
        map.Button(Enter).Key(Key.F);
        map.Button(PickBike).Key(Key.E);
        map.Button(Suicide).Key(Key.K);

        // In a car.
        map.Button(CvkActions.Throttle).Key(Key.W).Key(Key.UpArrow).OnScreen(VehicleHudButtons.CarGas);
        map.Button(CvkActions.Brake).Key(Key.S).Key(Key.DownArrow).OnScreen(VehicleHudButtons.CarBrake);
        map.Axis(CvkActions.Steer).Key(Key.A, L).Key(Key.LeftArrow, L).Key(Key.D, R).Key(Key.RightArrow, R);
        map.Button(CvkActions.Handbrake).Key(Key.Space);
        map.Button(Drift).Key(Key.X);
        map.Button(CvkActions.ChangeCamera).Key(Key.C).OnScreen(VehicleHudButtons.CarCamera);
        map.Button(Nitro).Key(Key.N).OnScreen(NitroManager.NosButton);
        map.Button(CarExit).Key(Key.F);

        // In a tank: the mouse aims the turret.
        map.Button(TankActions.Forward).Key(Key.W).Key(Key.UpArrow).OnScreen(VehicleHudButtons.TankForward);
        map.Button(TankActions.Back).Key(Key.S).Key(Key.DownArrow).OnScreen(VehicleHudButtons.TankBack);
        map.Axis(TankActions.Turn).Key(Key.A, L).Key(Key.LeftArrow, L).Key(Key.D, R).Key(Key.RightArrow, R);
        map.Button(TankActions.Fire).MouseButton(0);
        map.Button(TankActions.ChangeCamera).Key(Key.C).OnScreen(VehicleHudButtons.TankCamera);
        map.Button(TankExit).Key(Key.F);

        // On a motorbike.
        map.Button(BikeThrottle).Key(Key.W).Key(Key.UpArrow).OnScreen(VehicleHudButtons.BikeGas);
        map.Button(BikeBrake).Key(Key.S).Key(Key.DownArrow).OnScreen(VehicleHudButtons.BikeBrake);
        map.Axis(BikeSteer).Key(Key.A, L).Key(Key.LeftArrow, L).Key(Key.D, R).Key(Key.RightArrow, R);
        map.Button(BikeHandBrake).Key(Key.Space);
        map.Button(BikeWheelie).Key(Key.Q);
        map.Button(BikeStoppie).Key(Key.E);
        map.Button(BikeCamera).Key(Key.C).OnScreen(VehicleHudButtons.BikeCamera);
        map.Button(BikeGetOff).Key(Key.F);

        // The garage screen: the arrows browse, B buys, Enter takes the vehicle out, T test-drives, Esc goes back.
        map.Button(GarageNext).Key(Key.RightArrow);
        map.Button(GaragePrevious).Key(Key.LeftArrow);
        map.Button(GarageBuy).Key(Key.B);
        map.Button(GarageTake).Key(Key.Enter);
        map.Button(GarageTestDrive).Key(Key.T);
        map.Button(GarageBack).Key(Key.Escape);

        // The HUD in play (Esc pauses too, through a button of its own with no hint).
        map.Button(Pause).Key(Key.P);
        map.Button(Minimap).Key(Key.M);
        map.Button(Garage).Key(Key.G);
        map.Button(Phone).Key(Key.O);

        // The rate-us panel: the digits give stars, L is "Maybe Later".
        map.Button(RateStar1).Key(Key.Alpha1);
        map.Button(RateStar2).Key(Key.Alpha2);
        map.Button(RateStar3).Key(Key.Alpha3);
        map.Button(RateStar4).Key(Key.Alpha4);
        map.Button(RateStar5).Key(Key.Alpha5);
        map.Button(RateLater).Key(Key.L);

        // The gun offer, which leaves play running: keys clear of the on-foot ones and of Esc, which pauses.
        map.Button(GunWatch).Key(Key.Enter);
        map.Button(GunLater).Key(Key.Backspace);
        map.Button(GunCloseAd).Key(Key.X);
        map.Button(GunOk).Key(Key.Enter);

        // The phone, which leaves play running: a car still drives, so its keys stay clear of the driving ones.
        // Esc backs out of its screens before it reaches the pause.
        map.Button(PhoneDial).Key(Key.Enter);
        map.Button(PhoneCodes).Key(Key.L);
        map.Button(PhoneClose).Key(Key.Escape);
        for (var d = 0; d < PhoneDigits.Length; d++) map.Button(PhoneDigits[d]).Key(Key.Alpha0 + d);
        map.Button(PhoneClear).Key(Key.Backspace);
        map.Button(PhoneCall).Key(Key.Enter);
        map.Button(PhoneBack).Key(Key.Escape);
        map.Button(PhoneNextCode).Key(Key.Period);
        map.Button(PhonePreviousCode).Key(Key.Comma);
        map.Button(PhoneChooseCode).Key(Key.Enter);

        // The offer pop-up.
        map.Button(OfferWatch).Key(Key.Enter);
        map.Button(OfferClose).Key(Key.Escape);
    }
}
