using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>
/// Drives the HUD's damage overlay (<see cref="UIManager.damageImageInv"/>) from the on-foot player's health: a red
/// edge that flashes on every hit, harder for a bigger one, and stays, deepening, as health runs low. It only
/// writes the colour while the player is on foot (or getting up from a crash), so the clear colour every change
/// of vehicle gives the overlay holds while a vehicle is driven.
/// </summary>
public sealed class DamageOverlay : Behaviour
{
    /// <summary>Below this share of full health the edge stays on.</summary>
    public const float LowHealthShare = 0.6f;
    /// <summary>Opacity of the edge at no health, and the least a hit flashes to.</summary>
    public const float LowestAlpha = 0.7f, HitAlpha = 0.55f;
    /// <summary>Flash opacity lost a second.</summary>
    public const float FlashDecay = 1.8f;
    static readonly Color Red = new(0.85f, 0.02f, 0.02f);

    public PlayerController_JQ? player;
    public UIManager? ui;
    float _flash, _lastHealth = float.NaN, _written = -1f;
    HealthController? _health;

    /// <summary>The edge's opacity now (0 clear).</summary>
    public float alpha { get; private set; }

    /// <summary>A red edge round a clear middle, stretched over the screen and tinted by the overlay's colour.</summary>
    public static Sprite EdgeSprite()
    {
        const int w = 160, h = 90;
        var s = new Sprite("damage_edge", w, h);
        new Painter(s).FillRect(0, 0, w, h, Brush.Radial(new Vector2(w * 0.5f, h * 0.5f), w * 0.72f, h * 0.72f,
            new GradientStop(0f, Color.white.WithAlpha(0f)),
            new GradientStop(0.5f, Color.white.WithAlpha(0f)),
            new GradientStop(0.78f, Color.white.WithAlpha(0.45f)),
            new GradientStop(1f, Color.white)));
        return s;
    }

    /// <summary>The opacity for a share of full health and a flash left from the last hit.</summary>
    public static float AlphaFor(float healthShare, float flash)
    {
        var low = LowestAlpha * Mathx.Clamp01((LowHealthShare - healthShare) / LowHealthShare);
        return Mathx.Clamp01(MathF.Max(low, flash));
    }

    public override void Update()
    {
        var p = player.Exists() ? player : PlayerController_JQ.Instance;
        var image = (ui.Exists() ? ui : UIManager.Instance)?.damageImageInv;
        if (p is null || image is null || !image.Exists()) return;
        if (!ReferenceEquals(_health, null) && !_health.Exists()) _health = null;
        _health ??= p.shootingPlayer_GO.Exists() ? p.shootingPlayer_GO!.GetComponent<HealthController>() : null;
        if (_health is null) return;

        var now = _health.currentHealth;
        var max = MathF.Max(1f, _health.maxHealth);
        if (float.IsFinite(_lastHealth) && now < _lastHealth - 0.01f)
            _flash = MathF.Max(_flash, MathF.Min(1f, HitAlpha + (_lastHealth - now) / max * 1.5f));
        _lastHealth = now;
        _flash = MathF.Max(0f, _flash - FlashDecay * Time.deltaTime);
        alpha = AlphaFor(now / max, _flash);

        var onFoot = p.shootingCameraObj is { } cam && cam.activeInHierarchy
            || p.standUpBikeCameraMovement is { } standUp && standUp.activeInHierarchy;
        if (!onFoot)
        {
            _written = -1f;
            return;
        }
        // Only a change is written: the picture is rebuilt when its colour moves.
        if (MathF.Abs(alpha - _written) < 0.004f && image.color.a == _written) return;
        _written = alpha;
        // No edge is the clear colour every change of vehicle leaves, not a see-through red.
        image.color = alpha > 0f ? Red.WithAlpha(alpha) : new Color(0, 0, 0, 0);
    }
}
