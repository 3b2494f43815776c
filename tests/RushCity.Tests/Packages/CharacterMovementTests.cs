/*
 * Checks how the player moves against simple geometry: walls, steps, a ledge, jumps, and starting,
 * stopping and turning. Each test places boxes on the fixture's ground, spawns the player just
 * above the surface, drives it with Walk or direct input and compares where it ends up. Boxes are
 * given by centre and full size, so a face lies half a size from the centre, and the ground's top
 * is at Y 0. With move (0, 1) the player heads along +Z.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Packages;

public class CharacterMovementTests : IDisposable
{
    readonly CharacterFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void Walking_into_a_wall_stops_at_it_and_never_passes()
    {
        CharacterFixture.Box("Wall", new Vector3(0f, 1.5f, 3f), new Vector3(10f, 3f, 0.5f));
        var p = f.Player(new Vector3(0f, 0.05f, 0f));
        f.Walk(p, new Vector2(0f, 1f), 4.0, run: true);
        var z = p.transform.position.Z;
        // The wall's near face is at 2.75, and the player's centre must stay 0.32 m in front of
        // it, so the accepted range is 2.33 to 2.44.
        Assert.InRange(z, 3f - 0.25f - 0.32f - 0.1f, 3f - 0.25f - 0.32f + 0.01f);
        Assert.InRange(p.transform.position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void A_slanted_wall_is_slid_along_not_climbed()
    {
        var wall = CharacterFixture.Box("Wall", new Vector3(0f, 1.5f, 3f), new Vector3(20f, 3f, 0.5f));
        wall.transform.rotation = Quat.Euler(0f, 30f, 0f);
        var p = f.Player(new Vector3(0f, 0.05f, 0f));
        f.Walk(p, new Vector2(0f, 1f), 3.0, run: true);
        var pos = p.transform.position;
        // Along the wall's face: sideways, never through it, never up it.
        Assert.True(MathF.Abs(pos.X) > 1.5f, $"slid to {pos}");
        // In the wall's own space its near face is at Z -0.25 whatever its rotation, so staying
        // below -0.5 keeps the player's centre at least 0.25 m clear of it.
        var local = wall.transform.InverseTransformPoint(pos);
        Assert.True(local.Z < -0.25f - 0.25f, $"inside the wall at {local}");
        Assert.InRange(pos.Y, -0.05f, 0.05f);
    }

    public static TheoryData<float, bool> Steps => new()
    {
        { 0.15f, true },   // kerb
        { 0.3f, true },    // tall kerb
        { 0.6f, false },   // knee-high wall
        { 1.5f, false },   // wall
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Steps_up_a_kerb_but_not_up_a_wall(float height, bool climbs)
    {
        // Raising the centre by half the height rests the box on the ground. It covers Z 2 to 10,
        // so a climber must get past 2.5 and stand at the box's height, while a blocked player
        // stays below 1.7.
        CharacterFixture.Box("Step", new Vector3(0f, height / 2f, 6f), new Vector3(10f, height, 8f));
        var p = f.Player(new Vector3(0f, 0.05f, 0f));
        f.Walk(p, new Vector2(0f, 1f), 2.5, run: false);
        var pos = p.transform.position;
        if (climbs)
        {
            Assert.True(pos.Z > 2.5f, $"stopped at {pos}");
            Assert.InRange(pos.Y, height - 0.05f, height + 0.05f);
            Assert.True(p.isGrounded);
        }
        else
        {
            Assert.True(pos.Z < 2f - 0.3f, $"got over to {pos}");
            Assert.InRange(pos.Y, -0.05f, 0.05f);
        }
    }

    [Fact]
    public void Walking_off_a_ledge_falls_and_lands_on_the_ground_below()
    {
        // The roof's top is at Y 3 and its edge at Z 2; the player must end beyond 2.3, clear of
        // the box, and down at ground level.
        CharacterFixture.Box("Roof", new Vector3(0f, 1.5f, 0f), new Vector3(4f, 3f, 4f));
        var p = f.Player(new Vector3(0f, 3.05f, 0f));
        f.Frames(10);
        Assert.InRange(p.transform.position.Y, 2.95f, 3.05f);
        f.Walk(p, new Vector2(0f, 1f), 1.5, run: true);
        f.Seconds(1.0);
        var pos = p.transform.position;
        Assert.True(pos.Z > 2.3f);
        Assert.InRange(pos.Y, -0.05f, 0.05f);
        Assert.True(p.isGrounded);
        Assert.True(p.groundDistance < 0.1f);
    }

    [Fact]
    public void A_jump_rises_to_its_height_and_comes_back_down()
    {
        var p = f.Player(new Vector3(0f, 0.05f, 0f));
        var jumped = 0;
        p.onJump = () => jumped++;
        f.Frames(5);
        // The test never clears the jump input, yet onJump must be called only once over the 90
        // frames.
        p.input = p.input with { jump = true };
        var peak = 0f;
        for (var i = 0; i < 90; i++)
        {
            f.Frames(1);
            peak = MathF.Max(peak, p.transform.position.Y);
        }
        Assert.Equal(1, jumped);
        Assert.InRange(peak, p.jumpHeight - 0.12f, p.jumpHeight + 0.05f);
        Assert.InRange(p.transform.position.Y, -0.05f, 0.05f);
        Assert.True(p.isGrounded);
    }

    [Fact]
    public void Starts_and_stops_within_a_few_frames_and_turns_to_the_way_it_goes()
    {
        var p = f.Player(new Vector3(0f, 0.05f, 0f));
        f.Frames(3);
        var speeds = new List<float>();
        p.onMoveSpeed = s => speeds.Add(s);
        f.Walk(p, new Vector2(1f, 0f), 5 / 60.0);
        // Walk has already cleared the input, but no frame has run since, so this still reads the
        // speed reached after five frames. The next five frames must bring it to a stop.
        Assert.True(p.planarVelocity.Length() >= p.walkSpeed * 0.99f, $"speed {p.planarVelocity.Length()}");
        Assert.All(speeds, s => Assert.Equal(1f, s, 3));
        f.Frames(5);
        Assert.True(p.planarVelocity.Length() < 0.01f);
        f.Walk(p, new Vector2(1f, 0f), 0.3);
        // A dot product above 0.98 means facing within about 11 degrees of +X.
        Assert.True(Vector3.Dot(p.forward, Vector3.UnitX) > 0.98f, $"facing {p.forward}");
    }
}
