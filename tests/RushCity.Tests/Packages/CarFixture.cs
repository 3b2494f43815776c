using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Packages;

/// <summary>A headless engine with a long flat lot and one car on it, stepped one physics step a frame.</summary>
public sealed class CarLot : IDisposable
{
    public readonly TestHost T = new();
    public CvkCarController Car = null!;

    public CarLot(CvkCarShape? shape = null, Vector3? at = null, Quaternion? rotation = null)
    {
        T.Host.FrameSeconds = 0.02f;
        T.Scene("lot", _ =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 900f);
            ground.AddComponent<BoxCollider>().size = new Vector3(600f, 1f, 2400f);
            Car = CvkCarSetup.Create("Car", shape ?? new CvkCarShape());
            Car.transform.SetPositionAndRotation(at ?? new Vector3(0, 0.1f, 0), rotation ?? Quaternion.Identity);
            Car.canControl = true;
        });
    }

    public Rigidbody Body => Car.rigid!;

    public void Drive(float seconds, float throttle = 0f, float brake = 0f, float steer = 0f, float handbrake = 0f)
    {
        Car.SetInputs(throttle, brake, steer, handbrake);
        T.Seconds(seconds);
    }

    /// <summary>Steps until <paramref name="until"/> holds or the time runs out; returns the seconds taken.</summary>
    public float DriveUntil(Func<bool> until, float maxSeconds, float throttle = 0f, float brake = 0f, float steer = 0f, float handbrake = 0f)
    {
        Car.SetInputs(throttle, brake, steer, handbrake);
        var t = 0f;
        while (t < maxSeconds && !until())
        {
            T.Frames(1);
            t += 0.02f;
        }
        return t;
    }

    public void Dispose()
    {
        T.Dispose();
    }
}
