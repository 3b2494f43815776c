/*
 * Plays the gameplay scene through what a player does with a bike: stepping into its side
 * triggers, mounting, riding, getting off, crashing and refuelling, with the nitro count and the
 * ads beside it. BikeStart loads the scene and stands the player at the bike; a test then calls
 * Strip if it needs open road, mounts, and steps time before it reads the result. The ride state
 * runs from OnFoot through Mounting to Riding, then back through Dismounting or, after a crash,
 * Fallen. Moves and key presses take effect only as frames are stepped, so many checks bracket a
 * duration by looking shortly before and shortly after it.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Game.TorvikMoto_Pro;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>
/// The gameplay scene with the player standing at the left of the parked bike behind the start. <see cref="Strip"/> moves
/// both onto a long flat test road high above the city, with an optional wall across it.
/// </summary>
internal sealed class BikeStart : IDisposable
{
    public readonly GameplayGame G;
    public readonly TorvikBikeControllerPro Bike;

    /// <summary>Offline unless asked: no interstitial covers the HUD after the ride button.</summary>
    public BikeStart(bool online = false)
    {
        G = new GameplayGame(online);
        // The pavement's crowd would stand in the player's way at the bike.
        if (PedestrianManagerZQ.Instance is { } walkers) EngineObject.Destroy(walkers.gameObject);
        G.Seconds(2.5); // the loading panel goes and the ride button may show
        Bike = GameObject.Find("TVQ_Pro_Bike1")!.GetComponent<TorvikBikeControllerPro>()!;
        // Step up to the bike's left side, clear of the car at the start.
        Stand(Bike.bikeReferences.posRotPlayerGetInLeft!.position - Bike.bikeReferences.Rotator!.right * 0.3f);
    }

    /// <summary>Puts the player at <paramref name="at"/> and lets the physics see it (trigger events come with a step).</summary>
    public void Stand(Vector3 at)
    {
        Foot.position = at;
        G.Seconds(0.05);
    }

    /// <summary>Over to the bike's right side, round it rather than through it.</summary>
    public void StandRight()
    {
        // The jump runs a physics step of its own, so the left trigger is left before the right
        // one is entered.
        Away();
        Stand(Bike.bikeReferences.posRotPlayerGetInRight!.position + Bike.bikeReferences.Rotator!.right * 0.3f);
    }

    /// <summary>Out of every trigger by a jump (a kinematic body moved that far is placed, not swept through the bike).</summary>
    public void Away() => Stand(Foot.position + new Vector3(0f, 20f, 0f));

    /// <summary>Walks from <paramref name="from"/> to <paramref name="to"/> in steps of about 0.1 m, stopping once <paramref name="until"/> holds.</summary>
    public void Walk(Vector3 from, Vector3 to, Func<bool>? until = null)
    {
        // A 6 m walk gives about 60 steps of two frames each. At least one step is kept so that
        // the division below never meets zero when both ends are the same point.
        int steps = Math.Max(1, (int)(Vector3.Distance(from, to) / 0.1f));
        // The condition is checked before each placement, so the walk ends at the spot where it
        // first held.
        for (int i = 0; i <= steps && !(until?.Invoke() ?? false); i++)
        {
            Foot.position = Vector3.Lerp(from, to, i / (float)steps);
            G.Frames(2);
        }
    }

    public PlayerController_JQ P => G.Player;
    public UIManager Ui => G.Ui;
    public BikeScriptZQ Descriptor => Bike.GetComponent<BikeScriptZQ>()!;
    public RagdollActivator Activator => Bike.GetComponent<RagdollActivator>()!;
    public Transform Foot => P.shootingPlayer_GO!.transform;
    public HealthController Health => P.shootingPlayer_GO!.GetComponent<HealthController>()!;
    /// <summary>
    /// Speed along the bike's own forward axis, so it doesn't depend on which way the road runs.
    /// </summary>
    public float Vz => Bike.localBikeVelocity.Z;
    public Vector3 Forward => Bike.bikeReferences.Rotator!.forward;
    /// <summary>The nose's pitch in degrees, up negative.</summary>
    public float Pitch => Bike.bikeReferences.WheelieTransform!.localEulerAngles.X is var x && x > 180f ? x - 360f : Bike.bikeReferences.WheelieTransform!.localEulerAngles.X;
    /// <summary>How far the front wheel stands above the rear one.</summary>
    public float FrontAboveRear => Bike.bikeReferences.FrontWheel!.position.Y - Bike.bikeReferences.RearWheel!.position.Y;

    /// <summary>A flat road 1.2 km long ahead of the bike (room to brake at 1 g from top speed), 300 m up; a wall across it at <paramref name="wallAt"/> m.</summary>
    public void Strip(float? wallAt = null)
    {
        // Direction and origin are read before anything moves, because road, wall and bike must be
        // laid out from the same starting point.
        var f = Forward;
        var origin = Bike.transform.position + new Vector3(0f, 300f, 0f);
        var rot = Bike.bikeReferences.Rotator!.rotation;
        var road = new GameObject("TestRoad");
        // The box is 1220 long and centred 550 m ahead, so it runs from 60 m behind the bike to
        // 1160 m in front. Its centre lies 0.8 m down and it is 1 m thick, which puts the surface
        // 0.3 m below the bike's origin.
        road.transform.SetPositionAndRotation(origin + f * 550f - new Vector3(0f, 0.5f + 0.3f, 0f), rot);
        road.AddComponent<BoxCollider>().size = new Vector3(30f, 1f, 1220f);
        if (wallAt is { } d)
        {
            // The wall is 1 m thick, so its near face is half a metre closer than asked: 44.5 m
            // for 45. It spans from 0.5 m below the bike's origin to 3.5 m above, reaching under
            // the road surface and leaving no gap.
            var wall = new GameObject("TestWall");
            wall.transform.SetPositionAndRotation(origin + f * d + new Vector3(0f, 1.5f, 0f), rot);
            wall.AddComponent<BoxCollider>().size = new Vector3(30f, 4f, 1f);
        }
        var lift = new Vector3(0f, 300f, 0f);
        // Bike and player rise by the same amount, which keeps the player beside the bike and the
        // mount still on offer.
        Bike.transform.position += lift;
        Foot.position += lift;
        G.Seconds(1.5); // the bike settles on its springs again
    }

    /// <summary>
    /// The key stays in this state until it is set again, so a held throttle has to be let go
    /// explicitly.
    /// </summary>
    public void Hold(Key k, bool down = true) => G.t.Host.Input.SetKey(k, down);

    public void Mount(bool animated = true)
    {
        // The choice stays on the bike, so a later ExitBike is animated or immediate to match.
        Descriptor.isEnterExitAnimation = animated;
        G.Frames(1);
        // Goes through the ride button, which also asks for an ad. With the default offline start
        // none covers the game, and 3 s outlast the 2.5 s of the longest mount.
        P.GetInBikeBtnClick();
        G.Seconds(3);
        Assert.Equal(BikeRideState.Riding, P.bikeRideState);
    }

    /// <summary>
    /// Running out of time is not reported here, so a caller that depends on the speed can check Vz
    /// itself. The throttle is released at the end and the bike coasts on.
    /// </summary>
    public void RideTo(float vz, double maxSeconds = 20)
    {
        Hold(Key.W);
        G.t.Host.StepUntil(() => Vz >= vz, maxSeconds);
        Hold(Key.W, false);
    }

    public void Dispose() => G.Dispose();
}

/// <summary>
/// Tests the crash decision as a plain function of numbers, with no scene, so the limits can be hit
/// exactly.
/// </summary>
public class BikeCrashRuleTests
{
    /// <summary>
    /// A contact at 1.0 is above the centre at 0.5, so only the impulse counts, and 10.01 exceeds
    /// the limit of 10. A contact at 0.1 with 30 is let off while bottom hits are ignored and
    /// crashes once they are not; the limit holds either way.
    /// </summary>
    [Theory]
    // contact height, collider centre height, impulse over mass, ignore bottom hits, crash
    [InlineData(1.0f, 0.5f, 10.01f, true, true)]
    [InlineData(1.0f, 0.5f, 10f, true, false)]      // equal is no crash
    [InlineData(1.0f, 0.5f, 4f, true, false)]
    [InlineData(1.0f, 0.5f, 500f, true, true)]
    [InlineData(0.5f, 0.5f, 30f, true, true)]       // a head-on hit meets the capsule at its middle
    [InlineData(0.1f, 0.5f, 30f, true, false)]      // landing on the wheels
    [InlineData(0.1f, 0.5f, 30f, false, true)]
    [InlineData(0.1f, 0.5f, 10f, false, false)]
    public void A_hit_crashes_above_ten_per_unit_of_mass_and_not_from_below(float contactY, float centreY, float perMass, bool ignoreBottom, bool crash) =>
        Assert.Equal(crash, RagdollActivator.IsCrash(contactY, centreY, perMass, 10f, ignoreBottom));
}

public class BikeMountTests
{
    /// <summary>
    /// The last number is how long the mount takes. Starting from a side costs 1 s more than
    /// starting from none, because the figure first steps up to the bike.
    /// </summary>
    [Theory]
    [InlineData("left", true, 2.5)]
    [InlineData("right", true, 2.5)]
    [InlineData("none", true, 1.5)]
    [InlineData("left", false, 0)]
    [InlineData("right", false, 0)]
    public void The_player_mounts_from_either_side_animated_or_at_once(string side, bool animated, double seconds)
    {
        using var s = new BikeStart();
        var refs = s.Bike.bikeReferences;
        if (side == "right") s.StandRight();
        Assert.Same(s.Descriptor, s.P.nearestBike);
        Assert.True(s.Ui.getInBikeButton!.activeSelf);
        Assert.Equal(side == "right", s.P.isRightEnter);
        s.Descriptor.isEnterExitAnimation = animated;
        // Clears the sides but keeps the nearest bike, so the mount goes ahead without the step to
        // a mount spot.
        if (side == "none") s.P.isLeftEnter = s.P.isRightEnter = false;
        // Read before mounting, because the mount raises the body collider above this resting
        // centre.
        var rest = s.Descriptor.bikeBodyColliderRest;

        // Calls the mount itself, without the button and its ad request.
        s.P.GetInBike();
        var enterDouble = s.P.newGangsterModelEnterBike!;
        if (animated)
        {
            Assert.Equal(BikeRideState.Mounting, s.P.bikeRideState);
            Assert.True(enterDouble.activeSelf);
            Assert.False(s.P.shootingPlayer_GO!.activeSelf);
            if (side != "none")
            {
                s.G.Seconds(0.7);
                var spot = side == "left" ? refs.posRotPlayerGetInLeft! : refs.posRotPlayerGetInRight!;
                // By 0.7 s the figure has finished its step and must be within 5 cm of the mount
                // spot on the chosen side.
                Assert.True(Vector3.Distance(spot.position, enterDouble.transform.position) < 0.05f, $"double at {enterDouble.transform.position}");
            }
            // Checks 0.15 s on each side of the expected end. From the left that is 0.7 + 1.65 =
            // 2.35 s, still mounting, then 2.65 s, riding; with no side it is 1.35 s and 1.65 s.
            s.G.Seconds(seconds - 0.15 - (side != "none" ? 0.7 : 0));
            Assert.Equal(BikeRideState.Mounting, s.P.bikeRideState);
            s.G.Seconds(0.3);
        }
        // In the rows without animation no time has been stepped, so the whole change must happen
        // inside the call.
        Assert.Equal(BikeRideState.Riding, s.P.bikeRideState);
        Assert.False(enterDouble.activeSelf);
        Assert.True(s.P.bikePlayerModel!.activeSelf);
        Assert.False(s.P.bikeEnterTrigger!.activeSelf);
        Assert.True(s.P.bikeControlls!.activeSelf);
        Assert.True(s.Ui.exitBikeButton!.activeSelf && s.Ui.fuelObj!.activeSelf && s.Ui.speedOfVehicle!.activeSelf);
        Assert.False(s.Ui.getInBikeButton.activeSelf);
        Assert.True(s.Bike.canAccelerate);
        Assert.Same(s.Bike.transform, HudMarkers.Current.playerTransform);
        Assert.True(s.P.bikeCamera!.activeSelf);
        var body = s.Descriptor.bikeBodyCollider!;
        // While ridden, the bike's body carries the player's tag and layer; the dismount must put
        // back Untagged and 0.
        Assert.Equal(("Player", 8), (body.tag, body.layer));
        Assert.Equal(rest.Y + PlayerController_JQ.RiddenColliderRaise, s.Bike.bikeReferences.collider!.center.Y, 3);
        // Only rotation stays frozen for riding. A parked bike is frozen in position as well, so
        // failing to switch would leave it stuck.
        Assert.Equal(RigidbodyConstraints.FreezeRotation, s.Bike.bikeReferences.BikeRb!.constraints);
    }

    [Theory]
    // across (+ right of the bike), along (+ ahead), what the player stands in
    [InlineData(-1.0f, 0f, "left")]
    [InlineData(-1.5f, 0.6f, "left")]
    [InlineData(1.0f, -0.6f, "right")]
    [InlineData(1.5f, 0f, "right")]
    [InlineData(-2.6f, 0f, "none")]
    [InlineData(2.6f, 0f, "none")]
    [InlineData(0f, 2f, "none")]   // in front of the bike
    [InlineData(0f, -2f, "none")]  // behind it
    public void Standing_beside_the_bike_is_inside_exactly_one_side_trigger(float across, float along, string side)
    {
        using var s = new BikeStart();
        // The scene starts with the player in the left trigger. Jumping out first clears that
        // offer, so the result depends on the new spot alone.
        s.Away();
        var refs = s.Bike.bikeReferences;
        // Offsets count from halfway between the two mount spots, so the left and right rows are
        // measured from the same line.
        var middle = (refs.posRotPlayerGetInLeft!.position + refs.posRotPlayerGetInRight!.position) * 0.5f;
        s.Stand(middle + refs.Rotator!.right * across + refs.Rotator.forward * along);
        // Side none expects a null nearest bike, so a stale offer fails the row too.
        Assert.Equal(side == "none" ? null : s.Descriptor, s.P.nearestBike);
        Assert.Equal((side == "left", side == "right"), (s.P.isLeftEnter, s.P.isRightEnter));
        Assert.Equal(side != "none", s.Ui.getInBikeButton!.activeSelf);
    }

    [Theory]
    [InlineData("left")]
    [InlineData("right")]
    public void Walking_into_a_side_trigger_offers_that_side_walking_out_or_into_a_car_trigger_clears_it(string side)
    {
        using var s = new BikeStart();
        var refs = s.Bike.bikeReferences;
        var left = side == "left";
        var spot = (left ? refs.posRotPlayerGetInLeft! : refs.posRotPlayerGetInRight!).position;
        // Three metres further out on the same side, which lies outside the trigger. Left is the
        // negative right direction.
        var outside = spot + refs.Rotator!.right * (left ? -3f : 3f);
        // Goes up and then down to the outside point, so the first entry checked is the one made
        // by walking.
        s.Away();
        s.Stand(outside);
        Assert.Null(s.P.nearestBike);
        Assert.False(s.Ui.getInBikeButton!.activeSelf);

        s.Walk(outside, spot);
        Assert.Same(s.Descriptor, s.P.nearestBike);
        Assert.Equal((left, !left), (s.P.isLeftEnter, s.P.isRightEnter));
        Assert.True(s.Ui.getInBikeButton.activeSelf);

        s.Walk(spot, outside);
        Assert.Null(s.P.nearestBike);
        Assert.False(s.P.isLeftEnter || s.P.isRightEnter);
        Assert.False(s.Ui.getInBikeButton.activeSelf);

        // Back at the bike, then on into the enter trigger of the nearest car: the car is offered, the bike no more.
        s.Walk(outside, spot);
        Assert.Same(s.Descriptor, s.P.nearestBike);
        var car = NearestCar(s.Bike.transform.position);
        var box = car.carEnterTrigger!.GetComponent<BoxCollider>()!;
        // The trigger's centre is given in its own space and has to be turned into a world
        // position before the player can walk there.
        var inside = box.transform.TransformPoint(box.center);
        // Takes only the horizontal position of the car's trigger and keeps the player's height.
        // The walk ends on the first step that finds the car, so the check sees the handover from
        // bike to car.
        s.Walk(s.Foot.position, new Vector3(inside.X, s.Foot.position.Y, inside.Z), () => s.P.nearestCar is not null);
        Assert.Same(car, s.P.nearestCar);
        Assert.Null(s.P.nearestBike);
        Assert.False(s.P.isLeftEnter || s.P.isRightEnter);
        Assert.False(s.Ui.getInBikeButton.activeSelf);
        Assert.True(s.Ui.EnterCarBtn!.activeSelf);
    }

    /// <summary>
    /// Scans the cars in the scene, skips those without an enter trigger and keeps the closest. The
    /// caller uses the result unchecked, so the scene must hold at least one car with a trigger.
    /// </summary>
    static CarScript NearestCar(Vector3 at)
    {
        CarScript? best = null;
        foreach (var c in EngineObject.FindObjectsOfType<CarScript>())
            if (c.carEnterTrigger is not null && (best is null || Vector3.Distance(at, c.transform.position) < Vector3.Distance(at, best.transform.position))) best = c;
        return best!;
    }

    [Fact]
    public void A_late_reward_with_no_bike_near_and_a_second_mount_press_change_nothing()
    {
        using var s = new BikeStart();
        // Stands for a player who walked away while the video ran: the reward arrives with no bike
        // to mount, and the state must stay OnFoot.
        s.P.nearestBike = null;
        s.P.GetInBike();
        Assert.Equal(BikeRideState.OnFoot, s.P.bikeRideState);
        Assert.True(s.P.shootingPlayer_GO!.activeSelf);

        // Walking off and back again offers the bike again.
        var spot = s.Foot.position;
        s.Stand(spot - s.Bike.bikeReferences.Rotator!.right * 4f);
        s.Stand(spot);
        s.P.GetInBike();
        // The second call lands while the first mount is under way. It must neither restart the
        // mount nor leave the enter figure visible at the end.
        s.P.GetInBike();
        s.G.Seconds(3);
        Assert.Equal(BikeRideState.Riding, s.P.bikeRideState);
        Assert.False(s.P.newGangsterModelEnterBike!.activeSelf);
    }

    [Fact]
    public void F_mounts_and_dismounts_in_the_scene()
    {
        using var s = new BikeStart();
        // The same key mounts and dismounts according to the ride state, and each wait is longer
        // than the animation it covers.
        s.G.Tap(Key.F);
        s.G.Seconds(3);
        Assert.Equal(BikeRideState.Riding, s.P.bikeRideState);
        s.G.Tap(Key.F);
        s.G.Seconds(2.5);
        Assert.Equal(BikeRideState.OnFoot, s.P.bikeRideState);
    }
}

public class BikeDismountTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rider_gets_off_upright_and_the_bike_is_parked_as_it_was(bool animated)
    {
        using var s = new BikeStart();
        // Mounting with the flag also decides how the exit runs, so each row covers one complete
        // style.
        s.Mount(animated);
        var rest = s.Descriptor.bikeBodyColliderRest;
        s.P.ExitBike();
        Assert.False(s.Ui.exitBikeButton!.activeSelf);
        Assert.False(s.P.bikePlayerModel!.activeSelf);
        Assert.False(s.Bike.canAccelerate); // stopped at once: no throttle while getting off
        if (animated)
        {
            Assert.Equal(BikeRideState.Dismounting, s.P.bikeRideState);
            Assert.True(s.P.newGangsterModelExitBike!.activeSelf);
            s.P.ExitBike(); // a second press must not start a second dismount
            // Still getting off at 2.1 s and done by 2.4 s, which brackets the length of the exit.
            s.G.Seconds(2.1);
            Assert.Equal(BikeRideState.Dismounting, s.P.bikeRideState);
            s.G.Seconds(0.3);
            Assert.False(s.P.newGangsterModelExitBike.activeSelf);
        }
        Assert.Equal(BikeRideState.OnFoot, s.P.bikeRideState);
        Assert.True(s.P.shootingPlayer_GO!.activeSelf && s.P.shootingCameraObj!.activeSelf);
        Assert.True(s.P.bikeEnterTrigger!.activeSelf);
        Assert.False(s.P.bikeControlls!.activeSelf || s.Ui.fuelObj!.activeSelf || s.Ui.speedOfVehicle!.activeSelf);
        Assert.False(s.P.bikeCamera!.activeSelf);
        Assert.Same(s.Foot, HudMarkers.Current.playerTransform);
        // Turns the world's up axis by the player's rotation. A height above 0.999 allows a tilt
        // of about 2.5 degrees, so no lean of the bike may be carried over.
        var up = Vector3.Transform(Vector3.UnitY, s.Foot.rotation);
        Assert.True(up.Y > 0.999f, $"player tilted: up {up}");
        // The exact spot is checked only when no time has passed; after the animated exit the
        // walking body may already have shifted a little.
        if (!animated)
            Assert.True(Vector3.Distance(s.Bike.bikeReferences.posRotPlayerExit!.position, s.Foot.position) < 0.01f);
        var body = s.Descriptor.bikeBodyCollider!;
        Assert.Equal(("Untagged", 0), (body.tag, body.layer));
        // The centre must match the resting value exactly, so mounting again and again can't creep
        // the collider upwards.
        Assert.Equal(rest, s.Bike.bikeReferences.collider!.center);
        Assert.Equal(RigidbodyConstraints.FreezeAll, s.Bike.bikeReferences.BikeRb!.constraints);

        s.P.ExitBike(); // on foot: nothing to get off
        Assert.Equal(BikeRideState.OnFoot, s.P.bikeRideState);
        Assert.True(s.P.shootingPlayer_GO.activeSelf);
    }
}

public class BikeCrashTests
{
    /// <summary>
    /// The two healths lie on either side of what a crash costs: 1000 leaves the player alive, 200
    /// ends in the wasted panel.
    /// </summary>
    [Theory]
    [InlineData(1000f, true)]
    [InlineData(200f, false)]
    public void A_crash_throws_the_rider_off_and_the_player_stands_up_after_five_and_a_half_seconds(float health, bool survives)
    {
        using var s = new BikeStart();
        s.Health.ChangeHealth(health);
        s.Health.maxHealth = 1000f;
        // Health is given again once the maximum is set, so the value compared later is the one
        // that holds under a maximum of 1000.
        s.Health.ChangeHealth(health);
        s.Strip(wallAt: 45f);
        s.Mount(animated: false);
        s.Hold(Key.W);
        s.G.t.Host.StepUntil(() => s.Activator.isRagdollActivated, 20);
        s.Hold(Key.W, false);
        Assert.True(s.Activator.isRagdollActivated, $"no crash; last hit {s.Activator.lastImpactOverMass}");
        // The measured hit must exceed the same limit of 10 that the crash rule is tested with.
        Assert.True(s.Activator.lastImpactOverMass > 10f);
        // The ridden bike is switched off while its ragdoll copy lies in the scene, and it must
        // come back before the player can use it again.
        Assert.False(s.Bike.gameObject.activeSelf);
        var ragdoll = s.Activator.characterRagdollInstance!;
        Assert.NotNull(ragdoll.GetComponent<Ragdoll>());
        Assert.NotNull(s.Activator.bikeRagdollInstance);
        Assert.Equal(BikeRideState.Fallen, s.P.bikeRideState);
        Assert.Null(s.P.nearestBike);
        Assert.False(s.Ui.exitBikeButton!.activeSelf);

        // First look at 1.55 s after the crash: the damage image is up but the health is still
        // untouched.
        s.G.Seconds(1.55);
        Assert.True(s.Ui.damageImage!.activeSelf);
        Assert.Equal(health, s.Health.currentHealth);
        // Read 1.5 s before the stand-up figure appears, so the comparison further down allows
        // half a metre for the body to slide on.
        var hips = ragdoll.transform.GetChild(0).position;
        s.G.Seconds(1.5);
        Assert.False(s.Ui.damageImage.activeSelf);
        // The cost is added, so the constant is a negative number. By 3.05 s it has been taken
        // once and the bike is back.
        Assert.Equal(health + PlayerController_JQ.CrashHealthCost, s.Health.currentHealth);
        Assert.False(s.Activator.isRagdollActivated);
        Assert.True(s.Bike.gameObject.activeSelf);
        Assert.False(s.Bike.canAccelerate); // stopped after it was brought back: abandoned, not half-started
        Assert.False(s.Bike.isDecelerating);
        Assert.False(s.P.bikeControlls!.activeSelf);
        var body = s.Descriptor.bikeBodyCollider!;
        Assert.Equal(("Untagged", 0), (body.tag, body.layer));
        Assert.Equal(s.Descriptor.bikeBodyColliderRest, s.Bike.bikeReferences.collider!.center);
        var standUp = s.P.newGangsterModelStandUp!;
        Assert.True(standUp.activeSelf);
        Assert.True(Vector3.Distance(hips + PlayerController_JQ.StandUpOffset, standUp.transform.position) < 0.5f);

        if (!survives)
        {
            Assert.True(s.Ui.wastedPanel!.activeSelf);
            // With game time stopped, three more seconds must not carry the player on to standing
            // up.
            Assert.Equal(0f, Time.timeScale);
            s.G.Seconds(3);
            Assert.Equal(BikeRideState.Fallen, s.P.bikeRideState);
            return;
        }
        // 3.05 + 2.3 = 5.35 s, still down, and 0.3 s later on foot, which brackets the five and a
        // half seconds.
        s.G.Seconds(2.3);
        Assert.Equal(BikeRideState.Fallen, s.P.bikeRideState);
        s.G.Seconds(0.3);
        Assert.Equal(BikeRideState.OnFoot, s.P.bikeRideState);
        Assert.True(s.P.shootingPlayer_GO!.activeSelf);
        // The character takes the double's place, then its controller settles it on the ground.
        Assert.True(Vector3.Distance(standUp.transform.position, s.Foot.position) < 0.4f, $"stood up at {s.Foot.position}, the double at {standUp.transform.position}");
        // The player must come up in the unturned orientation, whatever way the bike or the thrown
        // body was facing. A value of 0.99 allows about 16 degrees.
        Assert.True(Quaternion.Dot(Quaternion.Identity, s.Foot.rotation) > 0.99f);
        Assert.False(standUp.activeSelf);
        Assert.Same(s.Foot, HudMarkers.Current.playerTransform);
        Assert.Equal(RigidbodyConstraints.FreezeAll, s.Bike.bikeReferences.BikeRb!.constraints);
    }

    [Theory]
    [InlineData(0f, Key.None)]
    [InlineData(14f, Key.None)]
    [InlineData(12f, Key.A)] // leaning into a left turn
    public void The_thrown_rider_starts_in_the_riders_pose_and_flies_on_with_the_bike(float speed, Key steer)
    {
        using var s = new BikeStart();
        s.Strip();
        s.Mount(animated: false);
        if (speed > 0f) s.RideTo(speed);
        if (steer != Key.None)
        {
            // RideTo has let go of the throttle, so it is held again here to keep the speed up
            // while the bike leans into the turn.
            s.Hold(Key.W);
            s.Hold(steer);
            s.G.Seconds(0.6);
        }
        s.G.Frames(1);
        var rider = s.Bike.bikeReferences.BikerAnimationTargets!.GetComponent<HumanoidRig>()!;
        var bones = new (Vector3 at, Quaternion turn)[HumanoidRig.BoneCount];
        // The rider's pose and the bike's velocity are copied before the ragdoll starts, because
        // the bike is switched off by it.
        for (int i = 0; i < bones.Length; i++) bones[i] = (rider.Bone(i).position, rider.Bone(i).rotation);
        var v = s.Bike.bikeReferences.BikeRb!.velocity;

        // Triggers the fall directly, so pose and speed are compared without the jolt of a real
        // collision.
        s.Activator.ActivateRagdoll();
        s.Hold(Key.W, false);
        s.Hold(steer, false);
        var ragdoll = s.Activator.characterRagdollInstance!.GetComponent<Ragdoll>()!;
        for (int i = 0; i < bones.Length; i++)
        {
            // The ragdoll's bodies are in the same order as the rig's bones, so one index serves
            // both.
            var body = ragdoll.bodies[i];
            Assert.True(Vector3.Distance(bones[i].at, body.transform.position) < 0.03f, $"{(HumanBodyBones)i} at {body.transform.position}, the rider's at {bones[i].at}");
            // A rotation and its negated quaternion are the same turn, hence the absolute value.
            // 0.999 allows about 5 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(bones[i].turn, body.transform.rotation)) > 0.999f, $"{(HumanBodyBones)i} turned differently");
            Assert.True(Vector3.Distance(v, body.velocity) < 0.01f, $"{(HumanBodyBones)i} moving at {body.velocity}, the bike at {v}");
        }

        // A tenth of a second on the hips and head have carried on along the bike's path.
        var hips = ragdoll.bodies[(int)HumanBodyBones.Hips].transform;
        var head = ragdoll.bodies[(int)HumanBodyBones.Head].transform;
        s.G.Seconds(0.1);
        // Only the horizontal path is compared, since gravity bends the vertical one. At 14 m/s
        // the expected move is 1.4 m and the tolerance 0.08 + 0.07 = 0.15 m.
        var flat = new Vector3(v.X, 0f, v.Z) * 0.1f;
        foreach (var (t, from) in new[] { (hips, bones[(int)HumanBodyBones.Hips].at), (head, bones[(int)HumanBodyBones.Head].at) })
        {
            var moved = t.position - from;
            Assert.True(Vector3.Distance(new Vector3(moved.X, 0f, moved.Z), flat) < 0.08f + 0.05f * flat.Length(), $"{t.name} moved {moved}, the bike would {flat}");
        }
    }

    [Fact]
    public void A_parked_bike_hit_hard_does_not_throw_the_player_anywhere()
    {
        using var s = new BikeStart();
        s.Strip();
        var bike = s.Bike;
        var rb = bike.bikeReferences.BikeRb!;
        // A heavy block flung at the parked bike's flank, well above its middle.
        var block = new GameObject("Block");
        // Starts 3 m to the left and flies right at 25 m/s, so it arrives after roughly 0.12 s,
        // well within the second stepped. Gravity is off to keep it at the height of the flank.
        block.transform.position = bike.transform.position + new Vector3(0f, 1.2f, 0f) - bike.bikeReferences.Rotator!.right * 3f;
        block.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
        var brb = block.AddComponent<Rigidbody>();
        brb.mass = 2000f;
        brb.useGravity = false;
        brb.velocity = bike.bikeReferences.Rotator.right * 25f;
        s.G.Seconds(1);
        // The blow is heavy, but nobody is riding, so the crash must not start and the bike must
        // stay active.
        Assert.False(s.Activator.isRagdollActivated);
        Assert.True(bike.gameObject.activeSelf);
        Assert.Equal(BikeRideState.OnFoot, s.P.bikeRideState);
        _ = rb;
    }
}

public class BikeRideEndToEndTests
{
    [Fact]
    public void Walk_to_a_bike_mount_from_the_left_ride_two_hundred_metres_stop_and_get_off()
    {
        using var s = new BikeStart();
        s.Strip();
        // Walk up to the bike's left side from a few metres off.
        var spot = s.Bike.bikeReferences.posRotPlayerGetInLeft!.position;
        // Six metres out is beyond the side trigger, so the walk itself has to produce the offer.
        var from = spot - s.Bike.bikeReferences.Rotator!.right * 6f;
        s.Stand(from);
        Assert.Null(s.P.nearestBike);
        s.Walk(from, spot, () => s.P.nearestBike is not null);
        Assert.Same(s.Descriptor, s.P.nearestBike);
        Assert.True(s.P.isLeftEnter);
        s.G.Tap(Key.F);
        s.G.Seconds(3);
        Assert.Equal(BikeRideState.Riding, s.P.bikeRideState);

        var start = s.Bike.transform.position;
        s.Hold(Key.W);
        s.G.t.Host.StepUntil(() => Vector3.Distance(start, s.Bike.transform.position) >= 200f, 40);
        // StepUntil's answer is not used above, so the distance is measured again to tell arrival
        // from running out of time.
        Assert.True(Vector3.Distance(start, s.Bike.transform.position) >= 200f);
        Assert.True(s.Bike.frontWheelIsGrounded && MathF.Abs(s.Pitch) < 1f);

        // A wheelie on the throttle: Q lifts the front wheel off the road, and it comes back down once let go.
        s.Hold(Key.Q);
        // The throttle is still held here, because the wheelie is done under power. Pitch is
        // negative with the nose up, so less than -10 means more than ten degrees of lift.
        s.G.Seconds(1.2);
        Assert.True(s.Bike.isDoingWheelie);
        Assert.True(s.Pitch < -10f, $"pitch {s.Pitch}");
        Assert.True(s.FrontAboveRear > 0.3f, $"the front wheel is only {s.FrontAboveRear} m up");
        Assert.False(s.Bike.frontWheelIsGrounded);
        Assert.True(s.Bike.rearWheelIsGrounded);
        s.Hold(Key.Q, false);
        s.G.Seconds(1.5);
        Assert.False(s.Bike.isDoingWheelie);
        Assert.True(MathF.Abs(s.Pitch) < 1f, $"pitch {s.Pitch} after the wheelie");
        Assert.True(s.Bike.frontWheelIsGrounded && MathF.Abs(s.FrontAboveRear) < 0.05f);
        s.Hold(Key.W, false);
        Assert.False(s.Activator.isRagdollActivated);
        s.Hold(Key.S);
        // The brake is released at 0.3 m/s, so the dismount begins with the bike almost at rest.
        s.G.t.Host.StepUntil(() => s.Vz <= 0.3f, 20);
        s.Hold(Key.S, false);

        s.G.Tap(Key.F);
        s.G.Seconds(2.5);
        Assert.Equal(BikeRideState.OnFoot, s.P.bikeRideState);
        Assert.True(Vector3.Distance(s.Foot.position, s.Bike.transform.position) < 3f, "the player got off where the bike stopped");
        // The body capsule is back on the bike, not where the bike was parked.
        var capsule = s.Bike.bikeReferences.collider!;
        Assert.True(Vector3.Distance(capsule.bounds.center, s.Bike.transform.position) < 1.5f);
        // One more second lets the physics push the player away, should the returned capsule
        // overlap the spot where they stand.
        s.G.Seconds(1);
        Assert.True(Vector3.Distance(s.Foot.position, s.Bike.transform.position) < 3f);
    }
}

public class BikeFuelPanelTests
{
    [Fact]
    public void An_empty_tank_on_the_ridden_bike_stops_play_fills_up_and_continue_resumes()
    {
        using var s = new BikeStart();
        s.Strip();
        s.Mount(animated: false);
        var ui = s.Ui;
        // A full tank is 1, so this trace runs dry within a few seconds of throttle.
        s.Bike.fuelTank = 0.002f;
        s.Hold(Key.W);
        Assert.True(s.G.t.Host.StepUntil(() => ui.fuelRefillPanel!.activeSelf, 10), "no refill panel");
        s.Hold(Key.W, false);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(ui.fuelIsRefilling);
        // The tank is full as soon as the panel opens. The bar filling up is only display and is
        // checked separately.
        Assert.Equal(1f, s.Bike.fuelTank);
        Assert.True(s.Bike.canAccelerate);
        var bar = ui.fuelFillerInPanel!;
        Assert.InRange(bar.fillAmount, 0f, 0.05f);
        s.G.Seconds(2);
        Assert.InRange(bar.fillAmount, 0.3f, 0.95f); // fills in real time while the game stands still
        // The bar is partly filled after 2 s and full after 4.2 s, with game time at zero
        // throughout.
        s.G.Seconds(2.2);
        Assert.Equal(1f, bar.fillAmount);

        // Lowered by hand so that a second refill would show: it would put the tank back to 1.
        s.Bike.fuelTank = 0.5f;
        ui.RefillFuel(); // a second report while the panel is open is ignored
        Assert.Equal(0.5f, s.Bike.fuelTank);

        s.G.Tap(Key.Enter);
        Assert.False(ui.fuelRefillPanel!.activeSelf);
        Assert.False(ui.fuelIsRefilling);
        Assert.Equal(1f, Time.timeScale);
        s.RideTo(5f, 5);
        Assert.True(s.Vz >= 5f, "the bike rides on after the refill");
    }

    [Fact]
    public void A_refill_with_no_vehicle_driven_or_no_bike_there_stops_nothing()
    {
        using var s = new BikeStart();
        s.Ui.RefillFuel(); // on foot
        Assert.False(s.Ui.fuelRefillPanel!.activeSelf);
        Assert.Equal(1f, Time.timeScale);

        s.Mount(animated: false);
        // The player is riding, but the bike reference is gone, so there is no tank to fill. The
        // call must return before it stops the game or marks a refill as running.
        s.P.nearestBike = null;
        s.Ui.RefillFuel();
        Assert.False(s.Ui.fuelRefillPanel.activeSelf);
        Assert.False(s.Ui.fuelIsRefilling);
        Assert.Equal(1f, Time.timeScale);
    }
}

public class NitroPanelTests
{
    [Theory]
    [InlineData(3, "3")]
    [InlineData(1, "1")]
    [InlineData(0, "AD")]
    public void The_count_shows_and_is_saved_and_none_left_shows_AD(int count, string text)
    {
        using var s = new BikeStart();
        // The manager holds the count. UpdateNitroNum then writes it to the label and to the save,
        // and zero is saved as 0 although the label reads AD.
        NitroManager.Instance!.totalNitroNum = count;
        s.Ui.UpdateNitroNum();
        Assert.Equal(text, s.Ui.totalNitroNumText!.text);
        Assert.Equal(count, SaveData.Instance.totalNitroLim);
    }

    [Fact]
    public void A_watched_video_with_no_charge_left_gives_exactly_one()
    {
        using var g = new GameplayGame();
        NitroManager.Instance!.totalNitroNum = 0;
        g.Ui.UpdateNitroNum();
        Assert.Equal("AD", g.Ui.totalNitroNumText!.text);
        Assert.True(g.Ads.StepUntil(KVR_AdsManager.IsRewardedVideoAvailable, 5));
        g.Ui.GiveNitroWithAd();
        g.Ads.WatchToEnd();
        g.Ads.CloseAd();
        // Waits for the first charge, then two seconds more, so that a reward granted twice would
        // show as 2.
        Assert.True(g.Ads.StepUntil(() => NitroManager.Instance!.totalNitroNum == 1, 3));
        g.Seconds(2);
        Assert.Equal(1, NitroManager.Instance!.totalNitroNum);
        Assert.Equal("1", g.Ui.totalNitroNumText.text);
        Assert.Equal(1, SaveData.Instance.totalNitroLim);
    }
}

public class BikeDoubleClipTests
{
    /// <summary>
    /// Angle in degrees between two rotations. The absolute value treats both signs of a quaternion
    /// alike, and the clamp keeps rounding just above 1 from making Acos return NaN. A quarter turn
    /// has a dot of about 0.707, which gives 90.
    /// </summary>
    static float Turned(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    [Theory]
    [InlineData("left", MountAnimation.GetInBikeLeft, HumanBodyBones.RightUpperLeg)]
    [InlineData("right", MountAnimation.GetInBikeRight, HumanBodyBones.LeftUpperLeg)]
    public void The_side_bool_plays_the_leg_over_and_the_figure_ends_on_the_seat(string side, string clip, HumanBodyBones swingingLeg)
    {
        using var s = new BikeStart();
        if (side == "right") s.StandRight();
        var figure = s.P.newGangsterModelEnterBike!;
        var animator = figure.GetComponent<Animator>()!;
        var rig = figure.GetComponent<HumanoidRig>()!;
        s.P.GetInBike();
        s.G.Seconds(0.4);
        // At 0.4 s the figure is still stepping to the bike, and at 0.6 s the clip has begun, so
        // the two looks bracket its start.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(HumanoidAnimation.Locomotion), "the clip started before the step to the bike ended");
        var leg = rig.Bone(swingingLeg);
        var standing = leg.localRotation;
        s.G.Seconds(0.2);
        Assert.True(animator.GetBool(clip));
        // During a cross-fade the current state is still the old one, so the clip is found as the
        // next state until the blend ends.
        Assert.True(animator.IsInTransition(0) ? animator.GetNextAnimatorStateInfo(0).IsName(clip) : animator.GetCurrentAnimatorStateInfo(0).IsName(clip));

        // The bool drops after half a second; the clip plays on to the seat regardless.
        float swing = 0f;
        // Stops when the mount is over; 300 frames cap the loop if it never is.
        for (int frame = 0; frame < 300 && s.P.bikeRideState == BikeRideState.Mounting; frame++)
        {
            s.G.Frames(1);
            // Keeps the largest turn seen, because the leg's final pose alone wouldn't show that
            // it swung over.
            swing = MathF.Max(swing, Turned(standing, leg.localRotation));
            // The ride has begun within this frame and the enter figure is hidden, so its pose no
            // longer counts.
            if (s.P.bikeRideState != BikeRideState.Mounting) break;
            var seat = s.Bike.bikeReferences.BikerAnimationTargets!.hipIdleTarget!.position;
            if (animator.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f)
            {
                Assert.False(animator.GetBool(clip));
                Assert.True(Vector3.Distance(seat, rig.Bone(HumanBodyBones.Hips).position) < 0.08f, $"hips at {rig.Bone(HumanBodyBones.Hips).position}, the seat at {seat}");
            }
        }
        Assert.True(swing > 60f, $"the leg swung only {swing} degrees");
        Assert.Equal(BikeRideState.Riding, s.P.bikeRideState);
    }

    [Fact]
    public void The_exit_bool_takes_the_figure_from_the_seat_to_the_exit_spot_where_the_player_stands()
    {
        using var s = new BikeStart();
        s.Mount(animated: true);
        var rider = s.Bike.bikeReferences.BikerAnimationTargets!.GetComponent<HumanoidRig>()!;
        // Taken from the seated rider before the exit, since that model is hidden as soon as the
        // figure takes over.
        var seat = rider.Bone(HumanBodyBones.Hips).position;
        var exit = s.Bike.bikeReferences.posRotPlayerExit!.position;
        s.P.ExitBike();
        var figure = s.P.newGangsterModelExitBike!;
        var animator = figure.GetComponent<Animator>()!;
        var hips = figure.GetComponent<HumanoidRig>()!.Bone(HumanBodyBones.Hips);
        s.G.Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(MountAnimation.ExitBike));
        Assert.True(Vector3.Distance(seat, hips.position) < 0.08f, $"the figure appeared at {hips.position}, the rider sat at {seat}");
        s.G.Seconds(2.1);
        Assert.Equal(BikeRideState.Dismounting, s.P.bikeRideState);
        // The height is left out here and checked on its own, where hips more than 0.9 m above the
        // exit spot mean a standing figure.
        var flat = new Vector3(hips.position.X - exit.X, 0f, hips.position.Z - exit.Z);
        Assert.True(flat.Length() < 0.1f, $"the figure stands {flat} from the exit spot");
        Assert.True(hips.position.Y - exit.Y > 0.9f, "the figure is not standing");
        // Where the player is put: the walking body is pushed about by what it stands against afterwards.
        Assert.True(s.G.t.Host.StepUntil(() => s.P.bikeRideState == BikeRideState.OnFoot, 0.3));
        Assert.True(Vector3.Distance(exit, s.Foot.position) < 0.1f, $"the player stands at {s.Foot.position}, the exit spot is {exit}");
    }

    [Fact]
    public void The_stand_up_figure_gets_up_from_lying_to_standing_before_the_player_takes_over()
    {
        using var s = new BikeStart();
        s.Strip();
        s.Mount(animated: false);
        s.Activator.ActivateRagdoll();
        // By 3.05 s after the fall the stand-up figure has just appeared. The later looks come at
        // 4.15, 5.25 and 5.65 s, the last one past the handover at five and a half.
        s.G.Seconds(3.05);
        var figure = s.P.newGangsterModelStandUp!;
        Assert.True(figure.activeSelf);
        var hips = figure.GetComponent<HumanoidRig>()!.Bone(HumanBodyBones.Hips);
        // Measured from the figure's own base and read anew at each call, so it follows the
        // animation and ignores the height of the road.
        float Height() => hips.position.Y - figure.transform.position.Y;
        Assert.True(figure.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName(MountAnimation.StandUp));
        Assert.True(Height() < 0.35f, $"lying hips {Height()} up");
        var lying = Height();
        s.G.Seconds(1.1);
        Assert.InRange(Height(), lying + 0.05f, 0.85f); // on the way up
        s.G.Seconds(1.1);
        Assert.True(Height() > 0.9f, $"standing hips only {Height()} up");
        Assert.Equal(BikeRideState.Fallen, s.P.bikeRideState);
        s.G.Seconds(0.4);
        Assert.Equal(BikeRideState.OnFoot, s.P.bikeRideState);
    }
}

public class BikeMountAdTests
{
    [Theory]
    // a video bike, the video watched to the end, the player dead, the event logged, how often, the player mounts
    [InlineData(false, false, false, "interstitial_TVQ_Pro_Bike1", 1, true)]
    [InlineData(false, false, true, "interstitial_TVQ_Pro_Bike1", 1, false)]  // logged before the health check
    [InlineData(true, true, false, "rewardedvideo_TVQ_Pro_Bike1", 1, true)]
    [InlineData(true, false, false, "rewardedvideo_TVQ_Pro_Bike1", 0, false)] // closed early: no reward, no mount
    public void The_ride_button_logs_the_pick_and_a_video_bike_mounts_only_once_the_video_is_granted(
        bool video, bool watched, bool dead, string name, int logged, bool mounts)
    {
        using var s = new BikeStart(online: true);
        var ads = s.G.Ads;
        // Picks between the two ways: an interstitial beside an immediate mount, or a video that
        // has to be granted first.
        s.Descriptor.isPickAbleOnRV = video;
        if (dead) s.Health.ChangeHealth(0f);
        if (video) Assert.True(ads.StepUntil(KVR_AdsManager.IsRewardedVideoAvailable, 5));
        s.P.GetInBikeBtnClick();
        Assert.True(s.Ui.loadingAdsPanel!.activeSelf, "no ad asked for");
        if (video)
        {
            Assert.Equal(BikeRideState.OnFoot, s.P.bikeRideState); // nothing before the video
            Assert.True(ads.StepUntil(() => ads.Net.FullScreen is not null, 5), "no video shown");
            if (watched)
            {
                ads.WatchToEnd();
                ads.CloseAd();
            }
            else
            {
                var screen = ads.Net.FullScreen!;
                // The video can be closed before its reward is earned, and the check below makes
                // sure the early exit is really the case under test.
                Assert.True(ads.StepUntil(() => screen.CanClose, 10));
                Assert.False(screen.RewardEarned);
                Assert.True(screen.Close());
            }
        }
        else if (!dead) Assert.Equal(BikeRideState.Mounting, s.P.bikeRideState); // at once, beside the interstitial

        // The game stands still under the interstitial: the mount goes on once the player has closed it.
        if (mounts) Assert.True(ads.StepUntil(() =>
        {
            // The interstitial is closed as soon as it allows it, from inside the polling, because
            // the mount's clock doesn't run while it is up.
            if (ads.Net.FullScreen is { CanClose: true } up) up.Close();
            return s.P.bikeRideState == BikeRideState.Riding;
        }, 12), $"no mount: {s.P.bikeRideState}");
        else s.G.Seconds(4);
        if (ads.Net.FullScreen is { IsClosed: false }) ads.CloseAd();
        // Waits for the expected number, then a second longer, so the exact comparison also
        // catches an event that is logged twice or should not exist.
        Assert.True(ads.StepUntil(() => ads.AnalyticsEventCount(name) >= logged, 3));
        s.G.Seconds(1);
        Assert.Equal(logged, ads.AnalyticsEventCount(name));
        // The other kind's event for the same bike must not appear, so one pick is never counted
        // under both names.
        var other = (video ? "interstitial_" : "rewardedvideo_") + s.Bike.gameObject.name;
        Assert.Equal(0, ads.AnalyticsEventCount(other));
        if (logged > 0)
        {
            var e = ads.AnalyticsLines().Single(l => l.GetProperty("name").GetString() == name);
            Assert.Equal((name, "bikepick"), (e.GetProperty("parameter").GetString(), e.GetProperty("value").GetString()));
        }
        Assert.Equal(mounts ? BikeRideState.Riding : BikeRideState.OnFoot, s.P.bikeRideState);
    }
}
