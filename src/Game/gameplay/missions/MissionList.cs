using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>
/// The city's ten missions in the order the calls bring them: their texts, times, start poses and the content
/// each puts in the city (gangs on guard, the marked car and its drop-off, tank targets, the speed run's ring).
/// </summary>
public static class MissionList
{
    const string Y = "<color=#FFD34A>", E = "</color>";

    /// <summary>One entry of the table: what the call says and where it happens.</summary>
    sealed record Entry(MissionType type, string title, string description, int time, int kills, Func<CityMap, Transform, Template> content, Func<CityMap, (CityPose player, CityPose vehicle)> start);

    static MissionSpot Spot(CityMap map, int i) => map.missionSpots[i % map.missionSpots.Count];

    static (CityPose, CityPose) At(CityMap map, int spot) => (Spot(map, spot).playerStart, Spot(map, spot).vehicleStart);

    /// <summary>Where a gang stands: toward the spot from the player's start, near enough to be seen on arrival.</summary>
    static Vector3 GangCentre(CityMap map, int spot)
    {
        var s = Spot(map, spot);
        var start = s.playerStart.position;
        var d = s.contentPosition - start;
        var len = d.Length();
        return len <= GangDistance ? s.contentPosition : start + d * (GangDistance / len);
    }

    // Block spots stand 35 m along the pavement from the start and keep their place; the open areas are wider.
    const float GangDistance = 40f;

    static readonly Entry[] Table =
    [
        new(MissionType.Killing, "Clear the lot",
            $"A crew has taken over the {Y}open lot{E}. Here is an {Y}AK{E}: clear every last one of them.",
            150, 0, (m, p) => Gang(m, 0, 4, WeaponKind.Pistol, p), m => At(m, 0)),
        new(MissionType.Steal, "Boost the car",
            $"A {Y}marked car{E} is parked by the park. Take it and drive it to the {Y}drop-off{E} across town.",
            180, 0, (m, p) => Steal(m, 1, 6, 4, p), m => At(m, 1)),
        new(MissionType.Speed, "Top speed",
            $"Show me what the car can do: hit {Y}200{E} on the readout down the {Y}avenue{E}.",
            90, 0, (m, p) => SpeedRun(m, p), SpeedStart),
        new(MissionType.Tank, "Scrap metal",
            $"Take the {Y}tank{E} and wreck {Y}3 vehicles{E}. Any will do.",
            240, 3, (m, p) => Targets(m, 2, p), m => At(m, 2)),
        new(MissionType.Killing, "Street fight",
            $"Here is a {Y}pistol{E}. Take down {Y}5{E} of the thugs hanging round the square.",
            180, 5, (m, p) => Thugs(m, 3, 5, p), m => At(m, 3)),
        new(MissionType.Killing, "Traffic jam",
            $"Pistol in hand, wreck {Y}3{E} cars of the {Y}city traffic{E}.",
            240, 3, (m, p) => Area(m, 4, p), m => At(m, 4)),
        new(MissionType.Killing, "Close range",
            $"Take the {Y}shotgun{E}. A gang guards the corner: nobody walks away.",
            150, 0, (m, p) => Gang(m, 5, 5, WeaponKind.Pistol, p), m => At(m, 5)),
        new(MissionType.Killing, "Heavy hitters",
            $"They are dug in deep. Here is an {Y}RPG{E}: blow them off the block.",
            150, 0, (m, p) => Gang(m, 6, 5, WeaponKind.Rifle, p), m => At(m, 6)),
        new(MissionType.Steal, "Special delivery",
            $"Another {Y}marked car{E} needs a new owner. Get it to the {Y}drop-off{E} in one piece.",
            180, 0, (m, p) => Steal(m, 7, 8, 3, p), m => At(m, 7)),
        new(MissionType.Killing, "Settle the score",
            $"No gifts this time: take the {Y}gang{E} down with what you carry.",
            180, 0, (m, p) => Gang(m, 9, 4, WeaponKind.Fists, p), m => At(m, 9)),
    ];

    public static int Count => Table.Length;

    const float GangHealth = 60f;

    /// <summary>The missions over the city, with their start poses under <paramref name="root"/>.</summary>
    public static List<MissionManager.Mission> Build(CityMap map, Transform root)
    {
        var list = new List<MissionManager.Mission>(Table.Length);
        for (var i = 0; i < Table.Length; i++)
        {
            var e = Table[i];
            var (player, vehicle) = e.start(map);
            list.Add(new MissionManager.Mission
            {
                type = e.type,
                title = e.title,
                description = e.description,
                time = e.time,
                killsToBeDone = e.kills,
                missionPrefab = e.content(map, root),
                missionTransform = root,
                startPosOfPlayer = Pose($"Mission{i}PlayerStart", root, player),
                startPosOfVehicle = Pose($"Mission{i}VehicleStart", root, vehicle),
            });
        }
        return list;
    }

