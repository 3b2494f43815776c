/*
 * Assembles a drivable tank from plain game objects, with no meshes. Create lays out the hull
 * collider and sprung wheels under one root body, then chains turret, mount, barrel and muzzle so
 * each inherits its parent's turn. Controllers go on the root last, because they look up or are
 * handed those parts. The caller still has to set canControl on both controllers and give the gun
 * a camera to aim by.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>Builds a tank's physics rig: hull, road wheels, turret, barrel and the two controllers.</summary>
public static class TankSetup
{
    /// <summary>
    /// Must be at least 2, since the wheel spacing divides by this minus one.
    /// </summary>
    public const int WheelsPerSide = 5;

    public static TankDriveController Create(string name, float mass = 30000f, Transform? parent = null)
    {
        var root = new GameObject(name);
        if (parent is not null) root.transform.SetParent(parent, false);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.centerOfMass = new Vector3(0f, 0.7f, 0f);

        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        var hull = body.AddComponent<BoxCollider>();
        hull.size = new Vector3(3.3f, 1.1f, 6.4f);
        hull.center = new Vector3(0f, 1.15f, 0f);

        // Each wheel's spring is sized for its share of the mass at 1.5 Hz: 30000 kg over 10
        // wheels gives 3000 kg and about 266000 N/m. A heavier tank therefore sags no further.
        var corner = mass / (2 * WheelsPerSide);
        var omega = 2f * MathF.PI * 1.5f;
        var spring = corner * omega * omega;
        for (var side = 0; side < 2; side++)
            for (var i = 0; i < WheelsPerSide; i++)
            {
                var w = new GameObject($"RoadWheel{(side == 0 ? "L" : "R")}{i}");
                w.transform.SetParent(root.transform, false);
                // Five wheels sit at z -2.3, -1.15, 0, 1.15 and 2.3; FindWheels later reads the
                // side from the sign of x.
                w.transform.localPosition = new Vector3(side == 0 ? -1.25f : 1.25f, 0.68f, -2.3f + i * 4.6f / (WheelsPerSide - 1));
                var wheel = w.AddComponent<CvkWheel>();
                wheel.radius = 0.42f;
                wheel.suspensionDistance = 0.35f;
                wheel.spring = spring;
                // Damping is 0.6 of critical, about 33900 N·s/m for 3000 kg.
                wheel.damper = 2f * 0.6f * MathF.Sqrt(spring * corner);
                var model = new GameObject("Model");
                model.transform.SetParent(w.transform, false);
                model.transform.localPosition = new Vector3(0f, -wheel.suspensionDistance, 0f);
                wheel.wheelModel = model.transform;
            }

        var turret = new GameObject("Turret");
        turret.transform.SetParent(root.transform, false);
        turret.transform.localPosition = new Vector3(0f, 1.75f, -0.2f);
        // The gun measures pitch in this unpitched frame, which turns with the turret.
        var mount = new GameObject("BarrelMount");
        mount.transform.SetParent(turret.transform, false);
        mount.transform.localPosition = new Vector3(0f, 0.3f, 1.1f);
        var barrel = new GameObject("Barrel");
        barrel.transform.SetParent(mount.transform, false);
        var muzzle = new GameObject("BarrelOut");
        muzzle.transform.SetParent(barrel.transform, false);
        muzzle.transform.localPosition = new Vector3(0f, 0f, 4f);

        var drive = root.AddComponent<TankDriveController>();
        var gun = root.AddComponent<TankGunController>();
        gun.turret = turret.transform;
        gun.barrel = barrel.transform;
        gun.barrelOut = muzzle.transform;
        drive.Prepare();
        // Added after both controllers because its Awake looks them up on the root.
        root.AddComponent<TankSounds>();
        return drive;
    }
}
