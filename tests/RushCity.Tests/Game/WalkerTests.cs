/*
 * Tests how walkers are placed along waypoint areas, put to sleep and woken by triggers round
 * them, and frightened by danger. WalkerTests builds a small manager by hand: Manager fills its
 * lists, UntilPlaced steps frames until the placing sequence ends, and then a test moves a visitor
 * or causes a danger and looks at the walkers. Placed walkers start inactive, so a test that needs
 * them awake must first bring a player into range. CrowdTests instead loads the real gameplay
 * scene and counts the walkers near two points of the map while placing goes on and after it ends.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Tests.Packages;

namespace RushCity.Tests.Game;

/// <summary>The walkers' placement and their wake triggers, on a small yard with a manager of our own making.</summary>
public sealed class WalkerTests : IDisposable
{
    readonly CharacterFixture f = new();
    /// <summary>
    /// Filled by the template factory as each walker is created, so entry k holds the creation time
    /// of m.walkers[k].
    /// </summary>
    readonly List<(float time, Vector3 at)> _made = new();
    PedestrianManagerZQ _m = null!;
    /// <summary>
    /// Simulated time when Manager finished setting up; the start delay is measured from here.
    /// </summary>
    float _t0;

    public void Dispose() => f.Dispose();

    /// <summary>A manager over areas of these many waypoints (null: an empty entry), 1 m apart along x, one area a row.</summary>
    PedestrianManagerZQ Manager(int?[] areas, int templates = 2, bool nav = true)
    {
        // Must come before UntilPlaced, as walkers are created while frames run. No frame is
        // stepped inside this method, so the lists below are complete before the sequence moves
        // on.
        if (nav) f.BuildNav();
        GameLayers.KeepWakeTriggersToPlayer();
        _m = new GameObject(nameof(PedestrianManagerZQ)).AddComponent<PedestrianManagerZQ>();
        var root = new GameObject("PedestrianWayPoints").transform;
        for (var a = 0; a < areas.Length; a++)
        {
            // A null entry still takes its place in the list, so the area numbers in Layouts match
            // the indices of pedestrianWayPoints.
            if (areas[a] is not { } n)
            {
                _m.pedestrianWayPoints.Add(null);
                continue;
            }
            var area = new GameObject($"Area{a}").AddComponent<WaypointArea>();
            area.transform.SetParent(root, false);
            // Area a lies along z = -40 + 6a, and its waypoints start at x -40. Waypoint 10 of
            // area 2 is therefore at (-30, 0, -28).
            for (var k = 0; k < n; k++) area.waypoints.Add(new Vector3(-40f + k, 0f, -40f + a * 6f));
            _m.pedestrianWayPoints.Add(area.gameObject);
        }
        // The factory runs when the manager makes a walker, not here, so _made.Count gives each
        // walker a different number and the time noted is that of the placing.
        for (var i = 0; i < templates; i++)
            _m.pedestrianPrefabs.Add(new Template("Walker", () =>
            {
                var w = Walkers.Create(null, default, 10 + _made.Count);
                _made.Add((Time.time, default));
                return w.gameObject;
            }));
        _m.triggerOnOffForPedestrian = new Template(GameTags.TrafficOnOff, Walkers.BuildTrigger);
        _t0 = Time.time;
        return _m;
    }

    void UntilPlaced()
    {
        // Gives up after 3600 frames, a minute at 60 frames a second, so a sequence that never
        // ends fails the assert instead of hanging the run.
        for (var i = 0; i < 60 * 60 && !_m.placed; i++) f.Frames(1);
        Assert.True(_m.placed);
    }

    static TrafficOnOffTrigger TriggerOf(MeleeAI w)
    {
        // Passing true takes in inactive objects too, so a trigger is found whatever its state.
        // The link is matched by reference because walkers may share a name.
        foreach (var t in EngineObject.FindObjectsOfType<TrafficOnOffTrigger>(true))
            if (ReferenceEquals(t.triggerLinkedWith, w.gameObject)) return t;
        throw new InvalidOperationException($"{w.name} has no trigger");
    }

    /// <summary>
    /// Walkers stand ten waypoints apart: 25 waypoints give walkers at 0 and 10, and 30 give 0, 10
    /// and 20. An area of 9 still gets one, and one of 12 gets just one although waypoint 10
    /// exists. Empty and null areas get none and do not shift the numbering of later ones.
    /// </summary>
    public static TheoryData<int?[], (int area, int waypoint)[]> Layouts => new()
    {
        { [9], [(0, 0)] },
        { [25], [(0, 0), (0, 10)] },
        { [0, 12], [(1, 0)] },
        { [null, 9, 30], [(1, 0), (2, 0), (2, 10), (2, 20)] },
        { [null, null], [] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Walkers_are_placed_area_by_area_two_seconds_in_then_one_each_tenth_of_a_second(int?[] areas, (int area, int waypoint)[] expected)
    {
        var m = Manager(areas);
        UntilPlaced();
        Assert.Equal(expected.Length, m.walkers.Count);
        // One frame at 60 a second plus a little for rounding.
        var frame = 1f / 60f + 1e-4f;
        for (var k = 0; k < expected.Length; k++)
        {
            var (a, i) = expected[k];
            var area = m.pedestrianWayPoints[a]!.GetComponent<WaypointArea>()!;
            var w = m.walkers[k];
            Assert.Equal(area.waypoints[i] + new Vector3(0.2f, 0.2f, 0.2f), w.transform.position);
            Assert.Same(area, w.patrolArea);
            Assert.True(w.randomWaypoints);
            Assert.Equal(PatrolStyle.Wander, w.patrolStyleWithoutArea);
            Assert.Same(area.transform.parent, w.transform.parent);
            // The first a frame after two seconds at most, each next one a tenth of a second after the one before.
            var want = k == 0 ? _t0 + PedestrianManagerZQ.StartDelay : _made[k - 1].time + PedestrianManagerZQ.PlaceInterval;
            Assert.InRange(_made[k].time, want - 1e-4f, want + 2 * frame);
            Assert.False(w.gameObject.activeSelf, "placed asleep");
            var trigger = TriggerOf(w);
            // The trigger is a sibling of the walker, not its child: under an inactive walker it
            // would be inactive too and could not wake it.
            Assert.Same(w.transform.parent, trigger.transform.parent);
            Assert.Equal(w.transform.position, trigger.transform.position);
        }
        for (var a = 0; a < areas.Length; a++)
            if (m.pedestrianWayPoints[a] is { } go)
                Assert.Equal(PedestrianManagerZQ.WalkersFor(areas[a] ?? 0), go.GetComponent<WaypointArea>()!.totalPedestriansAttached);
    }

    [Fact]
    public void An_empty_template_list_places_none_says_so_once_and_the_sequence_ends()
    {
        var m = Manager([9, 25], templates: 0);
        UntilPlaced();
        Assert.Empty(m.walkers);
        // Single, not Contains: two areas want walkers, but the warning may be logged just once.
        // The run must still reach placed and its summary line.
        Assert.Single(f.t.LogTexts, l => l.Contains("No walker templates", StringComparison.Ordinal));
        Assert.Contains(f.t.LogTexts, l => l.StartsWith("Walkers placed: 0", StringComparison.Ordinal));
    }

    /// <summary>
    /// PlayerCar carries the player's tag and layer on a plain box, while Untagged is the same box
    /// with neither, so the two differ in nothing else that could wake a walker.
    /// </summary>
    public enum Visitor { OnFootPlayer, PlayerCar, Untagged }

    GameObject Visit(Visitor who, Vector3 at)
    {
        if (who == Visitor.OnFootPlayer) return f.Player(at).gameObject;
        var go = new GameObject(who.ToString()) { tag = who == Visitor.PlayerCar ? GameTags.Player : GameTags.Untagged, layer = who == Visitor.PlayerCar ? GameLayers.Player : 0 };
        go.transform.position = at + Vector3.UnitY;
        go.AddComponent<BoxCollider>().size = new Vector3(2f, 1.4f, 4.5f);
        // Kinematic, so gravity and contacts leave it where the test puts it.
        go.AddComponent<Rigidbody>().isKinematic = true;
        return go;
    }

    [Theory]
    [InlineData(Visitor.OnFootPlayer, true)]
    [InlineData(Visitor.PlayerCar, true)]
    [InlineData(Visitor.Untagged, false)]
    public void A_walker_wakes_while_the_player_is_inside_its_trigger_and_sleeps_where_it_stood(Visitor who, bool wakes)
    {
        var m = Manager([9]);
        UntilPlaced();
        var w = m.walkers[0];
        var touched = 0;
        w.onPlayerContact = (_, _) => touched++;
        var trigger = TriggerOf(w);
        // Starts 30 m beyond the wake range. The moves below go 10 m inside it or 30 m outside,
        // well clear of the edge, so the size of the visitor's body does not matter.
        var visitor = Visit(who, w.transform.position + new Vector3(Walkers.WakeRange + 30f, 0f, 0f));
        f.Frames(3);
        Assert.False(w.gameObject.activeSelf);

        visitor.transform.position = w.transform.position + new Vector3(Walkers.WakeRange - 10f, 0f, 0f);
        f.Frames(3);
        Assert.Equal(wakes, w.gameObject.activeSelf);
        Assert.Equal(0, touched); // a trigger 50 m wide is not the walker's own body
        // The steps below need a walker that woke, which the untagged box does not bring about.
        if (!wakes) return;

        // Awake, the trigger goes where the walker goes; the player leaving puts the walker to sleep there.
        w.transform.position += new Vector3(0f, 0f, TrafficOnOffTrigger.FollowStep + 1f);
        f.Frames(2);
        Assert.True(Vector3.Distance(w.transform.position, trigger.transform.position) <= TrafficOnOffTrigger.FollowStep);
        visitor.transform.position = w.transform.position + new Vector3(Walkers.WakeRange + 30f, 0f, 0f);
        f.Frames(3);
        Assert.False(w.gameObject.activeSelf);
        // Read after it fell asleep, since the walker may have walked on while awake. The trigger
        // must now be on this very spot, not just within FollowStep, or the next visit would be
        // judged from the wrong place.
        var stood = w.transform.position;
        Assert.Same(w.transform.parent, trigger.transform.parent);
        Assert.True(Vector3.Distance(stood, trigger.transform.position) < 1e-3f);
        f.Seconds(1);
        // Compared exactly: a sleeping walker may not move at all in this second.
        Assert.Equal(stood, w.transform.position);

        // Back in range: it wakes where it fell asleep.
        visitor.transform.position = stood + new Vector3(Walkers.WakeRange - 10f, 0f, 0f);
        f.Frames(3);
        Assert.True(w.gameObject.activeSelf);
        // Looser than the check above, because the walker has been awake for a few frames and may
        // have begun to walk.
        Assert.True(Vector3.Distance(stood, w.transform.position) < 0.3f);
        Assert.Equal(0, touched);
    }

    /// <summary>The crowd wakes and sleeps all the time as the player goes about: none of it may make garbage.</summary>
    [Fact]
    public void Waking_and_sleeping_a_walker_again_and_again_makes_no_garbage()
    {
        var m = Manager([9]);
        UntilPlaced();
        var w = m.walkers[0];
        var player = f.Player(w.transform.position + new Vector3(Walkers.WakeRange + 30f, 0f, 0f));
        var far = player.transform.position;
        void Visits(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // Taken from the walker's position on each visit, as it can drift a little during
                // the frames it is awake. The far point stays fixed.
                player.transform.position = w.transform.position + new Vector3(Walkers.WakeRange - 10f, 0f, 0f);
                f.Frames(3);
                Assert.True(w.gameObject.activeSelf);
                player.transform.position = far;
                f.Frames(3);
                Assert.False(w.gameObject.activeSelf);
            }
        }
        // Warm-up: what is allocated once on first use falls here, outside the measured run.
        Visits(5);
        // The 256 bytes are for ten visits together, so even 26 bytes a visit, 260 in all, would
        // fail.
        var bytes = Garbage.Bytes(() => Visits(10), allowed: 256);
        Assert.True(bytes <= 256, $"{bytes / 10} bytes a wake and sleep");
    }

    /// <summary>The wake triggers keep to the player's layer without taking a layer others use off the ground.</summary>
    [Theory]
    [InlineData(GameLayers.Player, true)]
    [InlineData(GameLayers.Default, false)]
    [InlineData(GameLayers.Enemy, false)]
    [InlineData(GameLayers.NotGroundForWheels, false)]
    public void Wake_triggers_meet_the_players_layer_alone_and_every_other_layer_still_meets_the_ground(int layer, bool meetsTriggers)
    {
        // The collision settings are applied here directly, as this test makes no manager to do
        // it.
        GameLayers.KeepWakeTriggersToPlayer();
        // The getter tells whether a pair is ignored, so it is negated to say that the two layers
        // meet.
        Assert.Equal(meetsTriggers, !Physics.GetIgnoreLayerCollision(GameLayers.WakeTrigger, layer));
        const int IgnoreRaycast = 2; // the dog's ball, kill volumes
        Assert.False(Physics.GetIgnoreLayerCollision(IgnoreRaycast, layer));
        Assert.False(Physics.GetIgnoreLayerCollision(layer, GameLayers.Default));
    }

    /// <summary>
    /// Three ways for a danger to reach the walkers: a gun fired by the player, an explosion, and a
    /// direct call to the manager with a radius.
    /// </summary>
    public enum Danger { Shot, Blast, PoliceCar }

    [Theory]
    [InlineData(Danger.Shot)]
    [InlineData(Danger.Blast)]
    [InlineData(Danger.PoliceCar)]
    public void Walkers_near_danger_run_from_it_and_those_far_off_walk_on(Danger kind)
    {
        var m = Manager([100]);
        UntilPlaced();
        // Stands near the middle of the row, so that the walkers at both ends are in range and
        // awake. A sleeping walker would not run, and the counts below would mean nothing.
        var player = f.Player(new Vector3(5f, 0f, -40f));
        f.Frames(3);
        Assert.All(m.walkers, w => Assert.True(w.gameObject.activeSelf));
        // Close to the row's first end. The walkers placed at x -40, -30 and -20 are about 4, 9
        // and 19 m away and the next is about 28 m, so a radius of 25 m splits the row.
        var at = new Vector3(-38f, 0f, -36f);
        switch (kind)
        {
            case Danger.Shot:
                player.transform.position = at;
                f.Frames(1);
                player.itemManager.PickGun(WeaponData.PistolSlot);
                f.Frames(1);
                // Fired straight up so that it hits nobody: what makes the walkers run is the
                // noise.
                player.shooter.TryFire(at + Vector3.UnitY * 1.4f, Vector3.UnitY);
                break;
            case Danger.Blast: CharacterEffects.Current.Blast(at); break;
            case Danger.PoliceCar: m.DangerAt(at, 25f); break;
        }
        f.Frames(2);
        var near = kind switch { Danger.Shot => WeaponShooter.NoiseRadius, Danger.Blast => CharacterEffects.BlastUnitRadius * CharacterEffects.BlastHeardRadii, _ => 25f };
        int fled = 0, calm = 0;
        foreach (var w in m.walkers)
        {
            var d = Vector3.Distance(w.transform.position, at);
            // Walkers between 1 m inside and 3 m outside the radius are not judged, since they
            // have moved since the danger and may have crossed the edge.
            if (d < near - 1f) { Assert.True(w.isFleeing, $"{w.name} {d:0} m off ran"); fled++; }
            else if (d > near + 3f) { Assert.False(w.isFleeing, $"{w.name} {d:0} m off walked on"); calm++; }
        }
        // Without both groups the checks in the loop could pass with nothing tested.
        Assert.True(fled >= 2 && calm >= 2, $"{fled} ran, {calm} walked on");
        // Running takes them away from it.
        var before = new Dictionary<MeleeAI, float>();
        // Distances are noted per walker, so each is compared with its own start. It must gain
        // more than 2 m in two seconds.
        foreach (var w in m.walkers) if (w.isFleeing) before[w] = Vector3.Distance(w.transform.position, at);
        f.Seconds(2);
        foreach (var (w, d) in before) Assert.True(Vector3.Distance(w.transform.position, at) > d + 2f, $"{w.name} got away");
    }

    [Fact]
    public void The_manager_reads_as_gone_once_its_object_is_removed()
    {
        var m = Manager([9]);
        Assert.Same(m, PedestrianManagerZQ.Instance);
        EngineObject.Destroy(m.gameObject);
        // The frame lets the removal take effect before Instance is read.
        f.Frames(1);
        Assert.Null(PedestrianManagerZQ.Instance);
    }
}

/// <summary>The crowd the gameplay scene's walking areas make.</summary>
public sealed class CrowdTests : IDisposable
{
    readonly TestHost t = new();

    public void Dispose() => t.Dispose();

    static int Within(PedestrianManagerZQ m, Vector3 centre, float radius, bool awakeOnly = false)
    {
        // Leaves out removed and dead walkers. Sleeping ones count unless awakeOnly is set, which
        // matters at the plaza, far from the player.
        var n = 0;
        foreach (var w in m.walkers)
            if (w.Exists() && !w.isDead && (!awakeOnly || w.gameObject.activeSelf) && Vector3.Distance(w.transform.position, centre) < radius) n++;
        return n;
    }

    [Fact]
    public void The_crowd_stands_round_the_start_within_seconds_and_at_the_plaza_once_placed()
    {
        GameSetup.Install(t.Engine);
        t.Engine.LoadFirstScene(MenuManager.GameplayScene);
        // Coarse frames: one walker placed a frame.
        t.Host.FrameSeconds = PedestrianManagerZQ.PlaceInterval;
        t.Frames(2);
        var m = PedestrianManagerZQ.Instance!;
        var map = GameplayContext.Find()!.map;
        var start = map.playerStartPosition;
        var plaza = WalkingAreas.PlazaCentre(map);
        // The player stands still at the start.
        EngineObject.FindObjectOfType<TrafficSystem>()!.gameObject.SetActive(false);
        // At one walker each tenth of a second, 14 s after the delay make room for about 140, and
        // at least 100 of them must be near the start. The order of the areas in the list decides
        // this, so sorting them differently breaks it.
        t.Seconds(PedestrianManagerZQ.StartDelay + 14);
        // The streets round the start come first in the list: their crowd stands and is awake within seconds.
        Assert.True(Within(m, start, 60f, awakeOnly: true) >= 100, $"{Within(m, start, 60f, awakeOnly: true)} awake near the start");
        Assert.Equal(0, Within(m, plaza, 60f));
        // Up to 3000 coarse frames, one placing each, so the limit leaves room for about 3000 more
        // walkers.
        for (var i = 0; i < 3000 && !m.placed; i++) t.Frames(1);
        Assert.True(m.placed);
        Assert.True(Within(m, plaza, 60f) >= 100, $"{Within(m, plaza, 60f)} at the plaza");
        Assert.True(Within(m, start, 60f) >= 100, $"{Within(m, start, 60f)} near the start");
        // About ten waypoints a walker, by the placing rule.
        var waypoints = 0;
        foreach (var go in m.pedestrianWayPoints) waypoints += go!.GetComponent<WaypointArea>()!.count;
        // An average over all areas, because single ones vary: 25 waypoints with two walkers come
        // to 12.5 each.
        var perWalker = waypoints / (float)m.walkers.Count;
        Assert.True(perWalker is > 8f and < 12f, $"{perWalker:0.0} waypoints a walker");
    }
}
