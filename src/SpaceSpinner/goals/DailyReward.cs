using System.Globalization;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Goals;

/// <summary>
/// The reward for the first start on a new local day. It grows with a streak of consecutive days,
/// 100 coins on day 1 and 50 more each day up to 400 on day 7 and after, and starts again at day 1
/// after a missed day. A day is paid at most once, and only a day later than the last one paid: a
/// clock put back pays nothing until the calendar passes the last paid day again, and a clock put
/// far ahead pays one day-1 reward (a missed day) and nothing more until that day has passed.
/// </summary>
public sealed class DailyReward
{
    public const int FirstDayCoins = 100;
    public const int StepCoins = 50;
    public const int CapDay = 7;

    /// <summary>The last day paid (a day number of <see cref="GameClockDays.Today"/>), 0 before the first.</summary>
    public int LastDay { get; set; }

    /// <summary>Consecutive days paid, up to <see cref="LastDay"/>.</summary>
    public int Streak { get; set; }

    public int BestStreak { get; set; }

    /// <summary>The coins of a streak's day: 100, 150, ... 400 from day 7 on.</summary>
    public static int CoinsFor(int streakDay) => FirstDayCoins + StepCoins * (Math.Clamp(streakDay, 1, CapDay) - 1);

    /// <summary>The streak day that <paramref name="today"/> would pay, or null when it pays nothing.</summary>
    public int? DueDay(int today)
    {
        if (today <= LastDay)
            return null;
        return LastDay > 0 && today == LastDay + 1 ? SaturatingNext(Streak) : 1;
    }

    public bool IsDue(int today) => DueDay(today) is not null;

    /// <summary>Takes today's reward: the coins to pay (0 when nothing is due); the caller pays and saves them together.</summary>
    public int Take(int today)
    {
        if (DueDay(today) is not int day)
            return 0;
        LastDay = today;
        Streak = day;
        BestStreak = Math.Max(BestStreak, day);
        int coins = CoinsFor(day);
        Log.Info("daily reward: day " + day.ToString(CultureInfo.InvariantCulture) + " of the streak, "
            + coins.ToString(CultureInfo.InvariantCulture) + " coins");
        return coins;
    }

    internal void Load(PrefStore store, List<string> bad)
    {
        LastDay = GoalStore.Read(store, StoredKeys.DailyDay, bad);
        Streak = GoalStore.Read(store, StoredKeys.DailyStreak, bad);
        BestStreak = Math.Max(Streak, GoalStore.Read(store, StoredKeys.DailyBestStreak, bad));
    }

    internal void Save(PrefStore store)
    {
        store.SetInt(StoredKeys.DailyDay.Name, LastDay);
        store.SetInt(StoredKeys.DailyStreak.Name, Streak);
        store.SetInt(StoredKeys.DailyBestStreak.Name, BestStreak);
    }

    private static int SaturatingNext(int n) => n >= int.MaxValue ? int.MaxValue : Math.Max(0, n) + 1;
}
