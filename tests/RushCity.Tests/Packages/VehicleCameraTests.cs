/*
 * Checks that cameras following a car or a tank move in front of obstacles, and that a chase
 * camera keeps its heading when its target lies flat. The obstacle tests let the camera settle,
 * note its clear position, add an obstacle and run two frames. They then require an unblocked line
 * to the vehicle and a shorter distance than before. Obstacle places the shapes and AssertInSight
 * checks the line, accepting hits on the vehicle itself.
 */
using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Packages;

/// <summary>The car, tank and chase cameras pull in before what stands between them and the vehicle.</summary>
public class VehicleCameraTests
{
    /// <summary>
    /// Something across the lot behind a vehicle that faces +Z: a wall <paramref name="behind"/> m back, an awning
    /// (a thin slab 3.2 m up, 1.4 m deep, its near edge that far back), or a roof 8 m up over the vehicle.
    /// </summary>
    static void Obstacle(string kind, float behind)
    {
        var go = new GameObject(kind);
        var box = go.AddComponent<BoxCollider>();
        switch (kind)
        {
            case "wall":
                // The wall is 1 m thick, so its centre lies half a metre beyond the near face: 3 m
                // back gives z = -3.5.
                go.transform.position = new Vector3(0f, 3f, -behind - 0.5f);
                box.size = new Vector3(60f, 6f, 1f);
                break;
            case "awning":
                // Half the 1.4 m depth is added in the same way: an edge 1.8 m back puts the
                // centre at z = -2.5 and the far edge at -3.2.
                go.transform.position = new Vector3(0f, 3.2f, -behind - 0.7f);
                box.size = new Vector3(60f, 0.1f, 1.4f);
                break;
            default:
                // The distance behind plays no part here; the slab hangs centred over the vehicle,
                // its underside at 7.75 m.
                go.transform.position = new Vector3(0f, 8f, 0f);
                box.size = new Vector3(20f, 0.5f, 20f);
                break;
        }
    }

    /// <summary>Nothing but the vehicle itself lies on the line from <paramref name="from"/> to the camera.</summary>
    static void AssertInSight(Vector3 from, Vector3 camera, Transform vehicle, string what)
    {
        // Its length is also the ray's reach, so things beyond the camera are not counted.
        var d = camera - from;
        // Looks at each hit, not just the first, since the vehicle's own colliders may come before
        // an obstacle. Comparing roots accepts its child parts too.
        foreach (var hit in Physics.RaycastAll(from, d, d.Length()))
            Assert.True(ReferenceEquals(hit.transform?.root, vehicle.root), $"{what}: {hit.collider?.gameObject.name} stands between the camera at {camera} and the vehicle");
    }

    [Theory]
    [InlineData(CvkCameraMode.TPS, "wall", 3f)]
    [InlineData(CvkCameraMode.TPS, "wall", 2.8f)]
    [InlineData(CvkCameraMode.TOP, "roof", 0f)]
    public void The_car_camera_stays_on_the_cars_side(CvkCameraMode mode, string kind, float behind)
    {
        using var lot = new CarLot();
        var chase = CvkCarCamera.CreateRig();
        chase.cameraMode = mode;
        chase.SetTarget(lot.Car);
        lot.T.Seconds(1);
        // Taken before the obstacle exists; it is the yardstick for both the pull-in and the
        // return.
        var clear = chase.transform.position;
        Obstacle(kind, behind);
        // Two frames must be enough to pull in, while the way back out below is given two seconds.
        lot.T.Frames(2);
        var cam = chase.transform.position;
        var car = lot.Car.transform.position;
        AssertInSight(car + Vector3.UnitY * 1.1f, cam, lot.Car.transform, $"{mode} with a {kind}");
        Assert.True(Vector3.Distance(cam, car) < Vector3.Distance(clear, car) - 0.5f, "pulled in");
        // Still looking at the car.
        var toCar = Vec3.SafeNormalize(car - cam);
        // A dot product of 0.7 is about 45 degrees, so the car must stay roughly ahead of the
        // camera.
        Assert.True(Vector3.Dot(Quat.Forward(chase.transform.rotation), toCar) > 0.7f);

        // Clear again: it eases back out to where it stood.
        EngineObject.Destroy(GameObject.Find(kind)!);
        lot.T.Seconds(2);
        Assert.True(Vector3.Distance(chase.transform.position, clear) < 0.2f, $"back at {chase.transform.position}, was {clear}");
    }

    [Fact]
    public void The_car_camera_is_not_pulled_in_by_the_car_itself()
    {
        using var lot = new CarLot();
        var chase = CvkCarCamera.CreateRig();
        chase.SetTarget(lot.Car);
        lot.T.Seconds(1);
        // Measured on the ground plane alone, because TPSDistance is compared with the distance
        // back and not with the camera's height.
        var behind = lot.Car.transform.position - chase.transform.position;
        Assert.InRange(new Vector2(behind.X, behind.Z).Length(), chase.TPSDistance - 0.1f, chase.TPSDistance + 0.1f);
    }

