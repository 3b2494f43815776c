using System.Numerics;

namespace RushCity.Platform.UI;

/// <summary>
/// Keeps a centred picture covering its parent at its own aspect ratio, cropping what spills over, so a full-screen
/// picture shows no bars in windows of any shape.
/// </summary>
public sealed class AspectCover : Behaviour
{
    public float aspectRatio = 16f / 9f;

    public override void OnEnable() => Fit();
    public override void LateUpdate() => Fit();

    public void Fit()
    {
        var rt = RectTransform.Of(gameObject);
        var parent = transform.parent?.gameObject.GetComponent<RectTransform>();
        if (parent is null || aspectRatio <= 0f) return;
        var p = parent.rect.size;
        if (p.X <= 0f || p.Y <= 0f) return;
        var size = p.X / p.Y > aspectRatio ? new Vector2(p.X, p.X / aspectRatio) : new Vector2(p.Y * aspectRatio, p.Y);
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
    }
}
