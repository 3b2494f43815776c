/*
 * Builds the gameplay scene without the run-long managers and checks how it is put together:
 * references set, start state, HUD layout at several window sizes, mode switches, memory use and
 * template names. In GameplaySceneTests each test calls Build first, which makes a fresh host,
 * installs the game and loads the scene; Ui and P then read the static instances of that scene.
 * Layout tests compare world rectangles in pairs, with half a unit of tolerance. MinimapTests
 * needs no gameplay scene: it puts a small minimap together by hand, with a scale chosen so that
 * one metre is one unit, and checks the picture, its movement and the marker count.
 */
using System.Numerics;
using System.Reflection;
using RushCity.Game;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

/// <summary>The gameplay scene built on its own, without the run-long managers.</summary>
public class GameplaySceneTests : IDisposable
{
    /// <summary>
    /// Build replaces this host. It starts non-null so that Build and Dispose can both dispose it
    /// without a check.
    /// </summary>
    TestHost t = new();

    public void Dispose() => t.Dispose();

    void Build(string scene = MenuManager.GameplayScene, int width = 1280, int height = 720)
    {
        t.Dispose();
        t = new TestHost();
        // The window size is set before the scene loads, so the HUD is built and laid out for that
        // shape from its first frame.
        t.Engine.Services.Device.ScreenWidth = width;
        t.Engine.Services.Device.ScreenHeight = height;
        GameSetup.Install(t.Engine);
        t.Engine.LoadFirstScene(scene);
        t.Frames(2);
    }

    static UIManager Ui => UIManager.Instance!;
    static PlayerController_JQ P => PlayerController_JQ.Instance!;

