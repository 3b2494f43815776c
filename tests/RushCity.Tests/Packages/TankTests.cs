/*
 * Drives a tank on a flat lot and checks its movement, its shell's blast and reload, and its
 * turret's aim. TankLot builds the ground and the tank within a scene on its own test host, and
 * each test disposes of it. Tests give inputs or fire, run game time and then measure; some
 * figures also go to the test output.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using Xunit.Abstractions;

namespace RushCity.Tests.Packages;

public sealed class TankLot : IDisposable
{
    public readonly TestHost T = new();
    public TankDriveController Tank = null!;
    public TankGunController Gun = null!;

    public TankLot()
    {
        // Set before the scene is built, so the whole run steps by 0.02 s a frame.
        T.Host.FrameSeconds = 0.02f;
        T.Scene("tanklot", _ =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
            Tank = TankSetup.Create("Tank");
            Tank.transform.position = new Vector3(0, 0.2f, 0);
            Tank.canControl = true;
            Gun = Tank.GetComponent<TankGunController>()!;
        });
    }

    public void Dispose()
    {
        T.Dispose();
    }
}

public class TankTests(ITestOutputHelper output)
{
    [Fact]
    public void Turns_on_the_spot_and_drives_at_its_own_pace()
    {
        using var lot = new TankLot();
        lot.T.Seconds(2);
        var start = lot.Tank.transform.position;
        Assert.All(lot.Tank.roadWheels, w => Assert.True(w.isGrounded));
        lot.Tank.SetInputs(0f, 1f);
        lot.T.Seconds(4);
        // DeltaAngle wraps at half a turn: 200 degrees reads as -160. Taking the absolute value
        // below accepts either direction, and a turn of 100 to 260 degrees passes.
        var turned = Mathx.DeltaAngle(0f, lot.Tank.transform.eulerAngles.Y);
        // Height is dropped, so the tank settling on its suspension does not count as drift.
        var drift = Vector3.Distance(start with { Y = 0 }, lot.Tank.transform.position with { Y = 0 });
        output.WriteLine($"turned {turned:F0} deg in 4 s, moved {drift:F2} m");
        Assert.True(MathF.Abs(turned) > 100f, "a tank turns on the spot");
        Assert.True(drift < 0.5f, $"moved {drift} m while turning on the spot");

        lot.Tank.SetInputs(1f, 0f);
        lot.T.Seconds(10);
        output.WriteLine($"top speed {lot.Tank.speed:F1} km/h");
        Assert.InRange(lot.Tank.speed, lot.Tank.maximumSpeed - 5f, lot.Tank.maximumSpeed + 2f);
        lot.Tank.SetInputs(0f, 0f);
        lot.T.Seconds(4);
        Assert.True(lot.Tank.speed < 1f, "it stops when let go");
    }

    [Fact]
    public void Its_shell_blasts_inside_radius_5_and_not_beyond()
    {
        using var lot = new TankLot();
        var reached = new List<string>();
        TankPackage.Current.Hooks.explosionHit = (shell, c) => reached.Add(c.name);
        lot.T.Seconds(1);
        // Two crates beside a wall ahead: one 3 m from the blast, one 8 m.
        GameObject Crate(string name, Vector3 at, bool body)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            go.AddComponent<BoxCollider>();
            if (body) go.AddComponent<Rigidbody>().mass = 100f;
            return go;
        }
        // The near face stands at z = 39.5, and the shell bursts there on the line x = 0.
        var wall = Crate("Wall", new Vector3(0, 2, 40), false);
        wall.GetComponent<BoxCollider>()!.size = new Vector3(4, 4, 1);
        // A crate 1 m wide centred on x = 3.5 has its near side at 3 m, inside the radius of 5;
        // the far one's side is at 8.5 m.
        var near = Crate("Near", new Vector3(3.5f, 0.5f, 38f), true);
        Crate("Far", new Vector3(9f, 0.5f, 38f), true);
        lot.T.Frames(2);
        var shell = lot.Gun.Fire();
        Assert.NotNull(shell);
        Assert.Null(lot.Gun.Fire()); // reloading
        lot.T.Seconds(1);
        output.WriteLine("blast reached: " + string.Join(", ", reached));
        Assert.Contains("Wall", reached);
        Assert.Contains("Near", reached);
        Assert.DoesNotContain("Far", reached);
        Assert.DoesNotContain(reached, n => n == "Body"); // its own tank is well out of reach
        // Either sign will do: the crate is still moving, or it has come to rest more than 0.1 m
        // from its start at x = 3.5.
        Assert.True(near.GetComponent<Rigidbody>()!.velocity.Length() > 0.5f || near.transform.position.X > 3.6f, "the blast pushes bodies");
        // With the second already run this makes 2.2 s since the first shot, just past the reload.
        lot.T.Seconds(1.2);
        Assert.NotNull(lot.Gun.Fire()); // reloaded after 2 s
    }

    [Fact]
    public void The_turret_follows_the_camera_aim()
    {
        using var lot = new TankLot();
        var camGo = new GameObject("TankCamera");
        var cam = camGo.AddComponent<TankCamera>();
        cam.SetTank(lot.Tank);
        lot.Gun.mainCamera = cam;
        lot.Gun.canControl = true;
        // Yaw 90 faces +X, so the turret must swing a quarter turn and the shell's speed must show
        // up in X.
        cam.yaw = 90f;
        lot.T.Seconds(3);
        var turretYaw = lot.Gun.turret!.eulerAngles.Y;
        output.WriteLine($"turret at {turretYaw:F1} deg");
        Assert.InRange(Mathx.DeltaAngle(90f, turretYaw), -2f, 2f);
        // The shell leaves along the turret.
        var shell = lot.Gun.Fire()!;
        Assert.True(shell.velocity.X > 100f);
    }
}
