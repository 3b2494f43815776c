namespace RushCity.Platform;

// What tweens can drive on a target. UI components implement these; tweens die with the target's object.

public interface IColorTarget
{
    Color color { get; set; }
    GameObject gameObject { get; }
}

public interface IFillTarget
{
    float fillAmount { get; set; }
    GameObject gameObject { get; }
}

public interface ITextTarget
{
    string text { get; set; }
    GameObject gameObject { get; }
}
