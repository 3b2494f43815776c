using RushCity.Game.TorvikMoto_Pro;
using RushCity.Packages;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The vehicle speed readout: "NN Km/h", whole numbers, at least two digits, cached so no frame builds a string.</summary>
public static class SpeedReadout
{
    static readonly string?[] s_texts = new string?[1000];

    public static string Format(float value)
    {
        int n = (int)MathF.Round(MathF.Abs(value), MidpointRounding.AwayFromZero);
        if ((uint)n >= (uint)s_texts.Length) return BikeMath.TwoDigits(n) + " Km/h";
        return s_texts[n] ??= BikeMath.TwoDigits(n) + " Km/h";
    }

    /// <summary>The readout's texts from 0 up to <paramref name="top"/>, to lay out while the scene loads.</summary>
    public static IEnumerable<string> UpTo(int top)
    {
        for (var n = 0; n <= top; n++) yield return Format(n);
    }
}

/// <summary>The game's part of the car dashboard's frame: the HUD's speed readout shows the car's speed times 3, and the speed mission checks it.</summary>
public static class CarDashboardHook
{
    internal static void OnFrame(CvkDashboard dashboard, UIManager? ui)
    {
        if (dashboard.car is not { } car) return;
        if (ui.Exists() && ui!.speedOfVehicle.Exists() && ui.speedOfVehicleText is not null)
        {
            var text = SpeedReadout.Format(car.speed * 3f);
            if (!ReferenceEquals(text, ui.speedOfVehicleText.text)) ui.speedOfVehicleText.text = text;
        }
        // Signed: reversing fast never wins the speed mission.
        MissionManager.Instance?.SpeedCheck(car.forwardSpeed * 3f);
    }
}
