/*
 * Checks that keys, mouse, wheel and on-screen buttons all work one named action. Each test
 * defines actions on the host's map, sets raw input, lets the host run a frame and then reads the
 * action, either from the object or by name through InputActions. Raw input is set before the
 * frame that should see it. The pointer helpers run a frame of their own, so some tests read
 * straight after them.
 */
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests.Platform;

/// <summary>The action map: keys, axis composites, mouse buttons and on-screen buttons working one action.</summary>
public class InputActionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so actions, held keys and the log
    /// start afresh every time; Dispose then closes the host.
    /// </summary>
    readonly UiFixture f = new(1280, 720);
    InputActionMap Map => f.Host.Engine.Input.Actions;
    InputState In => f.Host.Input;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Binds two keys to each side but an on-screen button to the negative side only. Defining the
    /// action puts it in the map, so tests can also read it by the name "Steer".
    /// </summary>
    InputAction Steer() => Map.Axis("Steer").Key(Key.A, AxisSide.Negative).Key(Key.LeftArrow, AxisSide.Negative)
        .Key(Key.D, AxisSide.Positive).Key(Key.RightArrow, AxisSide.Positive).OnScreen("Left", AxisSide.Negative);

    [Theory]
    [InlineData(new[] { Key.A }, -1f)]
    [InlineData(new[] { Key.LeftArrow }, -1f)]
    [InlineData(new[] { Key.D }, 1f)]
    [InlineData(new[] { Key.RightArrow }, 1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f)]
    [InlineData(new[] { Key.LeftArrow, Key.D }, 0f)]
    [InlineData(new[] { Key.W }, 0f)]
    public void An_axis_adds_its_positive_keys_and_takes_off_its_negative_ones(Key[] held, float value)
    {
        var steer = Steer();
        foreach (var k in held) In.SetKey(k, true);
        f.Host.StepFrame();
        Assert.Equal(value, steer.ReadValue());
        // The sides are read apart from the value: A and D together give 0, yet both sides count
        // as held. A value of 0 therefore does not mean that no key is down.
        Assert.Equal(held.Any(k => k is Key.A or Key.LeftArrow), steer.IsHeld(AxisSide.Negative));
        Assert.Equal(held.Any(k => k is Key.D or Key.RightArrow), steer.IsHeld(AxisSide.Positive));
        // The lookup by name must give the same reading as the object.
        Assert.Equal(value, InputActions.Value("Steer"));
    }

    [Fact]
    public void An_on_screen_side_of_an_axis_works_as_its_keys_do()
    {
        var steer = Steer();
        VirtualButtons.SetButtonDown("Left");
        f.Host.StepFrame();
        Assert.Equal(-1f, steer.ReadValue());
        Assert.True(steer.IsHeld(AxisSide.Negative));
        VirtualButtons.SetButtonUp("Left");
        f.Host.StepFrame();
        Assert.Equal(0f, steer.ReadValue());
    }

    [Fact]
    public void A_bound_button_shows_the_first_key_and_the_pointer_and_the_key_each_work_the_action()
    {
        var gas = Map.Button("Gas").Key(Key.W).Key(Key.UpArrow).OnScreen("GasPedal");
        var button = f.ButtonAt("gas", Vector2.Zero, new Vector2(200, 200));
        button.action = gas;
        // Setting the action fills in the button's key, hint and on-screen name. Of the two bound
        // keys only the first is shown.
        Assert.Equal(Key.W, button.key);
        Assert.Equal("[W]", button.keyHintText);
        Assert.Equal("GasPedal", button.virtualButton);
        var log = new List<string>();
        var reader = new GameObject("reader").AddComponent<Reader>();
        // Writes one entry per frame: "v" for pressed this frame, "P" or "." for held or not, "^"
        // for released this frame.
        reader.read = () => log.Add((gas.wasPressedThisFrame ? "v" : "") + (gas.isPressed ? "P" : ".") + (gas.wasReleasedThisFrame ? "^" : ""));
        var at = HeadlessPointer.WindowPointOf(button.GetComponent<RectTransform>()!);
        var h = f.Host;

        h.PointerDown(at); // the pointer holds the on-screen button
        h.StepFrame();
        h.PointerUp();
        h.Input.SetKey(Key.W, true); // the key reaches the action by its own binding...
        h.StepFrame();
        Assert.True(button.isPressed); // ...and still presses the button it shows on
        // The key lights the button but must not also hold its on-screen name, or one press would
        // reach the action by two bindings.
        Assert.False(VirtualButtons.GetButton("GasPedal"));
        h.PointerDown(at); // both at once, then the key let go: still held by the pointer
        h.Input.SetKey(Key.W, false);
        h.StepFrame();
        h.PointerUp();
        h.StepFrame();
        // Each binding's own edges count, as the pointer's and the key's did when read apart.
        Assert.Equal(["vP", "P", ".^", "vP", "vP", "P^", ".^", "."], log);
    }

    [Fact]
    public void An_action_with_no_on_screen_binding_is_held_by_its_own_name()
    {
        var jump = Map.Button("Jump").Key(Key.Space);
        var button = f.ButtonAt("jump", Vector2.Zero, new Vector2(200, 200));
        button.action = jump;
        f.Host.PointerDown(HeadlessPointer.WindowPointOf(button.GetComponent<RectTransform>()!));
        // No step is needed before reading, as PointerDown has already run the frame that sees the
        // press.
        Assert.True(jump.isPressed);
        Assert.True(jump.wasPressedThisFrame);
        f.Host.PointerUp();
        Assert.False(jump.isPressed);
    }

    [Fact]
    public void A_rebinding_reaches_the_reads_and_the_drawn_hint()
    {
        var nitro = Map.Button("Nitro").Key(Key.N);
        var button = f.ButtonAt("nos", Vector2.Zero, new Vector2(200, 200));
        button.action = nitro;
        // Rebuilds the text from the glyphs in the draw list, so it proves what is drawn and not
        // just what a property says. Single also fails if the button draws no text or more than
        // one.
        string Hint() => string.Concat(f.Ui.BuildDrawList().texts.Single(t => t.source == button).glyphs.Select(g => char.ConvertFromUtf32(g.codepoint)));
        Assert.Equal("[N]", Hint());
        Assert.True(nitro.Rebind(Key.N, Key.B));
        // N was replaced by the call before, so there is nothing left to rebind and the answer is
        // false.
        Assert.False(nitro.Rebind(Key.N, Key.B));
        Assert.Equal("[B]", Hint());
        // The old key is tried first and alone, to show that it has lost its effect before the new
        // one is pressed.
        In.SetKey(Key.N, true);
        f.Host.StepFrame();
        Assert.False(nitro.isPressed);
        In.SetKey(Key.B, true);
        f.Host.StepFrame();
        Assert.True(nitro.isPressed);
        // Defining it again starts from no bindings and keeps the object the button holds.
        Assert.Same(nitro, Map.Button("Nitro").Key(Key.M));
        Assert.Equal("[M]", Hint());
    }

    [Fact]
    public void Mouse_buttons_and_the_wheel_work_actions()
    {
        var fire = Map.Button("Fire").MouseButton(0);
        var cycle = Map.Axis("Cycle").Wheel();
        In.SetMouseButton(0, true);
        // The wheel is a movement and counts for one frame only, so the second frame reads 0
        // without a reset. The mouse button is a state and stays held.
        In.ScrollDelta = -1f;
        f.Host.StepFrame();
        Assert.True(fire.wasPressedThisFrame);
        Assert.Equal(-1f, cycle.ReadValue());
        Assert.Equal([0], fire.mouseButtons);
        f.Host.StepFrame();
        Assert.True(fire.isPressed);
        Assert.Equal(0f, cycle.ReadValue());
    }

    [Fact]
    public void Nothing_is_heard_while_play_is_stopped_and_an_unknown_name_reads_never_pressed_with_one_log_line()
    {
        var gas = Map.Button("Gas").Key(Key.W).OnScreen("GasPedal");
        In.SetKey(Key.W, true);
        VirtualButtons.SetButtonDown("GasPedal");
        // The key and the on-screen button both stay down throughout. With time stopped the action
        // reads as not pressed, and once time runs again it is held without a new press.
        Time.timeScale = 0f;
        f.Host.StepFrame();
        Assert.False(gas.isPressed);
        Assert.False(InputActions.IsPressed("Gas"));
        Time.timeScale = 1f;
        f.Host.StepFrame();
        Assert.True(InputActions.IsPressed("Gas"));

        Assert.False(InputActions.IsPressed("Nope"));
        Assert.False(InputActions.WasPressed("Nope"));
        Assert.Equal(0f, InputActions.Value("Nope"));
        Assert.Null(InputActions.Find("Nope"));
        // Four lookups of the unknown name may leave only one line, so code that asks every frame
        // does not flood the log.
        Assert.Single(f.Host.Engine.Services.LogSink.Lines, l => l.Text.Contains("'Nope'"));
    }

    [Fact]
    public void Reading_actions_allocates_nothing()
    {
        Steer();
        Map.Button("Gas").Key(Key.W).OnScreen("GasPedal");
        Map.Button("Jump").Key(Key.Space);
        In.SetKey(Key.D, true);
        f.Host.StepFrame();
        var sum = 0f;
        // These rounds run before the counter is read, so that what first calls allocate is not
        // charged to the measured loop.
        for (var i = 0; i < 10; i++) sum += InputActions.Value("Steer") + (InputActions.IsPressed("Gas") ? 1 : 0) + (InputActions.WasPressed("Jump") ? 1 : 0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
            sum += InputActions.Value("Steer") + (InputActions.IsPressed("Gas") ? 1 : 0) + (InputActions.WasReleased("Jump") ? 1 : 0)
                + (InputActions.IsHeld("Steer", AxisSide.Negative) ? 1 : 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each round adds 1 from Steer, with D held, and 0 from the rest: 10 + 1000 = 1010. This
        // shows the loop read live values and not just zeros.
        Assert.Equal(1010f, sum);
    }

    sealed class Reader : Behaviour
    {
        /// <summary>
        /// Called from Update, so the reading is taken inside the frame, as game code would take
        /// it. Left null, it does nothing.
        /// </summary>
        public Action? read;
        public override void Update() => read?.Invoke();
    }
}
