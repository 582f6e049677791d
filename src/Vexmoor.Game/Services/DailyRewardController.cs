using System.Globalization;

namespace Vexmoor;

/// <summary>The daily reward service: a reward is due when the stored next-reward time has passed
/// (or none is stored). The time is kept under "TAMRO_NEXT_DAILY_REWARD_TIME" as the decimal text of
/// the date's 64-bit serialised form. Dates come from the platform calendar only.</summary>
[ExecutionOrder(-100)]
public sealed class DailyRewardController : GameService<DailyRewardController>
{
    public const string NextRewardTimeKey = "TAMRO_NEXT_DAILY_REWARD_TIME";

    /// <summary>Switches the daily reward off: no button, no label.</summary>
    public bool disable;

    public int rewardIntervalHours = 6;
    public int rewardIntervalMinutes;
    public int rewardIntervalSeconds;

    public int minRewardValue = 20;
    public int maxRewardValue = 50;

    public TimeSpan RewardInterval =>
        new(rewardIntervalHours, rewardIntervalMinutes, rewardIntervalSeconds);

    private DateTime Now => Runtime.Platform.UtcNow();

    /// <summary>The stored next reward time, or null when none is stored or it cannot be read.</summary>
    public DateTime? NextRewardTime
    {
        get
        {
            string s = Prefs.GetString(NextRewardTimeKey, "");
            if (s.Length == 0 || !long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long bin))
                return null;
            try
            {
                return DateTime.FromBinary(bin).ToUniversalTime();
            }
            catch (ArgumentException)
            {
                return null;
            }
        }
    }

    public bool CanRewardNow() => TimeUntilReward() <= TimeSpan.Zero;

    /// <summary>Time left until the next reward; zero or less when one is due. Never more than one
    /// interval: a stored time further ahead means the clock was turned back, and the wait starts
    /// again from now rather than lasting longer than the interval.</summary>
    public TimeSpan TimeUntilReward()
    {
        var next = NextRewardTime;
        if (next == null)
            return TimeSpan.Zero;
        var left = next.Value - Now;
        if (left > RewardInterval)
        {
            ResetNextRewardTime();
            left = RewardInterval;
        }
        return left;
    }

    /// <summary>Starts the wait for the next reward: now plus the interval.</summary>
    public void ResetNextRewardTime()
    {
        var next = Now + RewardInterval;
        Prefs.SetString(NextRewardTimeKey, next.ToBinary().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A reward amount: uniform in min..max (both included), lowered to a multiple of 5.</summary>
    public int DrawReward(GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        int value = random.Range(minRewardValue, maxRewardValue + 1);
        return value / 5 * 5;
    }

    /// <summary>The daily reward button's label while no reward is due.</summary>
    public static string CountdownLabel(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "REWARD IN {0:00}:{1:00}:{2:00}", left.Hours, left.Minutes, left.Seconds);
}
