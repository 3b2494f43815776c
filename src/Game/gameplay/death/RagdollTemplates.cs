using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The kinds of AI people, each with a ragdoll template of its own look.</summary>
public enum AiKind { Walker, Armed, Gangster, Officer }

/// <summary>
/// The scene's ragdoll templates, one for each kind of AI, and the copies made from them: kept switched off
/// when done with and dressed again for the next person, so a run-over or a blast builds nothing in play.
/// </summary>
public sealed class RagdollTemplates : Behaviour
{
    /// <summary>Copies kept ready of each kind: a car through a crowd takes a dozen walkers in a few seconds, and a
    /// five-star chase as many officers (three about and two from each car's drop, each copy lying 10 s).</summary>
    public static readonly int[] Prewarmed = [12, 4, 6, 12];

    static readonly EngineLocal<RagdollTemplates?> s_instanceSlot = new();
    static ref RagdollTemplates? s_instance => ref s_instanceSlot.Ref;

    /// <summary>The current scene's templates; absent once their object is gone.</summary>
    public static RagdollTemplates? Instance => s_instance.Exists() ? s_instance : null;

    static readonly CharacterLook[] Looks =
    [
        CharacterLook.FromSeed(11),
        CharacterLook.FromSeed(23),
        CharacterLook.FromSeed(37) with { shirt = new Color(0.1f, 0.1f, 0.12f), cap = true, capColor = new Color(0.1f, 0.1f, 0.12f) },
        CharacterLook.Police(5),
    ];

    readonly Template[] _templates = new Template[Looks.Length];
    readonly List<DamageWithRagdoll>[] _resting = [new(), new(), new(), new()];
    readonly Action<DamageWithRagdoll> _release;

    /// <summary>Copies built over the scene's life, and those out in the street now.</summary>
    public int countCreated { get; private set; }
    public int countActive { get; private set; }
    public int countResting(AiKind kind) => _resting[(int)kind].Count;

    public RagdollTemplates()
    {
        _release = Release;
        for (var i = 0; i < Looks.Length; i++)
        {
            var look = Looks[i];
            _templates[i] = new Template(((AiKind)i) + "Ragdoll", () => Build(look));
        }
    }

    public override void Awake() => s_instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public Template TemplateFor(AiKind kind) => _templates[(int)kind];

    public static AiKind KindOf(AICharacter ai) => ai switch
    {
        ShooterAI { policeKind: not PoliceKind.None } => AiKind.Officer,
        ShooterAI { isEnemy: true } => AiKind.Gangster,
        ShooterAI => AiKind.Armed,
        _ => AiKind.Walker,
    };

    /// <summary>Builds copies up front (during the loading cover) so the first deaths in play do not.</summary>
    public void Prewarm()
    {
        for (var k = 0; k < _resting.Length; k++)
            while (_resting[k].Count < Prewarmed[k]) _resting[k].Add(Create((AiKind)k));
    }

    /// <summary>A copy of <paramref name="ai"/> in its pose and look, held still (limp once the caller says so).</summary>
    public DamageWithRagdoll Spawn(AICharacter ai, System.Numerics.Vector3 velocity)
    {
        var kind = KindOf(ai);
        var resting = _resting[(int)kind];
        DamageWithRagdoll? r = null;
        while (r is null && resting.Count > 0)
        {
            var top = resting[^1];
            resting.RemoveAt(resting.Count - 1);
            if (top.Exists()) r = top;
        }
        r ??= Create(kind);
        r.GetComponent<Ragdoll>()!.Dress(ai.rig, velocity);
        r.SetRagdollState(false);
        r.gameObject.SetActive(true);
        countActive++;
        return r;
    }

    DamageWithRagdoll Create(AiKind kind)
    {
        var go = _templates[(int)kind].Instantiate();
        var r = go.GetComponent<DamageWithRagdoll>()!;
        r.release = _release;
        r.poolKind = (int)kind;
        go.SetActive(false);
        countCreated++;
        return r;
    }

    void Release(DamageWithRagdoll r)
    {
        countActive--;
        r.gameObject.SetActive(false);
        _resting[r.poolKind].Add(r);
    }

    // A rig of the kind's look, only to build the bodies from; it goes once the copy stands.
    static GameObject Build(CharacterLook look)
    {
        var source = new GameObject("RagdollLook", active: false);
        var rig = HumanoidRig.Build(source, look);
        var ragdoll = Ragdoll.Create(rig, System.Numerics.Vector3.Zero).gameObject;
        ragdoll.AddComponent<DamageWithRagdoll>();
        Destroy(source);
        return ragdoll;
    }
}
