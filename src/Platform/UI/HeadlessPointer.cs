using System.Numerics;

namespace RushCity.Platform.UI;

/// <summary>Pointer moves for tests and benchmark runs: the mouse as a player would use it, one frame per step.</summary>
public static class HeadlessPointer
{
    /// <summary>The centre of an object's rectangle in window pixels (origin top-left), where a click lands.</summary>
    public static Vector2 WindowPointOf(RectTransform rt)
    {
        var r = rt.rect;
        var p = Vector3.Transform(new Vector3(r.center, 0), rt.transform.localToWorldMatrix);
        return new Vector2(p.X, UiSystem.For(rt.gameObject.engine!).ScreenHeight - p.Y);
    }

    /// <summary>Moves the mouse there, presses the left button and runs one frame.</summary>
    public static void PointerDown(this HeadlessHost host, Vector2 windowPosition)
    {
        host.Input.MousePosition = windowPosition;
        host.Input.SetMouseButton(0, true);
        host.StepFrame();
    }

    /// <summary>Moves the mouse there (keeping the button as it is) and runs one frame.</summary>
    public static void PointerMove(this HeadlessHost host, Vector2 windowPosition)
    {
        host.Input.MousePosition = windowPosition;
        host.StepFrame();
    }

    /// <summary>Lets go of the left button where the mouse is and runs one frame.</summary>
    public static void PointerUp(this HeadlessHost host)
    {
        host.Input.SetMouseButton(0, false);
        host.StepFrame();
    }

    public static void ClickAt(this HeadlessHost host, Vector2 windowPosition)
    {
        host.PointerDown(windowPosition);
        host.PointerUp();
    }

    /// <summary>Clicks the middle of a UI object (whatever is on top there receives it).</summary>
    public static void Click(this HeadlessHost host, Component target) => host.ClickAt(WindowPointOf(RectTransform.Of(target.gameObject)));
}
