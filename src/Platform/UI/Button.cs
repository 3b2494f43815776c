namespace RushCity.Platform.UI;

/// <summary>The tints a button multiplies into its target graphic in each state.</summary>
public readonly record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color disabledColor)
{
    public static readonly ColorBlock Default = new(
        Color.white, new Color(0.92f, 0.92f, 0.92f), new Color(0.72f, 0.72f, 0.72f), new Color(0.6f, 0.6f, 0.6f, 0.5f));
}

/// <summary>
/// A clickable control. A click is a press and a release over it; pointer down and up are raised as well, for
/// hold buttons. A keyboard <see cref="key"/> presses it while held and clicks it on release, just as the pointer
/// does, and is shown as a small hint in its top-right corner. While pressed it can also hold a named virtual
/// button down. Bound to an <see cref="InputAction"/>, it takes that action's first key and, while the pointer
/// holds it, holds the action's on-screen button: the key reaches the action by its own binding.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool _interactable = true, _pointerHeld, _keyHeld, _hovered;
    Key _key = Key.None;
    InputAction? _action;
    string? _virtualButton, _holding;
    Graphic? _target;
    bool _targetSet;

    public UiEvent onClick { get; } = new();
    public UiEvent onPointerDown { get; } = new();
    public UiEvent onPointerUp { get; } = new();
    public ColorBlock colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic that shows the state; the object's own graphic unless set.</summary>
    public Graphic? targetGraphic
    {
        get => _targetSet ? _target : gameObject.GetComponent<Graphic>();
        set
        {
            if (_target is not null) _target.tint = Color.white;
            _target = value;
            _targetSet = true;
            ApplyLook();
        }
    }

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) Release();
            ApplyLook();
        }
    }

    /// <summary>A key that works the button; None for no binding. A bound action's first key when set.</summary>
    public Key key
    {
        get => _action is { } a ? a.firstKey : _key;
        set => _key = value;
    }

    /// <summary>The action this button works and shows the key of; null for none.</summary>
    public InputAction? action
    {
        get => _action;
        set
        {
            Release();
            _action = value;
        }
    }
    public bool showKeyHint { get; set; } = true;
    internal UiSystem.HintCache? hintCache;
    /// <summary>The hint's text; by default the key's short name in brackets, such as "[N]".</summary>
    public string? keyHint { get; set; }
    /// <summary>Held down (<see cref="VirtualButtons"/>) while this button is pressed; null for none. For a
    /// bound action, its on-screen button unless set.</summary>
    public string? virtualButton
    {
        get => _virtualButton ?? _action?.onScreenButton;
        set => _virtualButton = value;
    }

    public bool isPressed => _pointerHeld || _keyHeld;
    public bool isHovered => _hovered;

    public string keyHintText => keyHint ?? $"[{KeyNames.Short(key)}]";

    /// <summary>Text size of the key tab of a button this tall, in its units: about a fifth of the button, at most
    /// 24 units, and never under 13 pixels on screen.</summary>
    public static float KeyHintSize(float buttonHeight, float pixelsPerUnit)
        => MathF.Max(MathF.Min(buttonHeight * 0.22f, 24f), 13f / MathF.Max(1e-3f, pixelsPerUnit));

    /// <summary>How far the key tab (it straddles the top-right corner) rises above the button's top, as a part of its text size.</summary>
    public const float KeyHintRise = 0.45f;

    /// <summary>The most a key tab rises above any button, in units of a canvas at that scale.</summary>
    public static float KeyHintOverhang(float pixelsPerUnit) => KeyHintSize(float.MaxValue, pixelsPerUnit) * KeyHintRise;

    /// <summary>Clicks from code: the listeners run when the button is interactable and shown.</summary>
    public void Click()
    {
        if (_interactable && isActiveAndEnabled) onClick.Invoke();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (!_interactable) return;
        var was = isPressed;
        if (e.isKeyboard) _keyHeld = true;
        else _pointerHeld = true;
        if (!was) Pressed();
        else Hold();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        var was = isPressed;
        if (e.isKeyboard) _keyHeld = false;
        else _pointerHeld = false;
        if (was && !isPressed) Released();
        else Hold();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Click();

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e)
    {
        _hovered = true;
        ApplyLook();
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData e)
    {
        _hovered = false;
        ApplyLook();
    }

    void Pressed()
    {
        Hold();
        ApplyLook();
        onPointerDown.Invoke();
    }

    void Released()
    {
        Hold();
        ApplyLook();
        onPointerUp.Invoke();
    }

    // A bound action hears its keys itself, so only the pointer holds its on-screen button.
    void Hold()
    {
        var want = (_action is null ? isPressed : _pointerHeld) ? virtualButton : null;
        if (want == _holding) return;
        if (_holding is not null) VirtualButtons.SetButtonUp(_holding);
        _holding = want;
        if (want is not null) VirtualButtons.SetButtonDown(want);
    }

    /// <summary>Lets go of any press (hidden, disabled or made non-interactable while held).</summary>
    void Release()
    {
        var was = isPressed;
        _pointerHeld = _keyHeld = false;
        if (was) Released();
    }

    public override void OnEnable() => ApplyLook();

    public override void OnDisable()
    {
        _hovered = false;
        Release();
        if (targetGraphic is { } g) g.tint = Color.white;
    }

    void ApplyLook()
    {
        if (IsDestroyed || targetGraphic is not { } g) return;
        g.tint = !_interactable ? colors.disabledColor
            : isPressed ? colors.pressedColor
            : _hovered ? colors.highlightedColor
            : colors.normalColor;
    }
}

/// <summary>A read-only text field that buttons type into (the phone's dial pad).</summary>
public sealed class InputField : Behaviour
{
    string _text = "";

    /// <summary>Shows the text; its own content is overwritten.</summary>
    public Text? textComponent { get; set; }
    /// <summary>Shown while the field is empty.</summary>
    public Graphic? placeholder { get; set; }
    /// <summary>0 for no limit.</summary>
    public int characterLimit { get; set; }
    public bool readOnly { get; set; } = true;
    public UiEvent<string> onValueChanged { get; } = new();

    public string text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            var changed = v != _text;
            _text = v;
            Show();
            if (changed) onValueChanged.Invoke(v);
        }
    }

    public override void OnEnable() => Show();

    void Show()
    {
        if (textComponent is { } t) t.text = _text;
        if (placeholder is { } p && p.Exists()) p.enabled = _text.Length == 0;
    }
}

/// <summary>Short key names for hints.</summary>
public static class KeyNames
{
    public static string Short(Key k) => k switch
    {
        >= Key.A and <= Key.Z => k.ToString(),
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Escape => "Esc",
        Key.Enter => "Enter",
        Key.Space => "Space",
        Key.Backspace => "Bksp",
        Key.Delete => "Del",
        Key.Tab => "Tab",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        Key.UpArrow => "↑",
        Key.DownArrow => "↓",
        Key.LeftArrow => "←",
        Key.RightArrow => "→",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        _ => k.ToString(),
    };
}
