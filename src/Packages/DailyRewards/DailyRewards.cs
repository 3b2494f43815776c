using RushCity.Platform;

using System.Globalization;

namespace RushCity.Packages;

/// <summary>One prize of the daily-rewards table.</summary>
public sealed record DailyPrize(int amount, string unit);

/// <summary>
/// Daily rewards: a table of prizes, one claim per calendar day, walked in order and kept in the preferences
/// store. A missed day starts the table again from the first prize.
/// </summary>
public sealed class DailyRewards : Behaviour
{
    const string LastDayKey = "DailyRewards.LastClaimDay";
    const string NextIndexKey = "DailyRewards.NextIndex";

    public DailyPrize[] prizes = Array.Empty<DailyPrize>();

    /// <summary>Today's date; tests set another clock.</summary>
    public Func<DateTime> clock = () => DateTime.Now;

    /// <summary>Runs when a prize is claimed, with the prize; the game pays it out.</summary>
    public event Action<DailyPrize>? onClaimPrize;

    static int DayNumber(DateTime d) => (int)(d.Date - DateTime.UnixEpoch.Date).TotalDays;

    int Today => DayNumber(clock());

    public bool CanClaim => prizes.Length > 0 && Prefs.GetInt(LastDayKey, int.MinValue) != Today;

    /// <summary>Index of the prize the next claim pays.</summary>
    public int NextIndex
    {
        get
        {
            if (prizes.Length == 0) return 0;
            var last = Prefs.GetInt(LastDayKey, int.MinValue);
            var next = Prefs.GetInt(NextIndexKey, 0);
            // Claimed yesterday or today: carry on; otherwise start again.
            if (last != Today && last != Today - 1) next = 0;
            return Math.Clamp(next, 0, prizes.Length - 1);
        }
    }

    /// <summary>
    /// Claims today's prize; null when today's is already taken. The claim and whatever the pay-out writes
    /// (the game's save with the prize in it) land on disk together, so a kill at any moment leaves either
    /// both or neither: the prize is never lost with the claim kept, nor paid twice.
    /// </summary>
    public DailyPrize? Claim()
    {
        if (!CanClaim) return null;
        var index = NextIndex;
        var prize = prizes[index];
        using (AtomicFile.Batch())
        {
            Prefs.SetInt(LastDayKey, Today);
            Prefs.SetInt(NextIndexKey, (index + 1) % prizes.Length);
            onClaimPrize?.Invoke(prize);
        }
        return prize;
    }

    /// <summary>The reward panel's line for a prize.</summary>
    public static string Describe(DailyPrize prize) => prize.amount >= 1
        ? string.Format(CultureInfo.InvariantCulture, "You got {0} {1}!", prize.amount.ToString(CultureInfo.InvariantCulture), prize.unit)
        : string.Format(CultureInfo.InvariantCulture, "You got {0}!", prize.unit);
}
