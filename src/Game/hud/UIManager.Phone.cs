using System.Numerics;
using RushCity.Packages;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game;

/// <summary>The phone: its menu, the dial pad that hands a code to the player, and the codes list.</summary>
public sealed partial class UIManager
{
    /// <summary>The most the dial pad's field holds; a code is four, so a longer entry stays wrong.</summary>
    public const int MaxDialledDigits = 8;
    public const float PhoneSlideSeconds = 0.5f, PhoneAwayY = -1000f;

    /// <summary>The codes list's buttons in their order, and the one the list keys point at.</summary>
    public Button[] cheatCodeButtons = Array.Empty<Button>();
    public int highlightedCode;

    Tween? _phoneSlide;
    Vector3? _phoneBodyHome;

    Transform? PhoneBody => mobilePanel.Exists() && mobilePanel!.transform.childCount > 0 ? mobilePanel.transform.GetChild(0) : null;

    /// <summary>Opens or closes the phone; play goes on either way, only the character stops taking input while it is up.</summary>
    public void ActiveMobile()
    {
        var p = PlayerController_JQ.Instance;
        var character = p?.shootingPlayer_GO.Exists() == true ? p.shootingPlayer_GO!.GetComponent<ThirdPersonController>() : null;
        if (!isMobileActive)
        {
            isMobileActive = true;
            _phoneSlide?.Kill();
            _phoneSlide = null;
            mobilePanel?.SetActive(true);
            // The slide of the last closing left the body low: it comes back with the panel.
            if (PhoneBody is { } body && _phoneBodyHome is { } home) body.localPosition = home;
            mobileMenu?.SetActive(true);
            mobileDial?.SetActive(false);
            cheatsPanel?.SetActive(false);
            p?.cheatTriggersParent?.SetActive(true);
            if (character is not null) character.enabled = false;
            Sound("Click");
            Log.Info("Phone opened");
            return;
        }
        isMobileActive = false;
        if (PhoneBody is { } slide)
        {
            _phoneBodyHome ??= slide.localPosition;
            _phoneSlide?.Kill();
            _phoneSlide = slide.DoMoveY(PhoneAwayY, PhoneSlideSeconds).OnComplete(PhoneAway);
        }
        else PhoneAway();
        if (character is not null) character.enabled = true;
        Sound("BackButton");
        Log.Info("Phone closed");
    }

    void PhoneAway()
    {
        _phoneSlide = null;
        mobilePanel?.SetActive(false);
        PlayerController_JQ.Instance?.cheatTriggersParent?.SetActive(false);
    }

    public void OnClickCall()
    {
        mobileMenu?.SetActive(false);
        mobileDial?.SetActive(true);
        Sound("Click");
    }

    public void OnClickBack()
    {
        mobileMenu?.SetActive(true);
        mobileDial?.SetActive(false);
        cheatsPanel?.SetActive(false);
        Sound("BackButton");
    }

    public void OnClickDialDigit(string str)
    {
        if (mobileInputField is { } field && field.text.Length + str.Length <= MaxDialledDigits) field.text += str;
        Sound("Dial");
    }

    public void EraseAllDigits()
    {
        if (mobileInputField is { } field) field.text = "";
        Sound("Click");
    }

    public void OnClickCheatsMenu()
    {
        mobileMenu?.SetActive(false);
        cheatsPanel?.SetActive(true);
        HighlightCode(highlightedCode);
        Sound("Click");
    }

    public void OnClickCheatsNames(string cheatCode)
    {
        cheatsPanel?.SetActive(false);
        mobileDial?.SetActive(true);
        if (mobileInputField is { } field) field.text = cheatCode;
        Sound("Click");
    }

    public void OnClickCallCheat()
    {
        var code = mobileInputField?.text ?? "";
        if (code.Length == 0) return;
        PlayerController_JQ.Instance?.SpawnVehicle(code);
        Sound("Click");
    }

    // ---------- the codes list's keys ----------

    public void NextCode() => HighlightCode(highlightedCode + 1);
    public void PreviousCode() => HighlightCode(highlightedCode - 1);

    /// <summary>The highlighted code's button, as if clicked.</summary>
    public void ChooseHighlightedCode()
    {
        if (highlightedCode >= 0 && highlightedCode < cheatCodeButtons.Length) cheatCodeButtons[highlightedCode].onClick.Invoke();
    }

    /// <summary>Moves the list's mark, round from the last code to the first.</summary>
    public void HighlightCode(int index)
    {
        var n = cheatCodeButtons.Length;
        if (n == 0) return;
        highlightedCode = ((index % n) + n) % n;
        for (var i = 0; i < n; i++)
        {
            var mark = cheatCodeButtons[i].transform.Find("Mark");
            mark?.gameObject.SetActive(i == highlightedCode);
        }
    }
}
