namespace RushCity.Packages;

/// <summary>A named set of handling changes every car takes while the behaviour override is on.</summary>
public sealed class CvkBehaviorType
{
    public string behaviorName = "";
    /// <summary>Scales the grip of every tyre.</summary>
    public float tyreGrip = 1f;
    /// <summary>Scales the grip of the rear tyres on top of <see cref="tyreGrip"/>.</summary>
    public float rearGrip = 1f;
    /// <summary>Rear grip while the hand brake is pulled, as a share of the normal grip.</summary>
    public float handbrakeGrip = 0.3f;
    public float steerAngle = 1f;
    /// <summary>Steering turned into a slide by itself, per degree of slide.</summary>
    public float counterSteer;
    /// <summary>Yaw kept from the tyres' self-straightening, 0 (off) to 1.</summary>
    public float stability = 1f;
}

/// <summary>The car package's settings in one engine (<see cref="CarPackage.Settings"/>).</summary>
public sealed class CvkSettings
{
    /// <summary>When set, every car drives with <see cref="SelectedBehavior"/> instead of its own handling.</summary>
    public bool overrideBehavior;
    public int behaviorSelectedIndex;

    public static readonly CvkBehaviorType[] behaviorTypes =
    [
        new() { behaviorName = "Simulator" },
        new() { behaviorName = "Racing", tyreGrip = 1.15f, steerAngle = 1.05f },
        new() { behaviorName = "Drift", tyreGrip = 1f, rearGrip = 0.72f, handbrakeGrip = 0.22f, steerAngle = 1.2f, counterSteer = 0.45f, stability = 0.6f },
        new() { behaviorName = "Semi-Arcade", tyreGrip = 1.25f, steerAngle = 1.1f, counterSteer = 0.2f },
    ];

    /// <summary>The preset in force, or null while each car keeps its own handling.</summary>
    public CvkBehaviorType? SelectedBehavior =>
        overrideBehavior && behaviorSelectedIndex >= 0 && behaviorSelectedIndex < behaviorTypes.Length ? behaviorTypes[behaviorSelectedIndex] : null;

    /// <summary>Turns the override on with the preset at <paramref name="index"/> (2 is drift); a bad index keeps the current one.</summary>
    public void SelectBehavior(int index)
    {
        overrideBehavior = true;
        if (index >= 0 && index < behaviorTypes.Length) behaviorSelectedIndex = index;
        else RushCity.Platform.Log.Warning($"No driving behaviour {index}; keeping {behaviorTypes[behaviorSelectedIndex].behaviorName}");
    }
}
