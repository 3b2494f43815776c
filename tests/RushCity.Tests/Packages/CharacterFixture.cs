using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Tests.Packages;

/// <summary>A flat yard for people: ground, a nav mesh over it, and helpers to place walls, kerbs and people.</summary>
public sealed class CharacterFixture : IDisposable
{
    public readonly TestHost t = new();
    public NavMeshData nav = new();

    public CharacterFixture(float frameSeconds = 1f / 60f)
    {
        t.Host.FrameSeconds = frameSeconds;
        LayerMask.Define(8, "Player");
        LayerMask.Define(9, "Enemy");
        t.Scene("yard", _ =>
        {
            Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        });
    }

    public void Dispose() => t.Dispose();

    public static GameObject Box(string name, Vector3 center, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        go.AddComponent<ShapeRenderer>().size = size;
        return go;
    }

    /// <summary>The walkable floor (a square around the origin) with the given boxes cut out; call once people may walk.</summary>
    public void BuildNav(float half = 60f, params (Vector3 center, Vector3 size)[] holes)
    {
        nav = new NavMeshData().AddRectangle(-half, -half, half, half);
        foreach (var (c, s) in holes) nav.AddBoxObstacle(c, s);
        NavMesh.AddNavMeshData(nav);
    }

    public ThirdPersonController Player(Vector3 at)
    {
        var p = ThirdPersonController.Create("Player", at, CharacterLook.Player);
        p.readDesktopInput = false;
        return p;
    }

    public void Frames(int n) => t.Frames(n);
    public void Seconds(double s) => t.Seconds(s);

    /// <summary>Holds the move input for a while.</summary>
    public void Walk(ThirdPersonController p, Vector2 move, double seconds, bool run = false)
    {
        var frames = (int)Math.Round(seconds / t.Host.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            p.input = p.input with { move = move, run = run };
            t.Frames(1);
        }
        p.input = default;
    }
}
