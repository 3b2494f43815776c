/*
 * Runs the real gameplay scene and checks the player on foot, the weapons, the camera and the
 * walkers in it. Build starts a fresh host at 60 frames a second and loads the scene; it has to
 * come before the static shortcuts, which need a live player. Those look the player up anew on
 * each use, so they stay right after a scene reload. Tests act through Walk, keys, virtual buttons
 * or direct calls, step the host's frames and read the result. Walkers are placed and woken only
 * as time passes, so their tests wait for that first.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Game;

/// <summary>The player on foot and the walkers in the gameplay scene itself.</summary>
public class OnFootGameplayTests : IDisposable
{
    TestHost t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Replaces the host made with the test object, so the old one is disposed first. The two
    /// closing frames let the scene's objects start before a test reads them.
    /// </summary>
    void Build(string scene = MenuManager.GameplayScene)
    {
        t.Dispose();
        t = new TestHost();
        t.Host.FrameSeconds = 1f / 60f;
        GameSetup.Install(t.Engine);
        t.Engine.LoadFirstScene(scene);
        t.Frames(2);
    }

    static PlayerController_JQ P => PlayerController_JQ.Instance!;
    static ThirdPersonController Me => P.shootingPlayer_GO!.GetComponent<ThirdPersonController>()!;
    static OnFootPlayer Hooks => P.shootingPlayer_GO!.GetComponent<OnFootPlayer>()!;
    static ThirdPersonCamera Orbit => P.shootingCameraObj!.GetComponent<ThirdPersonCamera>()!;
    /// <summary>
    /// Clears the player and enemy layer bits from the default mask, so a ray that starts at the
    /// character's chest does not meet its own body.
    /// </summary>
    static int Solid => Physics.DefaultRaycastLayers & ~(1 << GameLayers.Player) & ~(1 << GameLayers.Enemy);

    /// <summary>Walks the way the camera looks, turned to <paramref name="yaw"/>, as the keys would.</summary>
    void Walk(float yaw, double seconds, bool run = false)
    {
        // Desktop input is switched off, or the controller could overwrite the input set below; it
        // stays off after the walk.
        Me.readDesktopInput = false;
        Orbit.yaw = yaw;
        // Frames are counted at the 60 a second set by Build, so 1.0 s is 60 steps; a fraction of
        // a frame is dropped.
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            Me.input = Me.input with { move = new Vector2(0f, 1f), run = run };
            t.Frames(1);
        }
        // Lets go of the keys, so the character does not go on walking in later steps.
        Me.input = default;
    }

    [Theory]
    [InlineData(MenuManager.GameplayScene)]
    [InlineData(MenuManager.GameplaySceneB)]
    public void The_player_is_the_character_on_the_orbit_rig(string scene)
    {
        Build(scene);
        var body = P.shootingPlayer_GO!;
        Assert.Equal("Player", body.tag);
        Assert.Equal(GameLayers.Player, body.layer);
        Assert.NotNull(body.GetComponent<ThirdPersonController>());
        Assert.NotNull(body.GetComponent<HealthController>());
        Assert.NotNull(body.transform.GetChild(0).GetComponentInChildren<Renderer>(true));
        Assert.Same(body.transform, Orbit.target);
        Assert.Same(Camera.main!.transform, Me.aimCamera);
        Assert.Same(body.transform, HudMarkers.Current.playerTransform);
        Assert.NotNull(PedestrianManagerZQ.Instance);
    }

    [Fact]
    public void Walking_along_the_pavement_stops_at_a_building_wall()
    {
        Build();
        // Only the city's own walls here: the vehicles parked by the start go.
        foreach (var car in EngineObject.FindObjectsOfType<CarScript>()) EngineObject.Destroy(car.gameObject);
        foreach (var bike in EngineObject.FindObjectsOfType<BikeScriptZQ>()) EngineObject.Destroy(bike.gameObject);
        // Gives the destroyed vehicles time to leave the scene and the player time to come to rest
        // before its position is taken.
        t.Seconds(0.5);
        var start = Me.transform.position;
        var chest = start + Vector3.UnitY * 1.2f;
        // The nearest wall round the start, by a ring of level rays.
        var best = float.MaxValue;
        var bestYaw = 0f;
        for (var a = 0; a < 360; a += 10)
        {
            var dir = Quat.Forward(Quat.Euler(0f, a, 0f));
            // A usable wall is over 3 m away, which leaves a run-up, is met nearly square (a dot
            // of 0.9 is about 26 degrees off), and is over 3 m tall, so low things are passed
            // over.
            if (Physics.Raycast(chest, dir, out var hit, 30f, Solid, QueryTriggerInteraction.Ignore) && hit.distance < best && hit.distance > 3f
                && Vector3.Dot(hit.normal, -dir) > 0.9f && hit.collider is { } wall && wall.bounds.size.Y > 3f)
                (best, bestYaw) = (hit.distance, a);
        }
        Assert.True(best < 30f, "a wall within 30 m of the start");
        var way = Quat.Forward(Quat.Euler(0f, bestYaw, 0f));
        // Runs 2.5 s longer than the distance needs, so it is the wall that has to end the walk.
        Walk(bestYaw, best / Me.runSpeed + 2.5, run: true);
        // Only progress towards the wall counts; sliding along it is ignored.
        var gone = Vector3.Dot(Me.transform.position - start, way);
        // The body must stop within 1.2 m of the surface without passing it: for a wall 12 m off,
        // after 10.8 to 12 m.
        Assert.InRange(gone, best - 1.2f, best);
        Assert.False(Physics.Linecast(chest, Me.transform.position + Vector3.UnitY * 1.2f, Solid, QueryTriggerInteraction.Ignore), "still on this side of the wall");
        Assert.True(Me.controller.isGrounded);
    }

    [Fact]
    public void A_shot_walker_is_hurt_and_the_walkers_near_flee()
    {
        Build();
        // Passing traffic would take the shots meant for the walker.
        EngineObject.FindObjectOfType<TrafficSystem>()!.gameObject.SetActive(false);
        t.Seconds(PedestrianManagerZQ.StartDelay + 6);
        var m = PedestrianManagerZQ.Instance!;
        Assert.True(m.awakeCount > 0, "walkers awake near the start");
        MeleeAI? target = null;
        var chest = Me.transform.position + Vector3.UnitY * 1.35f;
        foreach (var w in m.walkers)
            // Walkers are placed by the seeded random: any awake one in rifle range with a clear view will do.
            if (w.gameObject.activeInHierarchy && Vector3.Distance(w.transform.position, Me.transform.position) < 60f
                && !Physics.Linecast(chest, w.transform.position + Vector3.UnitY, Solid, QueryTriggerInteraction.Ignore))
            { target = w; break; }
        Assert.NotNull(target);
        // Step up to it along the clear line so the rifle's spread cannot decide the test.
        var away = target!.transform.position - Me.transform.position;
        away.Y = 0f;
        // Places the player 8 m short of the walker on the line already found clear; the 0.15 m
        // lift keeps the feet from starting inside the ground.
        Me.transform.position = target.transform.position - Vector3.Normalize(away) * 8f + Vector3.UnitY * 0.15f;
        t.Frames(1);
        chest = Me.transform.position + Vector3.UnitY * 1.35f;
        Me.itemManager.PickGun(WeaponData.RifleSlot);
        // Everyone awake within earshot of the first shot runs (others may wake after it, having heard nothing).
        var earshot = new List<MeleeAI>();
        // The 2 m taken off the noise radius leave out walkers on its edge, who might be out of
        // hearing when the shot falls.
        foreach (var w in m.walkers)
            if (w.gameObject.activeInHierarchy && Vector3.Distance(w.transform.position, Me.transform.position) < WeaponShooter.NoiseRadius - 2f)
                earshot.Add(w);
        Me.shooter.TryFire(chest, Vector3.Normalize(target.transform.position + Vector3.UnitY * 1.1f - chest));
        t.Frames(3);
        Assert.NotEmpty(earshot);
        foreach (var w in earshot)
            if (!w.isDead) Assert.True(w.isFleeing, $"{w.name} ran from the shot");
        // It runs into the crowd: follow it.
        Assert.True(WalkerShots.ShootDead(t, Me, target), "the walker shot dies");
    }

    [Fact]
    public void The_player_dies_once_the_run_ends_and_the_hook_stays_latched()
    {
        Build();
        t.Seconds(0.5);
        var ui = UIManager.Instance!;
        Me.health.ChangeHealth(0f);
        // At most 600 frames, 10 s: the death shows by game time stopping, and the assertion after
        // the loop fails if it never does.
        for (var i = 0; i < 600 && Time.timeScale > 0f; i++) t.Frames(1);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(ui.wastedPanel!.activeSelf);
        Assert.False(P.trafficParent!.activeSelf);
        // Neither stopped time nor time going again reports the same death twice.
        ui.wastedPanel.SetActive(false);
        t.Seconds(2);
        Time.timeScale = 1f;
        t.Seconds(2);
        Assert.False(ui.wastedPanel.activeSelf);
    }

    [Fact]
    public void Waking_and_sleeping_the_walkers_makes_no_garbage()
    {
        Build();
        var m = PedestrianManagerZQ.Instance!;
        // Coarse frames while they are placed, one walker a frame.
        t.Host.FrameSeconds = PedestrianManagerZQ.PlaceInterval;
        for (var i = 0; i < 3000 && !m.placed; i++) t.Frames(1);
        t.Host.FrameSeconds = 1f / 60f;
        Assert.True(m.placed);
        Assert.True(m.walkers.Count > 400, $"{m.walkers.Count} walkers in the city");
        t.Frames(60);
        var body = P.shootingPlayer_GO!.transform;
        var start = body.position;
        // Out and back across the triggers of a street's walkers, twice: once each has woken for the first time (its
        // first frame awake starts its parts), waking and sleeping them again makes nothing: each walker takes up the
        // physics library's body and shapes it had.
        var wakes = 0;
        // Made once, outside the measured walk, so the array itself is not counted. Its values
        // carry over into the second walk, where a walker still awake from the first is not taken
        // for a new wake.
        var was = new bool[m.walkers.Count];
        // Goes 100 m out along x and back at 1 m a frame. A wake is counted only on the change
        // from asleep to awake, so a walker that stays awake for 50 frames counts once.
        void OutAndBack()
        {
            wakes = 0;
            body.position = start;
            for (var i = 0; i < 200; i++)
            {
                body.position += new Vector3(i < 100 ? 1f : -1f, 0f, 0f);
                t.Frames(1);
                for (var k = 0; k < was.Length; k++)
                {
                    var awake = m.walkers[k].Exists() && m.walkers[k].gameObject.activeSelf;
                    if (awake && !was[k]) wakes++;
                    was[k] = awake;
                }
            }
        }
        OutAndBack();
        // The count is reset inside, so wakes then holds only the measured pass.
        var bytes = Garbage.Bytes(OutAndBack);
        Assert.True(wakes > 20, $"{wakes} walkers woke");
        // The limit is an average: 30 wakes may allocate about 1,920 bytes in all.
        Assert.InRange(bytes / wakes, 0, 64);
    }

    [Fact]
    public void Walkers_keep_to_the_nav_mesh()
    {
        Build();
        t.Seconds(PedestrianManagerZQ.StartDelay + 20);
        var m = PedestrianManagerZQ.Instance!;
        var seen = 0;
        foreach (var w in m.walkers)
        {
            if (!w.gameObject.activeInHierarchy) continue;
            seen++;
            var p = w.transform.position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
            // The nearest mesh point may be 0.6 m away, but the next check allows less than 0.4 m
            // of that in height.
            Assert.True(NavMesh.SamplePosition(p, out var hit, 0.6f, NavMesh.AllAreas), $"{w.name} at {p} is off the nav mesh");
            Assert.True(MathF.Abs(hit.position.Y - p.Y) < 0.4f, $"{w.name} at {p} floats or sinks");
        }
        // Without a walker seen, the loop would pass having checked nothing.
        Assert.True(seen > 0);
    }

    [Fact]
    public void The_scene_restarts_twice_and_the_player_works_each_time()
    {
        Build();
        // Run 0 uses the scene from Build; runs 1 and 2 load it again over the one just played.
        for (var run = 0; run < 3; run++)
        {
            if (run > 0)
            {
                SceneManager.LoadScene(MenuManager.GameplayScene);
                t.Frames(2);
            }
            t.Seconds(0.5);
            var from = Me.transform.position;
            Walk(Orbit.yaw, 1.0);
            Assert.True(Vector3.Distance(from, Me.transform.position) > 1f, $"run {run}: the player walks");
            Assert.True(Vector3.Distance(Camera.main!.transform.position, Me.transform.position) < OnFootSetup.CameraDistance + 2.5f, $"run {run}: the camera follows");
            Me.itemManager.PickGun(WeaponData.PistolSlot);
            Assert.Equal(WeaponData.PistolSlot, Me.itemManager.equippedSlot);
            Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        }
        SceneManager.LoadScene(SplashScene.MenuScene);
        t.Frames(2);
        // Leaving for the menu has to free the cursor that gameplay locked, or the menu could not
        // be used by mouse.
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
    }

    [Theory]
    [InlineData(WeaponData.ShotgunSlot)]
    [InlineData(WeaponData.PistolSlot)]
    [InlineData(WeaponData.RifleSlot)]
    [InlineData(WeaponData.RocketSlot)]
    [InlineData(WeaponData.FistsSlot)]
    public void A_weapon_pick_shows_its_icon_and_highlights_its_button(int slot)
    {
        Build();
        var ui = UIManager.Instance!;
        // Lock-on is set by hand, so the pick can be seen to clear it for the fists and to keep it
        // for a gun.
        Me.lockOn = true;
        Me.itemManager.PickGun(slot);
        Assert.Equal(slot, Me.itemManager.currentWeaponIndex);
        Assert.Same(WeaponIcons.For(slot, ui.punchIcon), ui.selectedWeaponImage!.sprite);
        Assert.Equal(slot != WeaponData.FistsSlot, Me.lockOn);
        // The panel's buttons: only the picked one lit.
        var buttons = Me.itemManager.gunBtnParent!.transform;
        // Buttons are known by name, "Gun" and the slot number; child 0 of a button is its
        // highlight.
        for (var k = 0; k < buttons.childCount; k++)
            Assert.Equal(buttons.GetChild(k).name == "Gun" + slot, buttons.GetChild(k).GetChild(0).gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_weapon_panel_opens_unless_the_phone_is_open(bool phoneOpen, bool opens)
    {
        Build();
        UIManager.Instance!.isMobileActive = phoneOpen;
        var panel = Me.itemManager.inventoryPanel!;
        Assert.False(panel.activeSelf);
        Me.itemManager.OpenWeaponPanel();
        Assert.Equal(opens, panel.activeSelf);
        if (!opens) return;
        // A weapon button equips and closes the panel.
        Me.itemManager.SelectWeapon(WeaponData.RocketSlot);
        Assert.Equal(WeaponData.RocketSlot, Me.itemManager.equippedSlot);
        Assert.False(panel.activeSelf);
    }

    [Theory]
    [InlineData(Key.RightArrow, 1f, 0f)]
    [InlineData(Key.LeftArrow, -1f, 0f)]
    [InlineData(Key.UpArrow, 0f, -1f)]
    [InlineData(Key.DownArrow, 0f, 1f)]
    public void The_arrow_keys_turn_the_camera_and_leave_the_feet_still(Key key, float yawSign, float pitchSign)
    {
        Build();
        t.Seconds(0.5);
        var (yaw, pitch, at) = (Orbit.yaw, Orbit.pitch, Me.transform.position);
        t.Host.Input.SetKey(key, true);
        t.Seconds(0.25);
        t.Host.Input.SetKey(key, false);
        // 120 degrees a second for a quarter of a second.
        Assert.Equal(yawSign * 30f, Mathx.DeltaAngle(yaw, Orbit.yaw), 0);
        // Precision 0 compares whole degrees, so small rounding errors pass. The yaw goes through
        // DeltaAngle because it may wrap: from 350 to 20 is 30, not -330.
        Assert.Equal(pitchSign * 30f, Orbit.pitch - pitch, 0);
        Assert.True(Vector3.Distance(at, Me.transform.position) < 0.05f, "the arrows do not walk");
    }

    [Fact]
    public void The_hud_buttons_work_the_character()
    {
        Build();
        t.Seconds(0.5);
        var y0 = Me.transform.position.Y;
        // Held for one frame so that an update sees the press; 12 frames after the release, 0.2 s,
        // the body must be in the air.
        VirtualButtons.SetButtonDown(CharacterButtons.Jump);
        t.Frames(1);
        VirtualButtons.SetButtonUp(CharacterButtons.Jump);
        t.Frames(12);
        Assert.True(Me.transform.position.Y > y0 + 0.3f, "the jump button jumps");
        Assert.False(P.dogModel!.activeSelf, "the dog hides during the jump");
        t.Seconds(1.5);
        Assert.True(P.dogModel.activeSelf);
        Assert.Same(P.dogParent, P.dogModel.transform.parent);

        Me.itemManager.PickGun(WeaponData.RifleSlot);
        // Punch borrows the fists only while it is held: the weapon in hand before, here the
        // rifle, comes back on release.
        VirtualButtons.SetButtonDown(CharacterButtons.Punch);
        t.Frames(3);
        Assert.Equal(WeaponData.FistsSlot, Me.itemManager.equippedSlot);
        Assert.True(Me.isAiming, "punching works the fists");
        VirtualButtons.SetButtonUp(CharacterButtons.Punch);
        t.Frames(3);
        Assert.Equal(WeaponData.RifleSlot, Me.itemManager.equippedSlot);
        Assert.False(Me.isAiming);
    }

    [Fact]
    public void A_lock_on_lets_go_after_its_time()
    {
        Build();
        var target = new GameObject("MissionCar");
        target.transform.position = Me.transform.position + new Vector3(10f, 0f, 0f);
        Hooks.LockonCustom(target.transform);
        Assert.Same(target.transform, Orbit.lockOnTarget);
        // The two checks fall 0.3 s before the hold runs out and 0.3 s after it.
        t.Seconds(OnFootPlayer.LockOnHold - 0.3);
        Assert.Same(target.transform, Orbit.lockOnTarget);
        t.Seconds(0.6);
        Assert.Null(Orbit.lockOnTarget);
        Hooks.LockonCustom(null); // logged and ignored
        Assert.Null(Orbit.lockOnTarget);
    }

    /// <summary>
    /// One walker per full ten, rounded down, with a floor of one where there are waypoints at all:
    /// 25 gives 2, 9 gives 1, and 0 stays 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 1)]
    [InlineData(10, 1)]
    [InlineData(25, 2)]
    public void An_area_holds_one_walker_per_ten_waypoints_and_at_least_one(int waypoints, int walkers)
        => Assert.Equal(walkers, PedestrianManagerZQ.WalkersFor(waypoints));
}
