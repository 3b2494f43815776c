using System.Numerics;
using RushCity.Platform;

namespace RushCity.Game;

/// <summary>The garage: its manager object and screen root (no screen yet) and the garage button.</summary>
public sealed class GarageModule : GameplayModule
{
    public override void BuildWorld()
    {
        new GameObject("GarageManager");
        p.garageObject = new GameObject("Garage", active: false);
    }

    public override void BuildHud()
    {
        var garage = kit.HudButton("GarageButton", root, new Vector2(1, 1), new Vector2(-HudKit.Edge - 130, -HudKit.TopInset - 130), new Vector2(250, 86), "GARAGE", Key.None);
        garage.action = InputActions.Get(GameActions.Garage);
        ui.garageButton = garage.gameObject;
    }
}
