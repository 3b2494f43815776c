using System.Numerics;

namespace RushCity.Platform.UI;

/// <summary>A list of listeners for a UI event; a listener may carry an argument bound when it was added.</summary>
public sealed class UiEvent
{
    readonly List<(Delegate key, Action call)> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action call) => _listeners.Add((call, call));

    /// <summary>Adds a listener that is called with <paramref name="argument"/> (a digit, a code, an index).</summary>
    public void AddListener<T>(Action<T> call, T argument) => _listeners.Add((call, () => call(argument)));

    /// <summary>Removes every entry of this listener, bound or not.</summary>
    public void RemoveListener(Delegate call) => _listeners.RemoveAll(l => l.key.Equals(call));

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners in the order they were added; a listener added during the call waits for the next.</summary>
    public void Invoke()
    {
        foreach (var (_, call) in _listeners.ToArray()) call();
    }
}

/// <summary>A UI event that hands a value to its listeners.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;
    public void AddListener(Action<T> call) => _listeners.Add(call);
    public void RemoveListener(Action<T> call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var call in _listeners.ToArray()) call(value);
    }
}

/// <summary>What a pointer event knows. Positions are UI space: window pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    public const int KeyboardPointer = -2;

    /// <summary>0 for the mouse (touch 0), <see cref="KeyboardPointer"/> for a key binding.</summary>
    public int pointerId { get; internal set; }
    public Vector2 position { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 delta { get; internal set; }
    /// <summary>The object that took the press, until the release.</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object whose graphic is under the pointer.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
    public Key key { get; internal set; }
    public bool isKeyboard => pointerId == KeyboardPointer;
}

// Components that take pointer events implement these; the dispatcher finds the first object, from the one hit
// upwards, that has such a component and calls every such component on it that is active and enabled.

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
