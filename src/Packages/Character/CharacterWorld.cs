using System.Numerics;
using RushCity.Platform;

namespace RushCity.Packages;

/// <summary>The characters alive in one engine: for local avoidance, for hearing gunfire, and for finding the player.</summary>
public sealed class CharacterWorld
{
    static readonly PerEngine<CharacterWorld> Worlds = new(static _ => new CharacterWorld());

    public static CharacterWorld For(GameEngine engine) => Worlds.For(engine);
    public static CharacterWorld Current => For(GameEngine.Current);

    internal readonly List<CharacterAgent> agents = new();
    internal readonly List<AICharacter> ais = new();

    /// <summary>The on-foot player character, or null when there is none (or it was removed).</summary>
    public ThirdPersonController? player
    {
        get => _player.Exists() ? _player : null;
        internal set => _player = value;
    }
    ThirdPersonController? _player;

    public int aiCount => ais.Count;

    // The game's own handling for every AI person, set by the scene that wants it; a hook an AI carries itself
    // still comes first.
    /// <summary>Touched by a collider tagged "Player" that is not the on-foot player.</summary>
    public Action<AICharacter, Collider>? playerContact { get; set; }
    /// <summary>A melee AI killed by damage of type "Explosion"; replaces its death handler for that death.</summary>
    public Action<AICharacter, DamageInfo>? meleeExplosion { get; set; }
    /// <summary>The ragdoll copies that take the place of the dead, in place of each AI's own template; they remove
    /// themselves, so the package does not.</summary>
    public Func<AICharacter, GameObject?>? ragdollCopies { get; set; }

    /// <summary>What the ground is at a point, for footsteps; set by the scene that knows its streets. Without it
    /// everything is pavement.</summary>
    public Func<Vector3, FootSurface>? surfaceAt { get; set; }

    public FootSurface SurfaceAt(Vector3 p) => surfaceAt?.Invoke(p) ?? FootSurface.Pavement;

    /// <summary>Screams of fleeing people heard within one second at most.</summary>
    public const int CriesASecond = 3;
    readonly float[] _cries = [float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity];
    int _nextCry;

    /// <summary>Whether one more fleeing scream may start at <paramref name="now"/> (seconds).</summary>
    public bool TryCry(float now)
    {
        if (now - _cries[_nextCry] < 1f) return false;
        _cries[_nextCry] = now;
        _nextCry = (_nextCry + 1) % _cries.Length;
        return true;
    }

    // Where every agent stands, read once a frame into a grid of cells, so avoidance only looks at neighbours.
    internal const float CellSize = 2f;
    internal Vector3[] agentPositions = new Vector3[64];
    internal int[] nextInCell = new int[64];
    readonly Dictionary<long, int> _cellHead = new();
    long _positionsFrame = -1;

    internal static long CellOf(float x, float z) => ((long)MathF.Floor(x / CellSize) << 32) ^ (uint)(int)MathF.Floor(z / CellSize);

    internal void RefreshAgentPositions(long frame)
    {
        if (frame == _positionsFrame) return;
        _positionsFrame = frame;
        if (agentPositions.Length < agents.Count)
        {
            agentPositions = new Vector3[agents.Count * 2];
            nextInCell = new int[agents.Count * 2];
        }
        _cellHead.Clear();
        for (var i = 0; i < agents.Count; i++)
        {
            var p = agentPositions[i] = agents[i].transform.position;
            var key = CellOf(p.X, p.Z);
            nextInCell[i] = _cellHead.TryGetValue(key, out var head) ? head : -1;
            _cellHead[key] = i;
        }
    }

    /// <summary>The first agent index in a cell (-1 when empty); follow <see cref="nextInCell"/> for the rest.</summary>
    internal int FirstInCell(long key) => _cellHead.TryGetValue(key, out var head) ? head : -1;

    /// <summary>A shot or blast that people within <paramref name="radius"/> hear and react to.</summary>
    public void ReportNoise(Vector3 position, float radius, GameObject? source)
    {
        var r2 = radius * radius;
        for (var i = 0; i < ais.Count; i++)
        {
            var ai = ais[i];
            if (ai.gameObject == source) continue;
            if (Vector3.DistanceSquared(ai.transform.position, position) <= r2) ai.Hear(position, source);
        }
    }
}
