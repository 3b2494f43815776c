using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>Pulses the fifth star while the panel waits for a tap; on real time, as the panel stops the game.</summary>
public sealed class StarPulse : Behaviour
{
    public float amount = 0.14f, perSecond = 1.6f;
    float _t;

    public override void Update()
    {
        _t += Time.unscaledDeltaTime;
        var s = 1f + amount * 0.5f * (1f - MathF.Cos(_t * perSecond * 2f * MathF.PI));
        transform.localScale = new Vector3(s, s, 1f);
    }

    public override void OnDisable() => transform.localScale = Vector3.One;
}