    [Theory]
    [InlineData(false, "wall", 4f)]
    [InlineData(true, "wall", 4f)]
    [InlineData(false, "awning", 3f)]
    [InlineData(true, "awning", 1.8f)] // over the tank's tail, clear of the turret
    public void Both_tank_views_stay_on_the_tanks_side(bool far, string kind, float behind)
    {
        using var lot = new TankLot();
        var cam = new GameObject("TankCamera").AddComponent<TankCamera>();
        cam.SetTank(lot.Tank);
        // Turned off so that mouse input cannot swing the view between the two measurements.
        cam.useMouse = false;
        if (far) cam.ChangeCamera();
        lot.T.Seconds(1);
        var clear = cam.transform.position;
        Obstacle(kind, behind);
        lot.T.Frames(2);
        // The sight line starts at the camera's own anchor height, and both distances below are
        // measured from the same point.
        var tank = lot.Tank.transform.position + Vector3.UnitY * cam.obstacleAnchorHeight;
        AssertInSight(tank, cam.transform.position, lot.Tank.transform, $"{(far ? "far" : "near")} view with a {kind}");
        Assert.True(Vector3.Distance(cam.transform.position, tank) < Vector3.Distance(clear, tank) - 0.5f, "pulled in");
        // The aim is the mouse's, whatever stands behind.
        Assert.Equal(cam.aimDirection, Quat.Forward(Quat.Euler(cam.pitch - 6f, cam.yaw, 0f)));
    }

    [Fact]
    public void A_chase_camera_that_avoids_obstacles_pulls_in_before_a_wall_and_ignores_its_own_vehicle()
    {
        using var lot = new CarLot();
        var brainGo = new GameObject("Main Camera");
        var real = brainGo.AddComponent<Camera>();
        brainGo.AddComponent<CameraBrain>();
        var v = new GameObject("Chase").AddComponent<VirtualCamera>();
        v.body = VirtualCameraBody.Chase;
        v.follow = v.lookAt = lot.Car.transform;
        v.followOffset = new Vector3(0f, 1.7f, -4.6f);
        // Without damping the camera sits right at its offset, so the distance below can be
        // checked closely.
        v.followDamping = 0f;
        v.lookAtOffset = new Vector3(0f, 0.9f, 0f);
        v.avoidObstacles = true;
        lot.T.Seconds(1);
        var clear = real.transform.position;
        // The offset's length is the square root of 1.7² + 4.6², about 4.9 m.
        Assert.InRange(Vector3.Distance(clear, lot.Car.transform.position), 4.8f, 5.1f);
        // The near face at z = -2 cuts between the car and the camera's normal place at z = -4.6.
        Obstacle("wall", 2f);
        lot.T.Frames(2);
        var pivot = lot.Car.transform.position + v.lookAtOffset;
        AssertInSight(pivot, real.transform.position, lot.Car.transform, "chase camera");
        Assert.True(real.transform.position.Z > -2f, $"the camera at {real.transform.position} is not on the car's side of the wall");
        // The real camera must stand where the virtual one says, so the pull-in belongs to the
        // virtual camera's own state.
        Assert.Equal(v.statePosition, real.transform.position);
    }

    [Theory]
    [InlineData(-90f)] // on its back, the front facing the sky
    [InlineData(88f)] // face down, nearly straight
    public void A_chase_camera_keeps_its_heading_when_the_followed_body_lies_flat(float pitch)
    {
        using var t = new TestHost();
        t.Host.FrameSeconds = 1f / 60f;
        Transform body = null!;
        VirtualCamera v = null!;
        t.Scene("flat", _ =>
        {
            new GameObject("Main Camera").AddComponent<Camera>().gameObject.AddComponent<CameraBrain>();
            body = new GameObject("Hips").transform;
            body.rotation = Quat.Euler(0f, 90f, 0f); // heading +X
            v = new GameObject("Chase").AddComponent<VirtualCamera>();
            v.body = VirtualCameraBody.Chase;
            v.follow = v.lookAt = body;
            v.followOffset = new Vector3(0f, 1.7f, -4.6f);
            v.followDamping = 0f;
        });
        t.Frames(3);
        // Heading +X turns the 4.6 m behind into x = -4.6, so this first confirms the normal
        // place.
        Assert.True(v.statePosition.X < -4f, $"behind the heading: {v.statePosition}");
        // The yaw stays at 90 while the body tips. At -90 its forward has no horizontal part, and
        // at 88 just cos 88 = 0.035 of one, so a heading read from it alone would be lost or
        // unsteady.
        body.rotation = Quat.Euler(pitch, 90f, 0f);
        // Half a second at 60 frames a second, long enough for a slow swing to show.
        t.Frames(30);
        Assert.True(v.statePosition.X < -4f && MathF.Abs(v.statePosition.Z) < 0.5f, $"swung round to {v.statePosition}");
    }
}
