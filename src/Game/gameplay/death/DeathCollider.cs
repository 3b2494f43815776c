using RushCity.Platform;

namespace RushCity.Game;

/// <summary>A kill volume where the city can be left: whatever the player controls falling in ends the run at once.</summary>
public sealed class DeathCollider : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        PlayerController_JQ.Instance?.NoteDeath(DeathCause.KillVolume);
        SoundManager.instance?.PlaySFX("LevelFail");
        Time.timeScale = 0f;
        // The traffic stays and no banner is asked for here, unlike the other deaths.
        UIManager.Instance?.wastedPanel?.SetActive(true);
    }
}
