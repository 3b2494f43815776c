/*
 * Checks the vehicle table in three ways: the layout that code indexing into it relies on, how
 * each entry comes to rest on its wheels, and how fast three car designs drive. The layout test
 * reads the entries directly. The other two build a vehicle inside a scene of a fresh TestHost,
 * step simulated time and then read the physics state. Vehicles are created in the scene callback
 * and captured in an outer variable, so nothing may touch them before the Scene call returns.
 */
using System.Numerics;
using RushCity.Game;
using RushCity.Packages;
using RushCity.Platform;
using Xunit.Abstractions;

namespace RushCity.Tests.Game;

public class VehicleTableTests(ITestOutputHelper output)
{
    /// <summary>
    /// One case per table row. Placeholder rows are included, and the test that uses this returns
    /// early for them.
    /// </summary>
    public static IEnumerable<object[]> Indices() => VehicleTemplates.Entries.Select(e => new object[] { e.index });

    [Fact]
    public void The_table_has_the_shared_layout()
    {
        var e = VehicleTemplates.Entries;
        Assert.True(e.Length >= 18);
        // IndexOf finds the first equal entry, so this fails both for a row out of place and for a
        // row that repeats an earlier one.
        Assert.All(e, x => Assert.Equal(Array.IndexOf(e, x), x.index));
        // The pattern reads as "is (Tank or Motorbike)", so neither kind may stand among the first
        // MissionCarCount rows.
        Assert.All(e.Take(VehicleTemplates.MissionCarCount), x => Assert.False(x.kind is VehicleKind.Tank or VehicleKind.Motorbike));
        Assert.Equal(VehicleKind.Tank, e[VehicleTemplates.TankIndex].kind);
        // Six distinct cars and a police car are in the table.
        foreach (var k in new[] { VehicleKind.Saloon, VehicleKind.Hatchback, VehicleKind.SportsCar, VehicleKind.MuscleCar, VehicleKind.Van, VehicleKind.Pickup, VehicleKind.Police })
            Assert.Contains(e, x => x.kind == k);
        Assert.Equal(e.Length, VehicleTemplates.Templates().Length);
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Every_vehicle_settles_on_its_wheels_and_stays_put(int index)
    {
        using var t = new TestHost();
        t.Host.FrameSeconds = 0.02f;
        GameObject? v = null;
        t.Scene("table", _ =>
        {
            var ground = new GameObject("Ground");
            // The box is 1 m thick and centred at -0.5, which puts its top at y 0. The vehicle is
            // then dropped from 0.3 m.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
            v = VehicleTemplates.Build(index);
            v?.transform.SetPositionAndRotation(new Vector3(0, 0.3f, 0), Quaternion.Identity);
        });
        // A placeholder row has nothing to build, so Build must give null and there is nothing to
        // settle.
        if (VehicleTemplates.Entries[index].isPlaceholder)
        {
            Assert.Null(v);
            return;
        }
        Assert.NotNull(v);
        // Three seconds, 150 frames of 0.02 s, let the drop and the springs die down. Drift is
        // measured over the two seconds after that, so the landing does not count as creep.
        t.Seconds(3);
        var at = v!.transform.position;
        t.Seconds(2);
        var moved = Vector3.Distance(at, v.transform.position);
        var wheels = v.GetComponentsInChildren<CvkWheel>();
        output.WriteLine($"{v.name}: rests at y {v.transform.position.Y:F3}, moved {moved:F4}, compression {wheels.Average(w => w.compression):F2}");
        Assert.True(moved < 0.01f, $"{v.name} crept {moved} m");
        Assert.All(wheels, w => Assert.True(w.isGrounded, $"{v.name} {w.name} off the ground"));
        // The range rules out a wheel that barely carries load as well as a spring close to fully
        // pressed.
        Assert.All(wheels, w => Assert.InRange(w.compression, 0.05f, 0.8f));
        // Level: springs and centre of mass balance front to back and side to side.
        Assert.True(Vector3.Dot(v.transform.up, Vector3.UnitY) > 0.995f, $"{v.name} leans");
        // Every model part draws: a body mesh and a turning model per wheel.
        Assert.NotNull(v.transform.Find("Model")?.GetComponent<MeshRenderer>()?.mesh);
        Assert.All(wheels, w => Assert.NotNull(w.wheelModel?.GetComponent<MeshRenderer>()?.mesh));
    }

    [Fact]
    public void Each_car_design_drives_to_its_own_top_speed()
    {
        foreach (var kind in new[] { VehicleKind.Hatchback, VehicleKind.Van, VehicleKind.SportsCar })
        {
            using var t = new TestHost();
            t.Host.FrameSeconds = 0.02f;
            CvkCarController car = null!;
            t.Scene("strip", _ =>
            {
                var ground = new GameObject("Ground");
                // Centred at z 900 and 2000 m long, the strip runs from z -100 to 1900. That lasts
                // the 35 s run up to an average of about 195 km/h, so a faster design needs a
                // longer strip.
                ground.transform.position = new Vector3(0, -0.5f, 900);
                ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 2000);
                car = VehicleFactory.BuildCar(kind.ToString(), VehicleDesigns.For(kind), Color.white);
                car.transform.position = new Vector3(0, 0.2f, 0);
                car.canControl = true;
            });
            car.SetInputs(1f, 0f, 0f, 0f);
            t.Seconds(35);
            output.WriteLine($"{kind}: {car.speed:F0} km/h of {car.maxspeed}");
            // The band is wider below than above: a car may still be creeping up to its maximum,
            // but may hardly pass it.
            Assert.InRange(car.speed, car.maxspeed - 15f, car.maxspeed + 3f);
        }
    }
}
