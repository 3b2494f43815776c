/*
 * Checks that loose street furniture falls when the player touches it and later returns to its
 * place. Yard builds a small scene with a floor, one prop and a walker, and has to run before
 * WalkInto, StepBack or Moved, which use the fields it fills. The tests then step simulated time
 * and compare isHit, the body's kinematic state and Moved around the moment of reset. A second
 * class checks where the props stand in the whole city.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Platform;

namespace RushCity.Tests.Game;

/// <summary>Loose street furniture: knocked over by what the player controls, back where it stood 10 s later.</summary>
public class LoosePropTests : IDisposable
{
    readonly TestHost t = new();
    HitDropAndReset _prop = null!;
    GameObject _walker = null!;

    public void Dispose() => t.Dispose();

    void Yard(DeathModule.LooseKind kind)
    {
        // A fixed step keeps the timings below countable: three frames are 0.05 s.
        t.Host.FrameSeconds = 1f / 60f;
        t.Scene("yard", _ =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
            // The box is 1 thick and centred at y = -0.5, so its top lies at y = 0, where the prop
            // and the walker stand.
            ground.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);
            _prop = DeathModule.LooseProp(new GameObject("Props").transform, kind, new Vector3(0f, 0f, 0f), 30f);
            // Stands in for the on-foot player: a kinematic capsule moved by its transform.
            _walker = new GameObject("Walker") { tag = "Player", layer = 8 };
            _walker.transform.position = new Vector3(0f, 0f, -5f);
            _walker.AddComponent<CapsuleCollider>().center = new Vector3(0f, 0.9f, 0f);
            _walker.AddComponent<Rigidbody>().isKinematic = true;
        });
        t.Frames(2);
    }

    void WalkInto()
    {
        // Subtracting the prop's own Y puts the walker on the ground, 0.65 short of the prop in z.
        // The place comes from originalPosition, so it is the same when the prop lies elsewhere.
        _walker.transform.position = _prop.originalPosition - new Vector3(0f, _prop.originalPosition.Y, 0.65f);
        t.Frames(3);
    }

    /// <summary>
    /// Takes the walker out of the way, so that the next WalkInto is a fresh touch.
    /// </summary>
    void StepBack()
    {
        _walker.transform.position = new Vector3(0f, 0f, -5f);
        t.Frames(2);
    }

    /// <summary>
    /// Adds distance and tilt in one number: a quarter turn counts as much as one unit of distance.
    /// The 0.2 limit is thus passed by a tilt of more than 18 degrees alone, and 0.01 allows under
    /// one degree.
    /// </summary>
    float Moved => Vector3.Distance(_prop.transform.position, _prop.originalPosition) + Quat.Angle(_prop.transform.rotation, _prop.originalRotation) / 90f;

    [Theory]
    [InlineData(DeathModule.LooseKind.Bin)]
    [InlineData(DeathModule.LooseKind.Bench)]
    [InlineData(DeathModule.LooseKind.Cone)]
    [InlineData(DeathModule.LooseKind.Hydrant)]
    [InlineData(DeathModule.LooseKind.LightPost)]
    public void A_prop_knocked_by_the_player_falls_and_is_back_10_s_later(DeathModule.LooseKind kind)
    {
        Yard(kind);
        Assert.True(_prop.rb!.isKinematic);
        t.Seconds(1);
        Assert.True(Moved < 0.01f, "a standing prop stays put");

        WalkInto();
        Assert.True(_prop.isHit);
        Assert.False(_prop.rb.isKinematic);
        StepBack();
        t.Seconds(3);
        Assert.True(Moved > 0.2f, $"{kind} did not fall: {Moved}");

        // WalkInto, StepBack and the 3 s make about 3.08 s. With a delay of 10 this wait ends near
        // 9.78 s, just before the reset, and the next 0.4 s passes it.
        t.Seconds(_prop.resetDelay - 3.3);
        Assert.True(_prop.isHit);
        t.Seconds(0.4);
        Assert.False(_prop.isHit);
        Assert.True(_prop.rb.isKinematic);
        Assert.True(Moved < 0.01f, $"not back in place: {Moved}");
        t.Seconds(2);
        Assert.True(Moved < 0.01f, "it stands again");
    }

    [Fact]
    public void Two_knocks_schedule_two_resets_and_the_first_puts_it_back()
    {
        Yard(DeathModule.LooseKind.Bin);
        WalkInto();
        StepBack();
        t.Seconds(4);
        WalkInto(); // knocked again where it lies: the touch shell stays where it stood
        StepBack();
        t.Seconds(10 - 4 - 0.2);
        Assert.True(_prop.isHit);
        t.Seconds(0.4);
        Assert.False(_prop.isHit);
        Assert.True(Moved < 0.01f);

        // The second knock's reset is still to come: a knock now is put back by it, some 6 s early.
        WalkInto();
        StepBack();
        Assert.True(_prop.isHit);
        // The second knock came about 4.1 s after the first, so its reset is due near 14.1 s. This
        // wait ends near 14.5 s, long before the third knock's own reset.
        t.Seconds(4);
        Assert.False(_prop.isHit);
        Assert.True(_prop.rb!.isKinematic);
    }

    [Fact]
    public void Only_what_the_player_controls_knocks_a_prop()
    {
        Yard(DeathModule.LooseKind.Cone);
        // The tag is the only thing changed from the other tests; the walker makes the same move.
        _walker.tag = "Untagged";
        WalkInto();
        t.Seconds(1);
        Assert.False(_prop.isHit);
        Assert.True(_prop.rb!.isKinematic);
        Assert.True(Moved < 0.01f);
    }
}

public class LoosePropsInTheCityTests
{
    [Fact]
    public void The_city_has_its_loose_props_standing_on_the_pavement_near_the_start()
    {
        using var g = new GameplayGame(online: false);
        g.Seconds(1);
        var map = GameplayContext.Find()!.map;
        var props = EngineObject.FindObjectsOfType<HitDropAndReset>();
        Assert.Equal(DeathModule.LooseProps, props.Count);
        Assert.Equal(5, props.Select(p => p.name).Distinct().Count());
        foreach (var p in props)
        {
            Assert.True(p.rb!.isKinematic && !p.isHit, p.name);
            // Inside a block but outside its buildings is what counts as pavement here.
            Assert.NotNull(map.layout.BlockAt(p.transform.position));
            Assert.False(map.layout.InsideBuilding(p.transform.position), p.name);
            Assert.True(Vector3.Distance(p.transform.position, p.originalPosition) < 0.01f, p.name);
        }
        Assert.Contains(props, p => Vector3.Distance(p.transform.position, map.playerStartPosition) < 40f);
    }
}
