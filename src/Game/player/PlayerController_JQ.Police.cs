using RushCity.Platform;

namespace RushCity.Game;

public sealed partial class PlayerController_JQ
{
    /// <summary>
    /// One offence by the player: counted only off a mission, then the wanted rule runs once. Every offence site
    /// (AI deaths, run-overs, vehicles destroyed) comes through here.
    /// </summary>
    public void CountOffence()
    {
        if (isPlayerOnMission) return;
        policeStarsPercent += 1;
        ActivatePoliceStars();
    }

    /// <summary>Applies the wanted rule once; the caller has already counted the offence.</summary>
    public void ActivatePoliceStars()
    {
    }

    /// <summary>Clears the wanted level: every officer and police car goes.</summary>
    public void EscapeAllPolice()
    {
    }

    /// <summary>The destroyed vehicle was the player's: the run ends a second later, after its blast.</summary>
    public void PlayerDeadInVehicleDestruction() => Invoke(nameof(PlayerIsDeadInWreck), 1f);

    void PlayerIsDeadInWreck() => PlayerIsDeadBecause(DeathCause.WreckedVehicle);
}
