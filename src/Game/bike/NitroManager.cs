using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The gameplay scene's nitro charges; the boost itself builds on this.</summary>
public sealed class NitroManager : Behaviour
{
    static NitroManager? s_instance;

    /// <summary>The current scene's manager; absent once its object is gone.</summary>
    public static NitroManager? Instance
    {
        get => s_instance.Exists() ? s_instance : null;
        set => s_instance = value;
    }

    /// <summary>Charges left; saved as <see cref="SaveData.totalNitroLim"/>.</summary>
    public int totalNitroNum = 5;

    public override void Awake()
    {
        // A second manager in the same scene leaves the first in charge.
        if (Instance is null) Instance = this;
        totalNitroNum = Math.Max(0, SaveData.Instance.totalNitroLim);
    }
}
