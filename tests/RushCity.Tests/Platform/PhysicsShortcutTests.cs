using System.Numerics;
using RushCity.Platform;

namespace RushCity.Tests.Platform;

/// <summary>
/// The world's shortcuts: solid kinematic bodies tested against the triggers alone, and queries that skip
/// bringing the bodies in when nothing moved since the last query. Each must find what the long way finds.
/// </summary>
public class PhysicsShortcutTests : IDisposable
{
    readonly PhysicsFixture f = new();
    public void Dispose() => f.Dispose();

    public enum TriggerKind { Static, Wide, SleepingBody, OnChildOfBody, KinematicStill, MadeTriggerLater, KinematicTriggerMoving, OneLayerOnly, OneLayerOnlyMoving }

    // A layer whose triggers meet the car's layer alone: kept out of the library and tested here.
    const int OneLayer = 20, CarLayer = 21;

    static PhysicsRecorder Listen(GameObject go) => go.AddComponent<PhysicsRecorder>();

    /// <summary>
    /// A solid kinematic box driven through a row of triggers along X hears each once on the way in and once on the
    /// way out, and so does the trigger; the triggers stand among others spread along the row, so a search by
    /// position that stopped short would miss them.
    /// </summary>
    [Theory]
    [InlineData(TriggerKind.Static)]
    [InlineData(TriggerKind.Wide)]
    [InlineData(TriggerKind.SleepingBody)]
    [InlineData(TriggerKind.OnChildOfBody)]
    [InlineData(TriggerKind.KinematicStill)]
    [InlineData(TriggerKind.MadeTriggerLater)]
    [InlineData(TriggerKind.KinematicTriggerMoving)]
    [InlineData(TriggerKind.OneLayerOnly)]
    [InlineData(TriggerKind.OneLayerOnlyMoving)]
    public void A_moving_kinematic_body_enters_and_leaves_every_kind_of_trigger_once(TriggerKind kind)
    {
        var oneLayer = kind is TriggerKind.OneLayerOnly or TriggerKind.OneLayerOnlyMoving;
        // Triggers on either side along X, short and long, none in the car's lane (z = 0).
        for (var i = 0; i < 12; i++)
        {
            var aside = PhysicsFixture.Solid("aside" + i, new Vector3(-24f + i * 4f, 0f, 6f), new Vector3(1f + i % 3 * 9f, 2f, 1f), trigger: true);
            if (oneLayer) aside.layer = OneLayer;
        }
        var zone = MakeTrigger(kind);
        var zoneLog = Listen(zone.gameObject);
        PhysicsFixture.Solid("wall", new Vector3(0f, 0f, 3f), new Vector3(2f, 2f, 1f)); // solid: never reported

        var car = PhysicsFixture.Body("car", new Vector3(-22f, 0f, 0f), gravity: false, size: new Vector3(2f, 1f, 1f));
        car.isKinematic = true;
        var carLog = Listen(car.gameObject);
        var mover = car.gameObject.AddComponent<KinematicMover>();
        mover.Speed = 10f;
        if (oneLayer)
        {
            car.gameObject.layer = CarLayer;
            zone.gameObject.layer = OneLayer;
            for (var l = 0; l < 32; l++)
                if (l != CarLayer) Physics.IgnoreLayerCollision(OneLayer, l);
        }
        if (kind is TriggerKind.KinematicTriggerMoving or TriggerKind.OneLayerOnlyMoving)
        {
            // The trigger moves too, the other way, and the car is the one that stands still.
            mover.Speed = 0f;
            car.transform.position = new Vector3(0f, 0f, 0f);
            zone.transform.position = new Vector3(22f, 0f, 0f);
            zone.gameObject.AddComponent<KinematicMover>().Speed = -10f;
        }
        if (kind == TriggerKind.MadeTriggerLater)
        {
            f.Steps(2);
            zone.isTrigger = true;
        }

        f.Steps(110); // 22 m at 10 m/s: the two in the thick of each other
        Assert.Equal(new[] { "enter car" }, zoneLog.Log);
        f.Steps(110); // through and well past

        Assert.Equal(new[] { "enter car", "exit car" }, zoneLog.Log);
        Assert.Equal(new[] { "enter " + zone.name, "exit " + zone.name }, carLog.Log);
    }

