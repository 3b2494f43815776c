/*
 * Checks the named axes of Input and the mouse movement and pointer hold behind them. Tests change
 * the raw input state, run a number of frames and read the result through Input, Cursor or the
 * state itself. A frame lasts a sixtieth of a second, so the expected values follow from the frame
 * counts, and altering a count alters them.
 */
using System.Numerics;
using RushCity.Platform;

namespace RushCity.Tests.Platform;

public class InputAxisTests : IDisposable
{
    readonly TestHost t = new();

    /// <summary>
    /// The host needs a scene before it runs frames; an empty one will do, as only input is read.
    /// </summary>
    public InputAxisTests() => t.Scene("s", _ => { });
    public void Dispose() => t.Dispose();

    InputState In => t.Host.Input;

    [Theory]
    [InlineData("Horizontal", Key.D, 1f)]
    [InlineData("Horizontal", Key.RightArrow, 1f)]
    [InlineData("Horizontal", Key.A, -1f)]
    [InlineData("Horizontal", Key.LeftArrow, -1f)]
    [InlineData("Vertical", Key.W, 1f)]
    [InlineData("Vertical", Key.UpArrow, 1f)]
    [InlineData("Vertical", Key.S, -1f)]
    [InlineData("Vertical", Key.DownArrow, -1f)]
    public void Key_axes_ease_in_while_held_and_back_when_let_go(string axis, Key key, float sign)
    {
        In.SetKey(key, true);
        t.Frames(1);
        Assert.Equal(sign, Input.GetAxisRaw(axis));
        Assert.Equal(sign * 3f / 60f, Input.GetAxis(axis), 4); // 3 units a second
        // At 0.05 a frame the axis is full after 20 frames, so 30 also show that it stops at 1.
        t.Frames(29);
        Assert.Equal(sign, Input.GetAxis(axis), 4);
        In.SetKey(key, false);
        // Ten frames take off 10 * 0.05 = 0.5. Ten more end on exactly 0, with no swing to the
        // other side.
        t.Frames(10);
        Assert.Equal(0f, Input.GetAxisRaw(axis));
        Assert.Equal(sign * 0.5f, Input.GetAxis(axis), 3);
        t.Frames(10);
        Assert.Equal(0f, Input.GetAxis(axis));
    }

    [Fact]
    public void Opposite_keys_cancel_and_reversing_snaps_through_rest()
    {
        In.SetKey(Key.D, true);
        t.Frames(30);
        In.SetKey(Key.A, true);
        t.Frames(1);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        In.SetKey(Key.D, false);
        t.Frames(1);
        // With D let go the axis drops to 0 at once and takes its first step towards -1. Easing
        // back from near +1 would still give a value well above zero.
        Assert.Equal(-3f / 60f, Input.GetAxis("Horizontal"), 4); // not eased back from +1
        Assert.Equal(0f, Input.GetAxis("Vertical"));
    }

    [Fact]
    public void An_unknown_axis_reads_zero_with_one_log_line()
    {
        t.Frames(1);
        Assert.Equal(0f, Input.GetAxis("Jump"));
        Assert.Equal(0f, Input.GetAxisRaw("Jump"));
        // The smoothed and the raw reading share one warning for each name, so two calls leave a
        // single line.
        Assert.Single(t.LogTexts, l => l.Contains("'Jump'"));
    }

    [Fact]
    public void Mouse_deltas_come_per_frame_and_the_held_pointer_is_let_go_when_paused_or_unfocused()
    {
        In.MousePosition = new Vector2(100, 100);
        t.Frames(1);
        Assert.Equal(Vector2.Zero, Input.mouseDelta); // the first position is no movement
        In.MousePosition = new Vector2(130, 90);
        t.Frames(1);
        Assert.Equal(new Vector2(30, -10), Input.mouseDelta);
        // The axis is a tenth of the movement: 30 gives 3. Window y grows downwards, so -10
        // becomes +1.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(1f, Input.GetAxis("Mouse Y"), 4); // up is positive
        t.Frames(1);
        Assert.Equal(Vector2.Zero, Input.mouseDelta);

        Cursor.lockState = CursorLockMode.Locked;
        In.MousePosition = new Vector2(640, 360); // the host centres the pointer as it takes it
        t.Frames(1);
        Assert.True(In.CursorHeld);
        Assert.Equal(Vector2.Zero, Input.mouseDelta);

        // The hold needs a locked cursor, running time, focus and a host that is not paused. Each
        // of the last three is taken away alone and given back before the next, while lockState
        // stays Locked, so the hold must return by itself.
        Time.timeScale = 0f;
        t.Frames(1);
        Assert.False(In.CursorHeld);
        Time.timeScale = 1f;
        t.Frames(1);
        Assert.True(In.CursorHeld);
        In.HasFocus = false;
        t.Frames(1);
        Assert.False(In.CursorHeld);
        In.HasFocus = true;
        t.Host.Pause();
        t.Frames(1);
        Assert.False(In.CursorHeld);
        t.Host.Resume();
        t.Frames(1);
        Assert.True(In.CursorHeld);
        Cursor.lockState = CursorLockMode.None;
        t.Frames(1);
        Assert.False(In.CursorHeld);
    }

    [Fact]
    public void The_jump_of_the_pointer_as_the_host_takes_or_frees_it_after_the_frame_is_no_movement()
    {
        // Over a driving button, as when the player gets out of a car and the on-foot camera takes the pointer.
        In.MousePosition = new Vector2(1100, 650);
        t.Frames(2);
        Cursor.lockState = CursorLockMode.Locked;
        t.Frames(1); // the hold changes here; the host centres the pointer after this frame
        // The jump of (-460, -290) arrives one frame after the hold changed, so dropping only the
        // movement of the frame of the change would let it through and swing the camera.
        In.MousePosition = new Vector2(640, 360);
        t.Frames(1);
        Assert.Equal(Vector2.Zero, Input.mouseDelta);
        // Only the jump is dropped. The next movement counts in full, measured from the centre and
        // not from the old position.
        In.MousePosition = new Vector2(650, 355);
        t.Frames(1);
        Assert.Equal(new Vector2(10, -5), Input.mouseDelta);

        Cursor.lockState = CursorLockMode.None;
        t.Frames(1);
        // Freeing the pointer is the same case in reverse: the jump of (450, 295) comes a frame
        // after the hold ended and must not count either.
        In.MousePosition = new Vector2(1100, 650); // the host puts the pointer back where it was
        t.Frames(1);
        Assert.Equal(Vector2.Zero, Input.mouseDelta);
    }
}
