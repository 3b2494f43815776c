using RushCity.Platform;

namespace RushCity.Game;

public sealed partial class PlayerController_JQ
{
    public const int MaxPoliceStars = 5;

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

    /// <summary>
    /// Applies the wanted rule once; the caller has already counted the offence. Star n + 1 takes n + 1 offences
    /// after star n; an offence that lights no star (or any at five) still sends one officer, and at five a police
    /// car when fewer than two are about.
    /// </summary>
    public void ActivatePoliceStars()
    {
        var spawner = policeSpawner.Exists() ? policeSpawner : null;
        var p = policeStarsPercent;
        var a = policeStarsActive;
        if (p <= a || a > MaxPoliceStars - 1)
        {
            spawner?.SpawnAI();
            // Five stars light no new one to send a car: the cars lost in the chase are made up instead.
            if (a >= MaxPoliceStars) spawner?.SpawnPoliceCarIfShort();
            return;
        }
        var bar = UIManager.Instance?.policeStarsParent;
        if (a < 1) bar?.gameObject.SetActive(true);
        var template = a <= 1 ? policeMeleePrefab : a <= 3 ? policePistolPrefab : policeARPrefab;
        if (spawner is not null)
        {
            spawner.aiPrefab = template;
            for (var i = 0; i <= a; i++) spawner.SpawnAI();
            spawner.StartCoroutine(spawner.SpawnPoliceCarWithDelay());
        }
        if (bar is not null && a < bar.childCount && bar.GetChild(a).childCount > 0) bar.GetChild(a).GetChild(0).gameObject.SetActive(true);
        policeStarsPercent = 0;
        policeStarsActive = a + 1;
    }

    /// <summary>Clears the wanted level: every officer and police car goes, and the code's pop-up shows for 2 s.</summary>
    public void EscapeAllPolice()
    {
        FirebaseAnalytics.Event("rewardedvideo_escapepolice", "rewardedvideo_escapepolice", "mobilecheat");
        if (policeSpawner.Exists()) policeSpawner!.EscapeAllPolice();
        UIManager.Instance?.successCodePopup?.SetActive(true);
        Invoke(nameof(CloseSuccessCodePopup), 2f);
    }

    /// <summary>Closes the code's success pop-up, clears the dialled digits and puts the phone away.</summary>
    public void CloseSuccessCodePopup()
    {
        if (UIManager.Instance is not { } ui) return;
        ui.successCodePopup?.SetActive(false);
        ui.EraseAllDigits();
        if (ui.isMobileActive) ui.ActiveMobile();
    }

    /// <summary>The destroyed vehicle was the player's: the run ends a second later, after its blast.</summary>
    public void PlayerDeadInVehicleDestruction() => Invoke(nameof(PlayerIsDeadInWreck), 1f);

    void PlayerIsDeadInWreck() => PlayerIsDeadBecause(DeathCause.WreckedVehicle);
}
