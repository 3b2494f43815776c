using RushCity.Platform;
using RushCity.Platform.UI;

namespace TorvikMoto_Pro;

/// <summary>An on-screen hold button: pressed from pointer down until pointer up, or until it is switched off.</summary>
public sealed class UiButton_TVQ_Pro : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool isPressed;
    public readonly UiEvent onButtonDown = new(), onButtonUp = new();

    public void OnPointerDown(PointerEventData eventData)
    {
        isPressed = true;
        onButtonDown.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isPressed = false;
        onButtonUp.Invoke();
    }

    public override void OnDisable()
    {
        isPressed = false;
        onButtonUp.Invoke();
    }
}