    /// <summary>
    /// Lists public instance fields of class type by reflection, so a new reference field on
    /// UIManager or PlayerController_JQ is checked without touching the test. Strings, numbers,
    /// structs and properties are passed over. An array counts as one value: a null array is
    /// reported, a null element inside it is not.
    /// </summary>
    static IEnumerable<(string name, object? value)> Members(object o) =>
        o.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => f.FieldType.IsClass && f.FieldType != typeof(string))
            .Select(f => (f.Name, f.GetValue(o)));

    [Theory]
    [InlineData(MenuManager.GameplayScene)]
    [InlineData(MenuManager.GameplaySceneB)]
    public void Every_HUD_and_player_reference_is_set_and_the_start_is_as_the_game_expects(string scene)
    {
        Build(scene);
        // A field added to the player that is filled only during play has to be named here too, or
        // the check below fails.
        var unset = new[] { nameof(PlayerController_JQ.nearestBike), nameof(PlayerController_JQ.nearestCar), nameof(PlayerController_JQ.bikePlayer_GO),
            nameof(PlayerController_JQ.bikePlayerModel), nameof(PlayerController_JQ.bikeEnterTrigger), nameof(PlayerController_JQ.selectedVehicleWithCheat),
            nameof(PlayerController_JQ.mostRecentVehicle) }; // set by code while playing
        Assert.All(Members(Ui), m => Assert.True(m.value is not null, $"UIManager.{m.name} is not set"));
        Assert.All(Members(P).Where(m => !unset.Contains(m.name)), m => Assert.True(m.value is not null, $"PlayerController_JQ.{m.name} is not set"));
        Assert.All(new[] { "GarageManager", "MissionManager", "NitroManager", "TrafficVehicleManager", "PedestrianManagerZQ", "ResolutionHandler", "Main Camera" },
            n => Assert.NotNull(GameObject.Find(n)));

        // These are lower limits, as more entries do no harm, while the three gun arrays below
        // must have exactly three entries each.
        Assert.True(P.vehiclePrefabs.Length >= PlayerController_JQ.MinVehicleTemplates);
        Assert.True(P.shootingControlls.Length >= 4);
        Assert.True(Ui.carPopUps.Length >= 5);
        Assert.Equal(3, Ui.pickableGunsPanel.Length);
        Assert.Equal(3, Ui.pickedGunsPanel.Length);
        Assert.Equal(3, P.pickAbleGunParticles.Length);

        // Five star slots, each with its lit icon as first child, none lit.
        var stars = Ui.policeStarsParent!;
        Assert.Equal(5, stars.childCount);
        for (var i = 0; i < 5; i++)
        {
            var lit = stars.GetChild(i).GetChild(0).gameObject;
            Assert.NotNull(lit.GetComponent<Image>());
            Assert.False(lit.activeSelf);
        }

        // On foot: the table's active and inactive objects.
        Assert.All(new[] { P.shootingPlayer_GO, P.shootingCameraObj }.Concat(P.shootingControlls), go => Assert.True(go!.activeInHierarchy, go.name));
        // Looks at the whole chain of parents, so an object also passes when it is on itself but
        // stands under a parent that is off.
        Assert.All(new[] { P.CvkCamera, P.CvkControl, P.tankCamera, P.tankControlls, P.bikeControlls, P.garageObject, P.pickups, P.cheatTriggersParent },
            go => Assert.False(go!.activeInHierarchy, go.name));
        Assert.NotNull(P.shootingCameraObj!.GetComponent<Rigidbody>());
        // The car camera is reached by position, first child of first child, so putting another
        // object in front of either breaks this lookup.
        Assert.NotNull(P.CvkCamera!.transform.GetChild(0).GetChild(0).GetComponent<Camera>());
        Assert.NotNull(P.bikeCamera!.GetComponent<Camera>());
        Assert.Same(Camera.main, P.shootingCameraObj.GetComponentInChildren<Camera>());
        Assert.Same(P.shootingPlayer_GO!.transform, HudMarkers.Current.playerTransform);
        Assert.Same(P.shootingPlayer_GO.transform, P.policeSpawner!.player);
        Assert.Equal(HudMarkers.ClosedRadius, HudMarkers.Current.minimapRadius);

        // Shown at start: the on-foot HUD and the enter button of the car parked beside the start; hidden: the other
        // vehicle buttons and gauges, every panel and pop-up.
        Assert.All(new[] { Ui.pauseButton, Ui.garageButton, Ui.cashBarInGP, P.hudNavigationMiniMap, Ui.loadingPanel, Ui.EnterCarBtn }, go => Assert.True(go!.activeInHierarchy, go.name));
        // On the list of fields left out above, because it is filled by code, but here the car
        // parked at the start has already set it. That is also why the enter button shows.
        Assert.NotNull(P.nearestCar);
        Assert.All(new[] { Ui.getInBikeButton, Ui.exitBikeButton, Ui.pickBikeButton, Ui.ExitCarBtn, Ui.ExitTankBtn, Ui.mobilePanel, Ui.pausePanel,
            Ui.wastedPanel, Ui.victoryPanel, Ui.victoryDoubleRewardPanel, Ui.doubleRewardGivenPanel, Ui.doubleRewardGivenPanelRV, Ui.failedPanel, Ui.damageImage,
            Ui.loadingAdsPanel, Ui.missionCallPanel, Ui.rateUsPanel, Ui.fuelObj, Ui.fuelRefillPanel, Ui.missionPanel, Ui.currentMission, Ui.killsData,
            Ui.speedMissionCompletePanel, Ui.speedOfVehicle, Ui.cashPopUpRandom, Ui.offerIsLoading, Ui.closeMinimapButton, Ui.carPopUpParent,
            Ui.pickableGunPanelParent, Ui.pickedGunPanelParent, Ui.instructionPopUp!.gameObject, P.openedMinimap }, go => Assert.False(go!.activeInHierarchy, go.name));
        // Fully transparent black is the cleared state of the overlay; the mode switch test
        // compares with the same colour.
        Assert.Equal(new Color(0, 0, 0, 0), Ui.damageImageInv!.color);
        Assert.Same(Ui.punchIcon, Ui.selectedWeaponImage!.sprite);
    }

    [Fact]
    public void The_dog_stands_at_the_heel_with_its_figure_and_its_mouth_ball_hidden()
    {
        Build();
        var dog = P.dogModel!;
        Assert.True(dog.activeInHierarchy);
        Assert.Same(P.dogParent, dog.transform.parent);
        Assert.True(dog.GetComponentsInChildren<Renderer>().Count > 10, "a figure of many parts");
        // Both balls start hidden, the one in the mouth and the player's own.
        Assert.False(dog.GetComponent<DogCompanion>()!.dummyBallInMouth!.activeSelf);
        Assert.False(P.ball!.activeSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(1680, 720)]
    [InlineData(900, 900)]
    [InlineData(720, 1000)]
    public void The_HUD_fits_any_window_shape_without_overlaps_and_every_text_reads_whole(int width, int height)
    {
        Build(width: width, height: height);
        var canvas = GameObject.Find(GameplaySceneBuilder.HudCanvasName)!;
        // Hidden panels are included, so a text that would be cut off only once its panel opens is
        // found too. Empty texts have nothing to measure and are skipped.
        Assert.All(canvas.GetComponentsInChildren<Text>(includeInactive: true).Where(x => x.text.Length > 0), MenuTests.AssertReadsWhole);

        // Everything the player sees at once, on foot or in a car, stays on screen and clear of everything else.
        var always = new[] { Ui.pauseButton, Ui.cashBarInGP, Ui.garageButton, Ui.totalNitroNumText!.transform.parent!.gameObject, P.hudNavigationMiniMap!.transform.parent!.gameObject,
            Ui.policeStarsParent!.gameObject, GameObject.Find("PhoneButton"), GameObject.Find("WeaponWheelButton"), Ui.currentMission, Ui.killsData, Ui.cashPopUpRandom, Ui.offerIsLoading };
        // Rectangles are measured whether or not the object is active, so the buttons of both
        // situations can be tested without entering a car. The two sets are never compared with
        // each other, as their controls may share the same places.
        var onFoot = always.Concat(P.shootingControlls).Concat(new[] { Ui.EnterCarBtn, Ui.pickBikeButton });
        // Without Distinct the exit button would be in the list twice and be reported as
        // overlapping itself.
        var inCar = always.Concat(P.CvkControl!.transform.Children.Select(c => c.gameObject)).Concat(new[] { Ui.ExitCarBtn, Ui.fuelObj, Ui.speedOfVehicle }).Distinct(); // the exit button sits in the car controls
        var screen = new Rect(0, 0, width, height);
        foreach (var set in new[] { onFoot, inCar })
        {
            var rects = set.Select(go => (go!.name, r: RectTransform.Of(go).worldRect)).ToList();
            Assert.All(rects, x => Assert.True(Inside(x.r, screen), $"{x.name} leaves the window"));
            // Starting j after i compares each pair once and no piece with itself: three pieces
            // give 0-1, 0-2 and 1-2.
            for (var i = 0; i < rects.Count; i++)
                for (var j = i + 1; j < rects.Count; j++)
                    Assert.False(Overlap(rects[i].r, rects[j].r), $"{rects[i].name} overlaps {rects[j].name}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 800)]
    public void Inside_every_panel_the_buttons_and_texts_keep_clear_of_each_other(int width, int height)
    {
        Build(width: width, height: height);
        // These views and the lists added next are checked one at a time. Pieces are compared only
        // within one view, since different views may cover the same area.
        var views = new List<GameObject> { Ui.mobileMenu!, Ui.mobileDial!, Ui.cheatsPanel!, Ui.missionCallPanel! };
        views.AddRange(Ui.carPopUps);
        views.AddRange(Ui.pickableGunsPanel);
        views.AddRange(Ui.pickedGunsPanel);
        foreach (var modal in new[] { Ui.pausePanel, Ui.victoryPanel, Ui.victoryDoubleRewardPanel, Ui.doubleRewardGivenPanel, Ui.doubleRewardGivenPanelRV,
            Ui.failedPanel, Ui.missionPanel, Ui.fuelRefillPanel, Ui.rateUsPanel, Ui.speedMissionCompletePanel, Ui.wastedPanel })
            views.Add(modal!);
        // A button's own label lies on the button and a text named with the ending " Shadow" is
        // not a piece of its own, so both are left out. The view itself is dropped as well,
        // because the search for children can return the object it starts from and that would
        // overlap everything inside it.
        foreach (var view in views)
        {
            // The pieces a player reads or presses: buttons, and texts that are not a button's own label.
            var pieces = view.GetComponentsInChildren<Button>(includeInactive: true).Select(b => b.gameObject)
                .Concat(view.GetComponentsInChildren<Text>(includeInactive: true).Where(x => x.text.Length > 0 && x.GetComponentInParent<Button>(true) is null && !x.name.EndsWith(" Shadow", StringComparison.Ordinal)).Select(x => x.gameObject))
                .Where(go => go != view && !(go == Ui.areaClearedTextObj)) // the two victory headings take turns
                .Select(go => (go.name, r: RectTransform.Of(go).worldRect)).ToList();
            for (var i = 0; i < pieces.Count; i++)
                for (var j = i + 1; j < pieces.Count; j++)
                    Assert.False(Overlap(pieces[i].r, pieces[j].r), $"{view.name}: {pieces[i].name} overlaps {pieces[j].name}");
        }
    }

    /// <summary>
    /// Half a unit of slack on each side absorbs rounding: a left edge at -0.4 still counts as
    /// inside, one at -0.6 does not.
    /// </summary>
    static bool Inside(Rect r, Rect s) => r.x >= s.x - 0.5f && r.y >= s.y - 0.5f && r.xMax <= s.xMax + 0.5f && r.yMax <= s.yMax + 0.5f;
    /// <summary>
    /// Pieces must run into each other by more than half a unit on both axes. With one ending at x
    /// 100, a neighbour starting at 99.6 only touches it, while one starting at 99 overlaps if
    /// their heights meet too.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Shooting_controls_come_back_with_the_bare_hands_control_only_without_a_gun(bool holdsGun, bool bareHandsShown)
    {
        Build();
        // Any child under the gun handler stands for a held gun here; the new object carries no
        // weapon component.
        if (holdsGun) new GameObject("Pistol").transform.SetParent(P.defaultGunHandler!.transform, false);
        // Switched off first, so the last assertion proves that EnableShootingControlls brings the
        // body back as well as the controls.
        P.shootingPlayer_GO!.SetActive(false);
        P.DisableShootingControlls();
        Assert.All(P.shootingControlls, c => Assert.False(c.activeSelf));
        P.EnableShootingControlls();
        // Every control returns except the one at NoGunControlIndex, which depends on the gun.
        // Reordering shootingControlls means moving that index with it.
        for (var i = 0; i < P.shootingControlls.Length; i++)
            Assert.Equal(i == PlayerController_JQ.NoGunControlIndex ? bareHandsShown : true, P.shootingControlls[i].activeSelf);
        Assert.True(P.shootingPlayer_GO.activeSelf);
    }

    /// <summary>Each row: the new mode, which rig's camera the markers follow, the vehicle HUD after (null: as before) and whether the overlay is cleared.</summary>
    [Theory]
    [InlineData(ControlledMode.OnFootFromCar, "ShootingCamera", false, true)]
    [InlineData(ControlledMode.OnFootFromTank, "ShootingCamera", null, true)]
    [InlineData(ControlledMode.OnFootFromBike, "ShootingCamera", false, false)]
    [InlineData(ControlledMode.Car, "CarCamera", true, true)]
    [InlineData(ControlledMode.Tank, "TankCamera", null, true)]
    [InlineData(ControlledMode.Motorbike, "BikeCamera", true, true)]
    public void A_mode_switch_points_the_world_at_the_new_body_and_sets_the_vehicle_HUD(ControlledMode mode, string rig, bool? vehicleHud, bool cleared)
    {
        Build();
        var car = new GameObject("Car").transform;
        // The motorbike's body comes from this field and not from the argument, so it must be set
        // before switching to that mode. The car is passed for every mode but becomes the body
        // only for Car and Tank.
        P.bikePlayer_GO = new GameObject("Bike");
        // Run from both HUD states, because a row with null expects no change and one starting
        // state could match by chance. The Tank row must give false after false and true after
        // true; the Car row gives true after both.
        foreach (var before in new[] { false, true })
        {
            P.SetVehicleHud(before);
            // Tinted before each switch so that a cleared overlay can be told from one left alone.
            Ui.damageImageInv!.color = new Color(1, 0, 0, 0.5f);
            P.ApplyModeSwitch(mode, car);

            var body = mode switch
            {
                ControlledMode.Car or ControlledMode.Tank => car,
                ControlledMode.Motorbike => P.bikePlayer_GO.transform,
                _ => P.shootingPlayer_GO!.transform,
            };
            // Markers, police and traffic each keep their own reference to the body, so a mode
            // switch has to update all of them; one left behind would go on following the old
            // body.
            Assert.Same(body, HudMarkers.Current.playerTransform);
            Assert.Same(body, P.policeSpawner!.player);
            Assert.Same(body, P.trafficComponent!.player);
            Assert.Same(body, P.trafficComponent.cameraTarget);
            var camera = HudMarkers.Current.playerCamera;
            Assert.NotNull(camera);
            // The camera may sit on the rig object itself or somewhere below it, so either counts.
            Assert.True(camera!.transform == GameObject.Find(rig)?.transform || camera.transform.IsChildOf(RigOf(rig)), $"the markers follow {camera.name}");
            Assert.Equal(vehicleHud ?? before, P.pickups!.activeSelf);
            Assert.Equal(vehicleHud ?? before, Ui.speedOfVehicle!.activeSelf);
            Assert.Equal(cleared, Ui.damageImageInv.color == new Color(0, 0, 0, 0));
        }
    }

    /// <summary>
    /// Falls back to the on-foot rig for any other name, so a new rig needs its own line here or it
    /// is compared with the wrong camera.
    /// </summary>
    static Transform RigOf(string name) => name switch
    {
        "CarCamera" => P.CvkCamera!.transform,
        "TankCamera" => P.tankCamera!.transform,
        "BikeCamera" => P.bikeCamera!.transform,
        _ => P.shootingCameraObj!.transform,
    };

    [Fact]
    public void Re_targeting_reaches_the_markers_even_without_police_or_traffic()
    {
        Build();
        // With both helpers gone the call must still get as far as the markers, and a null camera
        // is passed on as null.
        P.policeSpawner = null;
        P.trafficComponent = null;
        var body = new GameObject("Body").transform;
        P.FocusOnControlledBody(body, null);
        Assert.Same(body, HudMarkers.Current.playerTransform);
        Assert.Null(HudMarkers.Current.playerCamera);
        EngineObject.Destroy(body.gameObject);
        t.Frames(1);
        // A destroyed body reads as null after one frame, so the markers do not keep following an
        // object that is gone.
        Assert.Null(HudMarkers.Current.playerTransform);
    }

    [Fact]
    public void MatchParentRect_stretches_over_the_parent_and_leaves_a_root_alone()
    {
        Build();
        var parent = RectTransform.Create("Parent").Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(200, 100));
        var child = RectTransform.Create("Child", parent.transform).Place(new Vector2(0, 1), new Vector2(5, -5), new Vector2(20, 20));
        P.MatchParentRect(child);
        // Anchors at the two opposite corners with zero offset and zero size difference make the
        // child exactly as large as its parent, here 200 by 100.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (child.anchorMin, child.anchorMax, child.anchoredPosition, child.sizeDelta));
        // The parent has no rectangle above it to match, so its 200 by 100 must stay. The null
        // call below only has to return without throwing.
        P.MatchParentRect(parent);
        Assert.Equal(new Vector2(200, 100), parent.sizeDelta);
        P.MatchParentRect(null);
    }

    [Fact]
    public void A_second_controller_takes_over_the_instance()
    {
        Build();
        var first = P;
        var second = new GameObject("Second").AddComponent<PlayerController_JQ>();
        // The newest controller becomes the instance as soon as it is added, with no frame in
        // between.
        Assert.Same(second, PlayerController_JQ.Instance);
        EngineObject.Destroy(second.gameObject);
        t.Frames(1);
        // Destroying the second clears the instance and does not hand it back to the first,
        // although that one still exists in the scene.
        Assert.Null(PlayerController_JQ.Instance);
        Assert.True(first.Exists());
    }

    [Fact]
    public void The_HUD_and_camera_steps_make_no_garbage_in_steady_play()
    {
        Build();
        new GameObject("Marker").AddComponent<HudMarker>().transform.position = P.shootingPlayer_GO!.transform.position + new Vector3(20, 0, 20);
        var map = EngineObject.FindObjectOfType<HudMinimap>()!;
        var onFoot = P.shootingPlayer_GO!.GetComponent<OnFootPlayer>()!;
        var player = P.shootingPlayer_GO.transform;
        // A few frames run before measuring, so that one-time setup is not counted as garbage of
        // steady play.
        t.Frames(3);
        var start = player.position;
        Assert.Equal(0, Garbage.Bytes(() =>
        {
            // Starts from the same spot whenever the measured block runs, so each run covers the
            // same ground: 200 steps of 0.1 add 20 units along X.
            player.position = start;
            for (var i = 0; i < 200; i++)
            {
                player.position += new Vector3(0.1f, 0, 0);
                map.LateUpdate();
                onFoot.Update();
            }
        }));
        Assert.Equal(3, map.shownMarkers); // this one, the tank nearby and the RPG pickup in the plaza
    }

    [Fact]
    public void Copies_keep_their_template_name_exactly()
    {
        Build();
        // The template and the object it makes have different names on purpose: both ways of
        // copying must give "PoliceCar", neither the model's name nor one with an ending added.
        var template = new Template("PoliceCar", () => new GameObject("PoliceCarModel"));
        var a = template.Instantiate(Vector3.Zero, Quaternion.Identity);
        var b = EngineObject.Instantiate(template);
        Assert.Equal(("PoliceCar", "PoliceCar"), (a.name, b.name));
    }
}

public class MinimapTests : IDisposable
{
    readonly TestHost t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Builds a minimap 300 units wide that shows 150 m around the player, so 300 / 2 / 150 gives 1
    /// unit per metre and the 1500 m world becomes a picture of 1500 by 1500. The numbers expected
    /// by the tests follow from this.
    /// </summary>
    HudMinimap Make()
    {
        var canvas = Canvas.Create("c");
        var root = RectTransform.Create("map", canvas.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        var mask = RectTransform.Create("mask", root.transform).Stretch();
        mask.gameObject.AddComponent<CircleMask>();
        var view = root.gameObject.AddComponent<HudMinimap>();
        view.mapImage = RectTransform.Create("picture", mask.transform);
        view.markerLayer = RectTransform.Create("markers", mask.transform).Stretch().transform;
        view.playerArrow = RectTransform.Create("arrow", root.transform);
        view.viewRadiusMetres = 150;
        var layout = new MinimapLayout
        {
            worldMin = new Vector2(-750),
            worldMax = new Vector2(750),
            shapes = new[] { new MinimapShape(MinimapShapeKind.Road, new Vector2(-750, -6), new Vector2(750, 6)), new MinimapShape(MinimapShapeKind.Park, new Vector2(100, 100), new Vector2(300, 260)) },
        };
        // Comes after the image, marker layer, arrow and radius are set. The picture can be read
        // straight afterwards, without stepping a frame.
        view.Show(layout);
        return view;
    }

    [Fact]
    public void The_map_moves_under_the_player_and_the_arrow_turns_with_the_heading()
    {
        t.Scene("s", _ => { });
        var view = Make();
        var player = new GameObject("player").transform;
        HudMarkers.Current.playerTransform = player;
        player.position = new Vector3(150, 0, -75);
        player.rotation = Quat.Euler(0, 90, 0); // facing east
        t.Frames(1);
        Assert.Equal(1f, view.unitsPerMetre, 3);
        Assert.Equal(new Vector2(1500, 1500), view.mapImage!.sizeDelta);
        // The picture moves opposite to the player, so that the player's spot stays in the middle:
        // X 150 moves it to -150 and Z -75 moves it to 75.
        Assert.Equal(-150f, view.mapImage.anchoredPosition.X, 2);
        Assert.Equal(75f, view.mapImage.anchoredPosition.Y, 2);
        // Turns the up direction by the arrow's rotation; for a heading of 90 degrees the result
        // must point along X, to the right.
        var up = Vector3.Transform(Vector3.UnitY, view.playerArrow!.transform.localRotation);
        Assert.Equal(1f, up.X, 3); // the arrow points right
    }

    [Fact]
    public void The_picture_is_painted_north_up_with_the_layout_colours()
    {
        t.Scene("s", _ => { });
        var view = Make();
        var sprite = view.mapImage!.GetComponent<Image>()!.sprite!;
        var pal = MinimapPalette.Default;
        // The middle of the picture is the world origin, which lies on the road running from -6 to
        // 6 across the full width.
        Assert.Equal(pal.road, sprite.GetPixel(sprite.Width / 2, sprite.Height / 2));
        // The park lies north-east: right of centre and in the upper half of the picture's rows.
        var px = (int)((200 + 750) / 1500f * sprite.Width);
        // Rows count from the north edge, so Z is subtracted: the park's centre at (200, 180)
        // falls at 0.633 of the width and 0.38 of the height.
        var py = (int)((750 - 180) / 1500f * sprite.Height);
        Assert.Equal(pal.park, sprite.GetPixel(px, py));
        // The same distance below the middle is open ground. A picture painted upside down would
        // show the park here instead.
        Assert.Equal(pal.ground, sprite.GetPixel(px, sprite.Height - py));
    }

    [Theory]
    [InlineData(HudMarkers.ClosedRadius, 2)]
    [InlineData(HudMarkers.OpenRadius, 3)]
    [InlineData(0f, 1)] // the mission view: only the target kept at the rim, however far
    public void Markers_show_within_the_minimap_radius(float radius, int shown)
    {
        t.Scene("s", _ => { });
        var view = Make();
        HudMarkers.Current.playerTransform = new GameObject("player").transform;
        // The marker at 400 is kept at the rim and counts at every radius, even 0. The closed
        // radius adds the one at 30, and the open radius adds the one at 100 as well.
        foreach (var z in new[] { 30f, 100f, 400f })
        {
            var m = new GameObject("marker").AddComponent<HudMarker>();
            m.transform.position = new Vector3(0, 0, z);
            m.clampToRim = z > 200;
        }
        // It stands at the player's own position, so it would raise the count if inactive markers
        // were shown.
        var hidden = new GameObject("off").AddComponent<HudMarker>();
        hidden.gameObject.SetActive(false);
        HudMarkers.Current.minimapRadius = radius;
        t.Frames(1);
        Assert.Equal(shown, view.shownMarkers);
    }
}
