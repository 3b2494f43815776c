/*
 * Turns first-finger movement into a bounded map position: Update compares touch 0 with the point
 * stored a frame earlier and hands the difference to Move, which clamps the result.
 */
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>Lets the player drag the full-screen map with the first finger, inside fixed bounds.</summary>
public sealed class ImagePanning : Behaviour
{
    RectTransform? imageRect;
    Vector2 lastTouchPosition;
    bool isDragging;
    readonly float minX = -250f, maxX = -150f;
    readonly float minY = -850f, maxY = 400f;

    public override void Start() => imageRect = RectTransform.Of(gameObject);

    public override void Update()
    {
        if (Input.touchCount <= 0 || imageRect is null) return;
        var touch = Input.GetTouch(0);
        switch (touch.phase)
        {
            case TouchPhase.Began:
                lastTouchPosition = touch.position;
                isDragging = true;
                break;
            // Counts only after a Began has set lastTouchPosition, so no drag starts from a stale
            // point.
            case TouchPhase.Moved when isDragging:
                Move(touch.position - lastTouchPosition);
                lastTouchPosition = touch.position;
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                isDragging = false;
                break;
        }
    }

    void Move(Vector2 delta)
    {
        var p = imageRect!.anchoredPosition + delta;
        // Clamps the sum, not the delta: X at -160 moved by +30 would be -130 and is stored as
        // -150.
        imageRect.anchoredPosition = new Vector2(Math.Clamp(p.X, minX, maxX), Math.Clamp(p.Y, minY, maxY));
    }
}
