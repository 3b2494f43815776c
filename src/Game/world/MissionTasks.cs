using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>On a gang mission's content root: the gang still standing; the last death wins a second later.</summary>
public sealed class GangTask : Behaviour
{
    public int totalGangsters;

    public void CheckTaskComplete()
    {
        totalGangsters -= 1;
        Log.Info($"Gang member down; {Math.Max(0, totalGangsters)} left");
        if (totalGangsters > 0) return;
        if (UIManager.Instance is { } ui) ui.isGangsterKilled = true;
        Invoke(nameof(TaskCompleted), 1f);
    }

    public void TaskCompleted()
    {
        UIManager.Instance?.ShowVictory();
        MissionContent.Forget(gameObject);
        Destroy(gameObject);
    }
}

/// <summary>On a steal mission's drop-off: the marked car driven in wins.</summary>
public sealed class StealVehicleTask : Behaviour
{
    public GameObject? parentOfMission;

    public override void OnTriggerEnter(Collider other)
    {
        var script = other.gameObject.GetComponentInParent<CarScript>();
        if (script is null || !script.isMissionCar || other.gameObject.GetComponentInParent<CvkCarController>() is null) return;
        MissionContent.UnmarkCar(script);
        if (script.body is { } rb) rb.drag = 50f;
        // The car goes a second after the win: a walk-out would find its double gone with it.
        script.isEnterExitAnimation = false;
        if (script.isPlayerDriving) PlayerController_JQ.Instance?.ExitFromCar();
        UIManager.Instance?.ShowVictory();
        MissionContent.Forget(parentOfMission);
        if (parentOfMission.Exists()) Destroy(parentOfMission);
        Destroy(script.gameObject, 1f);
        Log.Info($"Marked car {script.name} delivered");
    }
}

/// <summary>The pieces mission content shares: the light rings that mark targets, the gang's look, the marked car.</summary>
public static class MissionContent
{
    public const string MarkerName = "MissionMarker";
    public static readonly Color RingColor = new(1f, 0.78f, 0.15f, 0.45f), GangRingColor = new(1f, 0.2f, 0.15f, 0.45f);

    static readonly Dictionary<Color, Material> s_ringMaterials = new();

    /// <summary>A ring of light on the ground with a tall faint column, seen over the roofs, and its minimap dot.</summary>
    public static GameObject Ring(Transform parent, Vector3 localPosition, float radius, Color color, bool onMinimap = true)
    {
        var ring = new GameObject(MarkerName);
        ring.transform.SetParent(parent, false);
        ring.transform.localPosition = localPosition;
        Shape(ring.transform, "Ring", new Vector3(0f, 0.08f, 0f), new Vector3(radius * 2f, 0.15f, radius * 2f), color);
        Shape(ring.transform, "Column", new Vector3(0f, 30f, 0f), new Vector3(radius * 0.5f, 60f, radius * 0.5f), color with { a = color.a * 0.5f });
        var light = ring.AddComponent<Light>();
        light.kind = LightKind.Point;
        light.color = color with { a = 1f };
        light.intensity = 2f;
        light.range = radius * 4f;
        if (onMinimap)
        {
            var dot = ring.AddComponent<HudMarker>();
            dot.color = color with { a = 1f };
            dot.clampToRim = true;
        }
        return ring;
    }

    static void Shape(Transform parent, string name, Vector3 local, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = BuiltinMeshes.For(ShapeKind.Cylinder);
        r.sharedMaterial = RingMaterial(color);
        r.castShadow = false;
    }

    static Material RingMaterial(Color color)
    {
        lock (s_ringMaterials)
        {
            if (!s_ringMaterials.TryGetValue(color, out var m))
                s_ringMaterials[color] = m = new Material("Mission ring", color) { lit = false, surface = SurfaceMode.Transparent, ignoreFog = true, doubleSided = true };
            return m;
        }
    }

    /// <summary>A gangster's look: dark clothes and a red cap, so gangs stand apart from the walkers.</summary>
    public static CharacterLook GangLook(int seed) => CharacterLook.FromSeed(seed) with
    {
        shirt = new Color(0.12f, 0.12f, 0.14f),
        trousers = new Color(0.1f, 0.1f, 0.12f),
        cap = true,
        capColor = new Color(0.75f, 0.08f, 0.08f),
    };

    /// <summary>The running mission's content is going: removal only lands at the end of the frame.</summary>
    public static void Forget(GameObject? content)
    {
        var missions = MissionManager.Instance;
        if (missions is not null && content is not null && ReferenceEquals(missions.randomMissionCurrent.missionObj, content))
            missions.randomMissionCurrent.missionObj = null;
    }

    /// <summary>The marked car was taken: it leaves the content, and the drop-off (the content's last child) shows.</summary>
    public static void MarkedCarTaken(CarScript car)
    {
        var content = car.transform.parent;
        car.transform.SetParent(null, true);
        if (content is null || content.childCount == 0) return;
        content.GetChild(content.childCount - 1).gameObject.SetActive(true);
    }

    /// <summary>The car is no longer the mission's: no flag and no ring.</summary>
    public static void UnmarkCar(CarScript car)
    {
        car.isMissionCar = false;
        var t = car.transform;
        for (var i = t.childCount - 1; i >= 0; i--)
            if (t.GetChild(i).name == MarkerName) EngineObject.Destroy(t.GetChild(i).gameObject);
    }
}
