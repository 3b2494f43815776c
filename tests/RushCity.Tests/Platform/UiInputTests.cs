/*
 * Drives pointer, touch, key and virtual button input through a headless host and checks what
 * buttons, fields and scripts receive. Pointer helpers such as PointerDown, PointerMove and
 * PointerUp each run one frame, whereas setting h.Input directly waits for the next StepFrame.
 * FrameReader notes one string per frame from its Update, so its list is a timeline to compare
 * with the steps taken. HoldProbe logs the down and up calls that reach a component beside a
 * button.
 */
using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Tests;

public class UiInputTests
{
    static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A hold button as the bike's controls use one: pressed from pointer down to pointer up or until disabled.</summary>
    sealed class HoldProbe : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public bool isPressed;
        public readonly List<string> log = new();
        public void OnPointerDown(PointerEventData e) { isPressed = true; log.Add("down"); }
        public void OnPointerUp(PointerEventData e) { isPressed = false; log.Add("up"); }
        /// <summary>
        /// Writes the same "up" as OnPointerUp, so a log with a single "up" proves that just one of
        /// the two ways of letting go took effect.
        /// </summary>
        public override void OnDisable() { isPressed = false; log.Add("up"); }
    }

    /// <summary>Records what a reader sees each frame, in its Update.</summary>
    sealed class FrameReader : Behaviour
    {
        /// <summary>
        /// Gets one entry for each frame in which the object is active, which makes its length a
        /// count of frames as well.
        /// </summary>
        public readonly List<string> seen = new();
        public Func<string>? read;
        public override void Update() => seen.Add(read?.Invoke() ?? "");
    }

    /// <summary>
    /// Touch positions have y running up from the bottom, while the host takes window points with y
    /// running down: in a 720-pixel window, 20 becomes 700 and 30 becomes 690.
    /// </summary>
    [Fact]
    public void TouchZero_FollowsTheLeftButtonThroughItsPhases()
    {
        using var f = new UiFixture(1280, 720);
        var reader = new GameObject("reader").AddComponent<FrameReader>();
        reader.read = () => Input.touchCount == 0 ? "-" : $"{Input.GetTouch(0).phase}@{Input.GetTouch(0).position.X},{Input.GetTouch(0).position.Y}";
        var h = f.Host;
        h.StepFrame();
        h.PointerDown(new Vector2(100, 20));
        h.StepFrame();
        h.PointerMove(new Vector2(110, 30));
        h.PointerUp();
        h.StepFrame();
        // A press and release between two frames still begins in one frame and ends in the next.
        h.Input.MousePosition = new Vector2(5, 710);
        // Neither call runs a frame, so the press and the release are both waiting when the next
        // frame starts. They are spread over two frames, and the third reads no touch.
        h.Input.SetMouseButton(0, true);
        h.Input.SetMouseButton(0, false);
        h.StepFrames(3);
        Assert.Equal(["-", "Began@100,700", "Stationary@100,700", "Moved@110,690", "Ended@110,690", "-", "Began@5,10", "Ended@5,10", "-"], reader.seen);
        // The touch has ended by now, so index 0 is out of range and throws rather than returning
        // an empty touch.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    /// <summary>
    /// The three buttons share one delegate, each with its own bound digit, so the dialled string
    /// shows both which buttons clicked and in what order.
    /// </summary>
    [Fact]
    public void Click_NeedsPressAndReleaseOverTheSameButton_AndPassesItsBoundArgument()
    {
        using var f = new UiFixture();
        var dialled = "";
        Action<string> dial = s => dialled += s;
        var digits = new List<Button>();
        for (var d = 0; d < 3; d++)
        {
            // Centres fall at -200, 0 and 200 with a width of 150, leaving 50 units between
            // neighbours, so a point on one button can't hit another.
            var b = f.ButtonAt($"digit{d}", new Vector2(-200 + 200 * d, 0), new Vector2(150, 150));
            b.onClick.AddListener(dial, d.ToString());
            digits.Add(b);
        }
        var count = 0;
        digits[0].onClick.AddListener(() => count++);
        var h = f.Host;
        h.Click(digits[1]);
        h.Click(digits[2]);
        h.Click(digits[0]);
        Assert.Equal("120", dialled);
        Assert.Equal(1, count);
        // Pressed on one button and released over another: neither clicks.
        h.PointerDown(HeadlessPointer.WindowPointOf(digits[1].GetComponent<RectTransform>()!));
        h.PointerMove(HeadlessPointer.WindowPointOf(digits[2].GetComponent<RectTransform>()!));
        h.PointerUp();
        Assert.Equal("120", dialled);
        // Not interactable: no click; removing the bound listener stops it.
        digits[1].interactable = false;
        h.Click(digits[1]);
        // The delegate alone identifies the listener; the digit bound with it isn't needed to
        // remove it.
        digits[2].onClick.RemoveListener(dial);
        h.Click(digits[2]);
        Assert.Equal("120", dialled);
        // Made interactable again so that the silence after the next click can come from the
        // removed listeners alone.
        digits[1].interactable = true;
        digits[1].onClick.RemoveAllListeners();
        h.Click(digits[1]);
        Assert.Equal("120", dialled);
    }

    /// <summary>
    /// The block depends on draw order and not on overlap: children of the modal panel and siblings
    /// drawn after it still get clicks, while the earlier button gets neither its click nor its
    /// key.
    /// </summary>
    [Fact]
    public void ModalPanel_SwallowsPointerInputToEverythingDrawnBeforeIt()
    {
        using var f = new UiFixture();
        var under = 0;
        // Spans -500 to -300, clear of the modal panel, which spans -200 to 200.
        var beneath = f.ButtonAt("beneath", new Vector2(-400, 0), new Vector2(200, 100));
        beneath.onClick.AddListener(() => under++);
        // The modal panel covers only the middle, yet blocks the button at the side too.
        var modal = f.Panel("modal", Center, Vector2.Zero, new Vector2(400, 400), new Color(0, 0, 0, 0.5f));
        modal.gameObject.AddComponent<ModalBlocker>();
        var ok = 0;
        var okButton = f.ButtonAt("ok", Vector2.Zero, new Vector2(150, 60), modal.transform);
        okButton.onClick.AddListener(() => ok++);
        var later = 0;
        var drawnAfter = f.ButtonAt("after", new Vector2(400, 0), new Vector2(200, 100));
        drawnAfter.onClick.AddListener(() => later++);
        beneath.key = Key.B;
        var h = f.Host;
        h.Click(beneath);
        h.TapKey(Key.B);
        h.Click(okButton);
        h.Click(drawnAfter);
        h.StepFrame();
        Assert.Equal((0, 1, 1), (under, ok, later));
        modal.gameObject.SetActive(false);
        h.Click(beneath);
        h.TapKey(Key.B);
        h.StepFrame();
        // One from the click and one from the key, both of which work again once the panel is
        // hidden.
        Assert.Equal(2, under);
    }

    /// <summary>
    /// A click lands on the button's centre, where the cover added later lies on top. Colour plays
    /// no part in the hit; raycastTarget decides.
    /// </summary>
    [Fact]
    public void Raycast_TakesTheTopmostTarget_AndSkipsNonTargets()
    {
        using var f = new UiFixture();
        var back = f.ButtonAt("back", Vector2.Zero, new Vector2(300, 300));
        var cover = f.Panel("cover", Center, Vector2.Zero, new Vector2(100, 100), Color.clear);
        var clicks = 0;
        back.onClick.AddListener(() => clicks++);
        f.Host.Click(back); // lands on the invisible cover, which takes it
        Assert.Equal(0, clicks);
        cover.raycastTarget = false;
        f.Host.Click(back);
        Assert.Equal(1, clicks);
        // A label on the button passes its hit up to the button.
        var label = f.Label("label", "Play", new Vector2(300, 300), 40, back.transform);
        // The label is as large as the button and drawn over it, so it is the one hit. The click
        // counts because the hit climbs from the label to its parent.
        label.raycastTarget = true;
        f.Host.Click(back);
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// A press by pointer and a press by key must look alike to a script that polls isPressed once
    /// per frame. The three pointer calls give "P", "P", "."; the key held for two frames and then
    /// released gives the same again.
    /// </summary>
    [Fact]
    public void HoldButton_IsPressedFromDownToUp_ByPointerOrByItsKey()
    {
        using var f = new UiFixture();
        var button = f.ButtonAt("gas", Vector2.Zero, new Vector2(200, 200));
        button.key = Key.W;
        var hold = button.gameObject.AddComponent<HoldProbe>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var reader = new GameObject("bike").AddComponent<FrameReader>();
        reader.read = () => hold.isPressed ? "P" : ".";
        var h = f.Host;
        var at = HeadlessPointer.WindowPointOf(button.GetComponent<RectTransform>()!);
        h.PointerDown(at);
        Assert.True(button.isPressed);
        // The button reaches 100 pixels from its centre, so 500 is well outside it.
        h.PointerMove(at + new Vector2(500, 0)); // dragged off: still held until released
        h.PointerUp();
        Assert.Equal(0, clicks); // released elsewhere: no click
        // Setting the key runs no frame, so the press reaches the button in the first of the two
        // frames below.
        h.Input.SetKey(Key.W, true);
        h.StepFrames(2);
        h.Input.SetKey(Key.W, false);
        h.StepFrame();
        Assert.Equal(1, clicks); // a key release clicks, as a release over the button does
        Assert.Equal(["P", "P", ".", "P", "P", "."], reader.seen);
        Assert.Equal(["down", "up", "down", "up"], hold.log);
        Assert.Equal("[W]", button.keyHintText);
    }

    /// <summary>
    /// Hiding must end the press at once for the components on the button and its listeners, while
    /// the virtual button shows its up edge in the following frame.
    /// </summary>
    [Fact]
    public void HidingAHeldButton_ReleasesIt()
    {
        using var f = new UiFixture();
        var button = f.ButtonAt("nos", Vector2.Zero, new Vector2(200, 200));
        button.virtualButton = "NOS";
        var hold = button.gameObject.AddComponent<HoldProbe>();
        var ups = 0;
        button.onPointerUp.AddListener(() => ups++);
        // Lives on its own object, as a reader on the button would stop running when the button is
        // hidden.
        var reader = new GameObject("bike").AddComponent<FrameReader>();
        // Spells out each frame: "v" for the down edge, "N" while held or "." when not, and "^"
        // for the up edge.
        reader.read = () => (VirtualButtons.GetButtonDown("NOS") ? "v" : "") + (VirtualButtons.GetButton("NOS") ? "N" : ".") + (VirtualButtons.GetButtonUp("NOS") ? "^" : "");
        var h = f.Host;
        h.PointerDown(HeadlessPointer.WindowPointOf(button.GetComponent<RectTransform>()!));
        h.StepFrame();
        button.gameObject.SetActive(false);
        // No frame has run since the button was hidden, so the release must happen inside
        // SetActive itself.
        Assert.False(hold.isPressed);
        Assert.Equal(1, ups);
        h.StepFrame();
        h.PointerUp(); // nothing more reaches the hidden button
        Assert.Equal(["down", "up"], hold.log);
        Assert.Equal(["vN", "N", ".^", "."], reader.seen);
    }

    /// <summary>
    /// Both buttons are bound to Escape. The popup's button is drawn later and takes the first tap,
    /// then hides its panel, which leaves the second tap to the menu. There is no ModalBlocker
    /// here, so draw order alone decides.
    /// </summary>
    [Fact]
    public void KeyBinding_GoesToTheTopmostShownButton()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var menuBack = f.ButtonAt("menuBack", new Vector2(-300, 0), new Vector2(100, 100));
        menuBack.key = Key.Escape;
        menuBack.onClick.AddListener(() => log.Add("menu"));
        var popup = f.Panel("popup", Center, Vector2.Zero, new Vector2(300, 300), Color.gray);
        var popupClose = f.ButtonAt("close", Vector2.Zero, new Vector2(100, 100), popup.transform);
        popupClose.key = Key.Escape;
        popupClose.onClick.AddListener(() => { log.Add("popup"); popup.gameObject.SetActive(false); });
        var h = f.Host;
        h.TapKey(Key.Escape);
        h.StepFrame();
        h.TapKey(Key.Escape);
        h.StepFrame();
        Assert.Equal(["popup", "menu"], log);
        // A key hint's text has the Button as its source, not the Image, which is how it is picked
        // out here. Its glyphs are joined back into a string to check the short key name.
        var hints = f.Ui.BuildDrawList().texts.Where(t => t.source == menuBack).ToList();
        Assert.Single(hints);
        Assert.Equal("[Esc]", string.Concat(hints[0].glyphs.Select(g => char.ConvertFromUtf32(g.codepoint))));
    }

    /// <summary>
    /// Each edge lasts one frame: a press reads "vH", then "H", and a release reads ".^", then ".".
    /// Pressing a held button or releasing a free one adds no edge.
    /// </summary>
    [Fact]
    public void VirtualButtons_LatchEdgesPerFrame_AndReleaseAllLetsGo()
    {
        using var f = new UiFixture();
        var reader = new GameObject("reader").AddComponent<FrameReader>();
        string State(string n) => (VirtualButtons.GetButtonDown(n) ? "v" : "") + (VirtualButtons.GetButton(n) ? "H" : ".") + (VirtualButtons.GetButtonUp(n) ? "^" : "");
        reader.read = () => State("NOS") + "|" + State("Brake");
        var h = f.Host;
        VirtualButtons.SetButtonDown("NOS");
        VirtualButtons.SetButtonDown("Brake");
        h.StepFrame();
        VirtualButtons.SetButtonDown("NOS"); // already held: no new edge
        h.StepFrame();
        VirtualButtons.ReleaseAll();
        h.StepFrame();
        h.StepFrame();
        VirtualButtons.SetButtonUp("NOS"); // not held: nothing
        h.StepFrame();
        Assert.Equal(["vH|vH", "H|H", ".^|.^", ".|.", ".|."], reader.seen);
    }

    /// <summary>
    /// The tint multiplies the image's own colour when it is drawn, so each state is the red times
    /// that state's colour and img.color stays as it was set.
    /// </summary>
    [Fact]
    public void ButtonLook_TintsTheTargetWithoutChangingItsColour()
    {
        using var f = new UiFixture();
        var button = f.ButtonAt("b", Vector2.Zero, new Vector2(200, 200));
        var img = button.GetComponent<Image>()!;
        img.color = new Color(1, 0, 0);
        // Builds a new list on each call, so it returns the colour for the button's present state.
        Color Drawn() => f.Ui.BuildDrawList().MeshOf(img)!.vertices[0].color;
        var h = f.Host;
        var at = HeadlessPointer.WindowPointOf(button.GetComponent<RectTransform>()!);
        Assert.Equal(new Color(1, 0, 0), Drawn());
        h.PointerMove(at);
        Assert.True(button.isHovered);
        Assert.Equal(new Color(1, 0, 0) * button.colors.highlightedColor, Drawn());
        h.PointerDown(at);
        Assert.Equal(new Color(1, 0, 0) * button.colors.pressedColor, Drawn());
        h.PointerUp();
        // After the release the pointer is still over the button, which would keep the highlight;
        // moving to the window's corner ends the hover.
        h.PointerMove(Vector2.Zero);
        Assert.Equal(new Color(1, 0, 0), Drawn());
        button.interactable = false;
        Assert.Equal(new Color(1, 0, 0) * button.colors.disabledColor, Drawn());
        Assert.Equal(new Color(1, 0, 0), img.color);
    }

    [Fact]
    public void InputField_ShowsItsText_KeepsToTheLimit_AndShowsThePlaceholderWhenEmpty()
    {
        using var f = new UiFixture();
        var field = RectTransform.Create("field", f.Canvas.transform).gameObject.AddComponent<InputField>();
        field.textComponent = f.Label("digits", "", new Vector2(300, 60), 30, field.transform);
        field.placeholder = f.Label("hint", "Enter code", new Vector2(300, 60), 30, field.transform);
        field.characterLimit = 4;
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        Assert.True(field.placeholder.enabled);
        // The fifth digit would make "12345", which is cut back to "1234". That equals the present
        // text, so no change is reported and the list below holds four steps and the final
        // clearing.
        foreach (var d in "12345") field.text += d;
        Assert.Equal("1234", field.text);
        Assert.Equal("1234", field.textComponent.text);
        Assert.False(field.placeholder.enabled);
        field.text = "";
        Assert.True(field.placeholder.enabled);
        Assert.Equal(["1", "12", "123", "1234", ""], changes);
    }

    /// <summary>
    /// One press has two receivers: the listener that throws and the HoldProbe on the same object.
    /// The probe's log shows that the exception stops neither the rest of the press nor the
    /// release.
    /// </summary>
    [Fact]
    public void AThrowingListener_IsReported_AndOthersStillRun()
    {
        using var f = new UiFixture();
        // Lets the run go on after the exception, which is then looked up in Errors.
        f.Host.FailOnCallbackError = false;
        var button = f.ButtonAt("b", Vector2.Zero, new Vector2(200, 200));
        var other = button.gameObject.AddComponent<HoldProbe>();
        button.onPointerDown.AddListener(() => throw new InvalidOperationException("boom"));
        f.Host.Click(button);
        Assert.Contains(f.Host.Errors, e => e.Message == "boom");
        Assert.Equal(["down", "up"], other.log);
    }

    /// <summary>
    /// The press starts on a button of the old scene and is released after the new scene has put
    /// another button in the same place.
    /// </summary>
    [Fact]
    public void SceneChange_MidPress_LeavesNoStalePress()
    {
        using var f = new UiFixture();
        var h = f.Host;
        // Stays null until the scene's builder runs, which has happened by the end of the
        // StepFrame after LoadScene.
        Button? second = null;
        h.Engine.RegisterScene("Next", _ =>
        {
            var c = Canvas.Create("Next canvas");
            second = RectTransform.Create("b", c.transform).Place(Center, Vector2.Zero, new Vector2(200, 200)).gameObject.AddComponent<Image>().gameObject.AddComponent<Button>();
        });
        var first = f.ButtonAt("first", Vector2.Zero, new Vector2(200, 200));
        var firstClicks = 0;
        first.onClick.AddListener(() => firstClicks++);
        // The middle of the default 1920x1080 window, where both scenes centre their button.
        h.PointerDown(new Vector2(960, 540));
        SceneManager.LoadScene("Next");
        h.StepFrame();
        h.PointerUp();
        Assert.Equal(0, firstClicks);
        Assert.False(f.Canvas.Exists());
        var clicks = 0;
        second!.onClick.AddListener(() => clicks++);
        h.Click(second);
        Assert.Equal(1, clicks);
        // The old scene's canvas must also be gone from the UI system, or it would be counted
        // here.
        Assert.Single(f.Ui.Canvases);
    }
}
