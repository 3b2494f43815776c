using System.Numerics;
using RushCity.Platform;
using RushCity.Platform.UI;

namespace RushCity.Game.TorvikMoto_Pro;

/// <summary>
/// The least player side and HUD a ridden bike writes to, for the riding gallery and the bike tests: a player
/// whose bike controls are on and whose nearest bike is the ridden one, and a HUD with the speed text, the RPM
/// needle, the fuel text and gauge and the exit-bike button.
/// </summary>
public static class BikeRideHud
{
    public static (PlayerController_JQ player, UIManager ui) Build(TorvikBikeControllerPro ridden)
    {
        var canvas = Canvas.Create("BikeHud", 5);
        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        var speed = UiBuild.Box("Speed", canvas.transform, new Vector2(1f, 0f), new Vector2(-170f, 70f), new Vector2(300f, 60f));
        ui.speedOfVehicle = speed.gameObject;
        ui.speedOfVehicleText = UiBuild.Label(speed, "", 34, Color.white);
        var dial = UiBuild.Box("Dial", canvas.transform, new Vector2(1f, 0f), new Vector2(-170f, 170f), new Vector2(12f, 12f));
        UiBuild.Image(dial, new Color(0.1f, 0.1f, 0.12f, 0.8f));
        var needle = UiBuild.Box("Needle", dial.transform, new Vector2(0.5f, 0.5f), new Vector2(-60f, 0f), new Vector2(120f, 6f));
        UiBuild.Image(needle, new Color(1f, 0.25f, 0.15f));
        ui.speedoMeterNeedle = dial.gameObject;
        var fuel = UiBuild.Box("Fuel", canvas.transform, new Vector2(0f, 0f), new Vector2(150f, 60f), new Vector2(220f, 26f));
        UiBuild.Image(fuel, new Color(0.1f, 0.1f, 0.12f, 0.7f));
        var fill = UiBuild.Fill("FuelFill", fuel.transform);
        ui.fuelFiller = UiBuild.Image(fill, new Color(0.95f, 0.7f, 0.15f));
        ui.fuelFiller.fillMethod = FillMethod.Horizontal;
        var fuelText = UiBuild.Box("FuelText", canvas.transform, new Vector2(0f, 0f), new Vector2(150f, 100f), new Vector2(220f, 40f));
        ui.fuelFillerVehicle = UiBuild.Label(fuelText, "", 28, Color.white);
        var exit = UiBuild.Box("ExitBike", canvas.transform, new Vector2(0f, 1f), new Vector2(110f, -50f), new Vector2(180f, 50f));
        UiBuild.Label(exit, "[F] Get off", 24, Color.white);
        ui.exitBikeButton = exit.gameObject;

        var player = new GameObject("Player").AddComponent<PlayerController_JQ>();
        player.bikeControlls = new GameObject("BikeControls");
        player.nearestBike = ridden.GetComponent<BikeScriptZQ>();
        return (player, ui);
    }
}