    static Transform Pose(string name, Transform parent, CityPose pose)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(pose.position, pose.rotation);
        return go.transform;
    }

    static GameObject Root(string name, Vector3 at, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.position = at;
        return go;
    }

    // ---------- content ----------

    /// <summary>Armed gangsters standing guard round a point; the last one down wins.</summary>
    static Template Gang(CityMap map, int spot, int count, WeaponKind weapon, Transform parent) => new("Gang", () =>
    {
        var at = GangCentre(map, spot);
        var root = Root("Gang", at, parent);
        var task = root.AddComponent<GangTask>();
        task.totalGangsters = count;
        for (var k = 0; k < count; k++)
        {
            var a = k * MathF.Tau / count;
            var pos = at + new Vector3(MathF.Sin(a) * 4f, 0f, MathF.Cos(a) * 4f);
            var ai = AICharacter.Create<ShooterAI>("Gangster", pos, MissionContent.GangLook(spot * 31 + k), weapon == WeaponKind.Fists && k % 2 == 1 ? WeaponKind.Pistol : weapon);
            ai.isEnemy = true;
            ai.sightRange = 25f;
            // Street thugs, not soldiers: a gang of four must be beatable by one player.
            ai.health.maxHealth = GangHealth;
            ai.health.ResetHealth();
            ai.ragdollTemplate = Ragdoll.Copy;
            ai.onDeath = _ => task.CheckTaskComplete();
            ai.transform.SetParent(root.transform, true);
            var dot = ai.gameObject.AddComponent<HudMarker>();
            dot.color = new Color(1f, 0.25f, 0.2f);
            dot.clampToRim = true;
        }
        return root;
    });

    /// <summary>Melee thugs loitering round a point, for the kill count.</summary>
    static Template Thugs(CityMap map, int spot, int count, Transform parent) => new("Thugs", () =>
    {
        var at = GangCentre(map, spot);
        var root = Root("Thugs", at, parent);
        MissionContent.Ring(root.transform, Vector3.Zero, 8f, MissionContent.GangRingColor, onMinimap: true);
        for (var k = 0; k < count; k++)
        {
            var a = k * MathF.Tau / count;
            var pos = at + new Vector3(MathF.Sin(a) * 5f, 0f, MathF.Cos(a) * 5f);
            var ai = AICharacter.Create<MeleeAI>("Thug", pos, MissionContent.GangLook(700 + k));
            ai.patrolStyleWithoutArea = PatrolStyle.Wander;
            ai.ragdollTemplate = Ragdoll.Copy;
            ai.onDeath = _ => MissionManager.Instance?.MeleeKillRule();
            ai.transform.SetParent(root.transform, true);
        }
        return root;
    });

    /// <summary>A ring where the mission happens; the goal is counted elsewhere.</summary>
    static Template Area(CityMap map, int spot, Transform parent) => new("MissionArea", () =>
    {
        var at = Spot(map, spot).contentPosition;
        var root = Root("MissionArea", at, parent);
        MissionContent.Ring(root.transform, Vector3.Zero, 10f, MissionContent.RingColor);
        return root;
    });

    /// <summary>Parked cars by the tank's start for it to wreck.</summary>
    static Template Targets(CityMap map, int spot, Transform parent) => new("TankTargets", () =>
    {
        var s = Spot(map, spot);
        var root = Root("TankTargets", s.contentPosition, parent);
        var used = 0;
        foreach (var bay in NearestBays(map, s.contentPosition, 3, s.vehicleStart.position))
        {
            var car = MissionVehicles.Make(used++ % VehicleTemplates.MissionCarCount)!;
            car.transform.SetPositionAndRotation(bay.position, bay.rotation);
            car.transform.SetParent(root.transform, true);
            MissionContent.Ring(car.transform, Vector3.Zero, 3f, MissionContent.GangRingColor);
        }
        return root;
    });

    /// <summary>The marked car in a bay by one spot, and the drop-off (the content's last child, hidden) by another.</summary>
    static Template Steal(CityMap map, int carSpot, int dropSpot, int template, Transform parent) => new("StealCar", () =>
    {
        var s = Spot(map, carSpot);
        var root = Root("StealCar", s.contentPosition, parent);
        var bay = NearestBays(map, s.contentPosition, 1, s.vehicleStart.position)[0];
        var car = MissionVehicles.Make(template)!.GetComponent<CarScript>()!;
        car.transform.SetPositionAndRotation(bay.position, bay.rotation);
        car.isMissionCar = true;
        car.transform.SetParent(root.transform, true);
        MissionContent.Ring(car.transform, Vector3.Zero, 3f, MissionContent.RingColor);

        var drop = Spot(map, dropSpot).vehicleStart;
        var dropOff = new GameObject("DropOff", active: false);
        dropOff.transform.SetParent(root.transform, false);
        dropOff.transform.SetPositionAndRotation(drop.position, drop.rotation);
        var box = dropOff.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, 1f, 0f);
        box.size = new Vector3(6f, 3f, 9f);
        dropOff.AddComponent<StealVehicleTask>().parentOfMission = root;
        MissionContent.Ring(dropOff.transform, Vector3.Zero, 4f, MissionContent.RingColor);
        return root;
    });

    /// <summary>The speed run: a ring down the avenue to aim for; the dashboard's check wins it.</summary>
    static Template SpeedRun(CityMap map, Transform parent) => new("SpeedRun", () =>
    {
        var start = map.spots.speedRunStart;
        var root = Root("SpeedRun", start.position, parent);
        MissionContent.Ring(root.transform, Vector3.Transform(new Vector3(0f, 0f, 250f), start.rotation), 6f, MissionContent.RingColor);
        return root;
    });

    static (CityPose, CityPose) SpeedStart(CityMap map)
    {
        var v = map.spots.speedRunStart;
        // On the driver's side of the car, out of its way.
        var player = new CityPose(v.position + Vector3.Transform(new Vector3(-2.6f, 0f, 0f), v.rotation), v.rotation);
        return (player, v);
    }

    /// <summary>The <paramref name="n"/> bays nearest a point, leaving clear the mission vehicle's own bay.</summary>
    static List<CityPose> NearestBays(CityMap map, Vector3 near, int n, Vector3 keepClear)
    {
        var bays = new List<CityPose>(map.parkingBays);
        bays.RemoveAll(b => Vector3.DistanceSquared(b.position, keepClear) < 10f * 10f);
        bays.Sort((a, b) => Vector3.DistanceSquared(a.position, near).CompareTo(Vector3.DistanceSquared(b.position, near)));
        if (bays.Count > n) bays.RemoveRange(n, bays.Count - n);
        return bays;
    }
}