    Collider MakeTrigger(TriggerKind kind)
    {
        switch (kind)
        {
            case TriggerKind.Wide:
                // Starts far to the left of where the car meets it, beyond many narrower triggers.
                return PhysicsFixture.Solid("zone", new Vector3(-4f, 0f, 0f), new Vector3(30f, 2f, 2f), trigger: true).GetComponent<Collider>()!;
            case TriggerKind.SleepingBody:
            {
                var rb = PhysicsFixture.Body("zone", Vector3.Zero, gravity: false, size: new Vector3(2f, 2f, 2f));
                rb.GetComponent<Collider>()!.isTrigger = true;
                f.Steps(100);
                Assert.True(rb.IsSleeping());
                return rb.GetComponent<Collider>()!;
            }
            case TriggerKind.OnChildOfBody:
            {
                var rb = PhysicsFixture.Body("holder", new Vector3(0f, 5f, 0f), gravity: false, size: new Vector3(1f, 1f, 1f));
                var child = PhysicsFixture.Solid("zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
                child.transform.SetParent(rb.transform, true);
                return child.GetComponent<Collider>()!;
            }
            case TriggerKind.KinematicStill:
            case TriggerKind.KinematicTriggerMoving:
            {
                var rb = PhysicsFixture.Body("zone", Vector3.Zero, gravity: false, size: new Vector3(2f, 2f, 2f));
                rb.isKinematic = true;
                rb.GetComponent<Collider>()!.isTrigger = true;
                return rb.GetComponent<Collider>()!;
            }
            case TriggerKind.MadeTriggerLater:
                return PhysicsFixture.Solid("zone", Vector3.Zero, new Vector3(2f, 2f, 2f)).GetComponent<Collider>()!;
            default:
                return PhysicsFixture.Solid("zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true).GetComponent<Collider>()!;
        }
    }

    /// <summary>Kept out of the library, a trigger meeting one layer alone still hears falling bodies of that layer, one
    /// put to sleep inside it stays in, and bodies of other layers are never heard.</summary>
    [Fact]
    public void A_trigger_meeting_one_layer_alone_hears_the_dynamic_bodies_of_that_layer_and_no_other()
    {
        var zone = PhysicsFixture.Solid("zone", Vector3.Zero, new Vector3(6f, 1f, 6f), trigger: true);
        zone.layer = OneLayer;
        for (var l = 0; l < 32; l++)
            if (l != CarLayer) Physics.IgnoreLayerCollision(OneLayer, l);
        var zoneLog = Listen(zone);
        var ball = PhysicsFixture.Body("ball", new Vector3(0f, 3f, 0f), sphere: true);
        ball.gameObject.layer = CarLayer;
        PhysicsFixture.Body("other", new Vector3(2f, 3f, 0f), sphere: true); // the default layer
        var floor = PhysicsFixture.Solid("floor", new Vector3(0f, -0.3f, 0f), new Vector3(20f, 0.2f, 20f));
        floor.layer = CarLayer;
        f.Steps(150); // down onto the floor inside the zone, and asleep there
        Assert.True(ball.IsSleeping());
        Assert.Equal(new[] { "enter ball" }, zoneLog.Log);
        floor.SetActive(false);
        ball.WakeUp();
        f.Steps(100); // it falls on through
        Assert.Equal(new[] { "enter ball", "exit ball" }, zoneLog.Log);
    }

    [Fact]
    public void A_kinematic_body_hears_no_trigger_it_may_not_meet_and_none_once_it_is_a_trigger_gone()
    {
        var zone = PhysicsFixture.Solid("zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        zone.layer = 9;
        var car = PhysicsFixture.Body("car", new Vector3(-10f, 0f, 0f), gravity: false);
        car.isKinematic = true;
        car.gameObject.layer = 10;
        var carLog = Listen(car.gameObject);
        car.gameObject.AddComponent<KinematicMover>().Speed = 10f;
        Physics.IgnoreLayerCollision(9, 10);
        var gone = PhysicsFixture.Solid("gone", new Vector3(5f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        f.Steps(2);
        gone.GetComponent<Collider>()!.isTrigger = false; // now a wall the body passes through unheard

        f.Steps(150);

        Assert.True(car.transform.position.X > 10f);
        Assert.Empty(carLog.Log);
    }

    public enum Change { KinematicMoved, DynamicMoved, ParentMoved, ColliderAdded, ColliderOff, BodyOff, BodyAdded, MovedBack }

    /// <summary>
    /// Within one frame a query sees what moved or changed since the one before it, exactly as a query after a full
    /// <see cref="Physics.SyncTransforms"/> does.
    /// </summary>
    [Theory]
    [InlineData(Change.KinematicMoved, "mover")]
    [InlineData(Change.DynamicMoved, "ball")]
    [InlineData(Change.ParentMoved, "ball")]
    [InlineData(Change.ColliderAdded, "new")]
    [InlineData(Change.ColliderOff, "floor")]
    [InlineData(Change.BodyOff, "floor")]
    [InlineData(Change.BodyAdded, "crate")]
    [InlineData(Change.MovedBack, "floor")]
    public void A_query_sees_what_changed_since_the_last_query_of_the_frame(Change change, string expected)
    {
        PhysicsFixture.Solid("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var mover = PhysicsFixture.Body("mover", new Vector3(10f, 2f, 0f), gravity: false);
        mover.isKinematic = true;
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(-10f, 0f, 0f);
        var ball = PhysicsFixture.Body("ball", new Vector3(-10f, 3f, 0f), gravity: false, sphere: true);
        ball.transform.SetParent(holder.transform, true);
        var crate = PhysicsFixture.Solid("crate", new Vector3(0f, 2f, 0f), Vector3.One);
        crate.SetActive(false);
        f.Steps(3);

        var down = -Vector3.UnitY;
        var at = new Vector3(0f, 10f, 0f);
        Assert.True(Physics.Raycast(at, down, out var first, 20f));
        Assert.Equal("floor", first.collider!.name); // the frame's first query: everything in
        switch (change)
        {
            case Change.KinematicMoved: mover.transform.position = new Vector3(0f, 2f, 0f); break;
            case Change.DynamicMoved: ball.transform.position = new Vector3(0f, 3f, 0f); break;
            case Change.ParentMoved: holder.transform.position = new Vector3(10f, 0f, 0f); break;
            case Change.ColliderAdded: PhysicsFixture.Solid("new", new Vector3(0f, 4f, 0f), Vector3.One); break;
            case Change.ColliderOff:
                mover.transform.position = new Vector3(0f, 2f, 0f);
                Assert.Equal("mover", Hit(at));
                mover.GetComponent<Collider>()!.enabled = false;
                break;
            case Change.BodyOff:
                ball.transform.position = new Vector3(0f, 3f, 0f);
                Assert.Equal("ball", Hit(at));
                ball.gameObject.SetActive(false);
                break;
            case Change.BodyAdded:
                crate.SetActive(true);
                crate.AddComponent<Rigidbody>().useGravity = false;
                break;
            case Change.MovedBack:
                mover.transform.position = new Vector3(0f, 2f, 0f);
                Assert.Equal("mover", Hit(at));
                mover.transform.position = new Vector3(10f, 2f, 0f);
                break;
        }
        if (change == Change.ParentMoved) at = new Vector3(10f, 10f, 0f); // the ball went along, above the mover

        var quick = Hit(at);
        Physics.SyncTransforms();
        var full = Hit(at);

        Assert.Equal(full, quick);
        Assert.Equal(expected, quick);
    }

    /// <summary>
    /// A trigger on an arm turning within its body (a bike's mount zones turn with its frame) is moved where it is:
    /// it meets what the arm swings into, and it makes no garbage a frame as the body's shapes made anew did.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a kinematic body standing still: only its own overlap test finds the post
    public void A_trigger_turning_within_its_body_meets_what_it_swings_into_and_makes_no_garbage(bool kinematic)
    {
        PhysicsFixture.Solid("post", new Vector3(0f, 0f, 3f), new Vector3(0.5f, 2f, 0.5f));
        var body = PhysicsFixture.Body("body", Vector3.Zero, gravity: false);
        body.sleepThreshold = 0f;
        body.isKinematic = kinematic;
        var arm = new GameObject("arm");
        arm.transform.SetParent(body.transform, false);
        var zone = PhysicsFixture.Solid("zone", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        zone.transform.SetParent(arm.transform, false);
        zone.transform.localPosition = new Vector3(3f, 0f, 0f);
        var log = Listen(zone);
        var mass = body.mass;
        var turn = 0f;
        void Turn(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                turn += 1f;
                arm.transform.localRotation = Quat.Euler(0f, -turn, 0f);
                f.Steps(1);
            }
        }

        Turn(60); // 60 degrees: not there yet
        Assert.Empty(log.Log);
        Turn(60); // past 90: through the post
        Assert.Equal(new[] { "enter post", "exit post" }, log.Log);
        Assert.Equal(Vector3.Zero, body.transform.position);
        Assert.Equal(mass, body.mass);

        Turn(180); // once round, every step compiled
        var bytes = Garbage.Bytes(() => Turn(100), allowed: 99);
        Assert.True(bytes < 100, $"{bytes} bytes over 100 frames");
    }

    static string? Hit(Vector3 at) => Physics.Raycast(at, -Vector3.UnitY, out var hit, 20f) ? hit.collider!.name : null;
}
