using System.Globalization;
using System.Numerics;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Goals;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Session;

namespace SpaceSpinner.Screens;

/// <summary>The balance on the main menu: the ledger's shown count beside a coin.</summary>
public class MenuBalance : Behaviour
{
    public UiText Text = null!;

    /// <summary>Where coins paid on the menu land (world position, over the coin).</summary>
    public GameObject CoinEnd = null!;

    private static readonly NumberTexts s_texts = new();
    private CoinLedger? _ledger;

    protected override void OnCreated()
    {
        _ledger = GameSession.Current.Ledger;
        _ledger.ShownChanged += Show;
    }

    protected override void OnDestroyed()
    {
        if (_ledger is not null)
            _ledger.ShownChanged -= Show;
    }

    // The balance as it is: a count still running from a round is not needed here.
    protected override void OnEnabled() => _ledger!.ShowNow();

    private void Show(int coins) => Text.Text = s_texts.Of(coins);

    /// <summary>The coin flight of a payment on the menu: five coins from the spinner's place to this balance.</summary>
    public void FlyCoins()
    {
        var ui = Managers.UI.inGameUI;
        for (int i = 0; i < 5; i++)
            World.Copy(ui.moveCoin).GetComponent<MoveCoin>()!.EndAt = CoinEnd.Transform.Position;
    }
}

/// <summary>
/// The daily reward's panel, opened by the menu's gift button: the seven days of a streak with
/// their coins, today's marked, and the button that takes it. Taking it pays through the ledger
/// and saves at once, closes the panel, and sends the coins flying to the menu's balance.
/// </summary>
public class DailyRewardPanel : Behaviour
{
    public List<UiImage> DayPlates = [];
    public List<UiText> DayCoins = [];
    public UiText Streak = null!;
    public UiButton CollectButton = null!;
    public UiText Later = null!;
    public UiButton BackButton = null!;
    public MenuBalance Balance = null!;

    /// <summary>The menu's gift button, bright while a reward waits.</summary>
    public UiImage GiftPlate = null!;
    public GameObject GiftBadge = null!;

    public static readonly Color DueColour = Color.FromHex(0xB35300);
    public static readonly Color TakenColour = Color.FromHex(0x495057);
    private static readonly Color PastDay = new(0.35f, 0.75f, 0.45f, 1f);
    private static readonly Color Today = Color.FromHex(0xFFD43B);
    private static readonly Color LaterDay = new(1f, 1f, 1f, 0.18f);

    /// <summary>Coins taken the last time (tests read it).</summary>
    public int LastTaken { get; private set; }

    private static PlayerGoals Goals => GameSession.Current.Goals;

    public void Open()
    {
        Managers.Audio.PlayClickSound();
        GameObject.SetActive(true);
    }

    protected override void OnEnabled() => Refresh();

    /// <summary>The panel and the menu's gift button as the day stands.</summary>
    public void Refresh()
    {
        var daily = Goals.Daily;
        int? due = Goals.DailyDueDay;
        // The streak as it will stand once today's is taken, or as it stands.
        int shownDay = due ?? daily.Streak;
        int week = Math.Max(0, (shownDay - 1) / DailyReward.CapDay * DailyReward.CapDay);
        for (int i = 0; i < DayPlates.Count; i++)
        {
            int day = Math.Min(week + i + 1, int.MaxValue);
            DayCoins[i].Text = "Day " + Mission.N(day) + "\n" + Mission.N(DailyReward.CoinsFor(day));
            DayPlates[i].Color = day < shownDay || (due is null && day == shownDay) ? PastDay : day == shownDay ? Today : LaterDay;
        }
        Streak.Text = due is int d
            ? "Day " + Mission.N(d) + " of your streak: " + Mission.N(DailyReward.CoinsFor(d)) + " coins"
            : "Streak: " + Mission.N(daily.Streak) + (daily.Streak == 1 ? " day" : " days");
        CollectButton.GameObject.SetActive(due is not null);
        Later.GameObject.SetActive(due is null);
        GetComponent<FocusScope>()!.DefaultControl = due is not null ? CollectButton : BackButton;
        RefreshGift();
    }

    public void RefreshGift()
    {
        bool due = Goals.DailyDue;
        GiftPlate.Color = due ? DueColour : TakenColour;
        GiftBadge.SetActive(due);
    }

    /// <summary>Takes today's reward: paid and saved in one go, then shown.</summary>
    public void Collect()
    {
        LastTaken = Goals.TakeDaily();
        GoalPay.Show(this, LastTaken, Refresh, RefreshGift, Balance);
    }
}

/// <summary>What a goals panel does once the coins it paid are in the ledger.</summary>
internal static class GoalPay
{
    /// <summary>
    /// Nothing paid: the panel shows again what it holds. Paid: saved with the goals in one go, then
    /// the coin sound, the panel closes, its marker on the menu follows, and the coins fly to the balance.
    /// </summary>
    public static void Show(Behaviour panel, int coins, Action refresh, Action refreshMarker, MenuBalance balance)
    {
        if (coins <= 0)
        {
            refresh();
            return;
        }
        UserPrefs.Save();
        Managers.Audio.PlayCoinSound();
        panel.GameObject.SetActive(false);
        refreshMarker();
        balance.FlyCoins();
    }
}

/// <summary>
/// The missions panel: the three missions with their progress and pay. Finished ones are collected
/// together by its collect button: paid through the ledger and saved with their new missions in one
/// go, then the panel closes and the coins fly to the menu's balance.
/// </summary>
public class MissionsPanel : Behaviour
{
    public List<UiText> Texts = [];
    public List<UiImage> Bars = [];
    public List<UiText> Progress = [];
    public List<UiText> Rewards = [];
    public UiButton CollectButton = null!;
    public UiButton BackButton = null!;
    public MenuBalance Balance = null!;

    /// <summary>The marker on the menu's missions button while finished missions wait.</summary>
    public GameObject Badge = null!;

    public static readonly Color DoneBar = Color.FromHex(0xFFD43B);
    public static readonly Color OpenBar = Color.FromHex(0x69DB7C);

    /// <summary>Coins collected the last time (tests read it).</summary>
    public int LastCollected { get; private set; }

    public void Open()
    {
        Managers.Audio.PlayClickSound();
        GameObject.SetActive(true);
    }

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        var missions = GameSession.Current.Goals.CurrentMissions();
        for (int i = 0; i < Texts.Count && i < missions.Count; i++)
        {
            var m = missions[i];
            Texts[i].Text = m.Text;
            Bars[i].FillAmount = m.Goal > 0 ? Math.Clamp((float)m.Progress / m.Goal, 0f, 1f) : 0f;
            Bars[i].Color = m.IsDone ? DoneBar : OpenBar;
            Progress[i].Text = m.IsDone ? "Done!" : m.ProgressText();
            Rewards[i].Text = "+" + Mission.N(m.Reward);
        }
        bool any = GameSession.Current.Goals.MissionsToCollect;
        CollectButton.GameObject.SetActive(any);
        GetComponent<FocusScope>()!.DefaultControl = any ? CollectButton : BackButton;
        RefreshBadge();
    }

    public void RefreshBadge() => Badge.SetActive(GameSession.Current.Goals.MissionsToCollect);

    public void Collect()
    {
        LastCollected = GameSession.Current.Goals.CollectMissions();
        GoalPay.Show(this, LastCollected, Refresh, RefreshBadge, Balance);
    }
}

/// <summary>
/// The achievements panel: a medal for each, gold with its glyph once won, grey with a padlock
/// before, each over a bar of the player's progress; the one chosen (clicked, or focused by
/// keys or pad) is told in words below, with the day it was won.
/// </summary>
public class AchievementsPanel : Behaviour
{
    public List<UiButton> Cells = [];
    public List<UiImage> Medals = [];
    public List<UiImage> Glyphs = [];
    public List<GameObject> Locks = [];
    public List<UiImage> Bars = [];
    public UiText Count = null!;
    public UiText Title = null!;
    public UiText Description = null!;
    public UiText Detail = null!;

    public static readonly Color WonMedal = Color.FromHex(0xFFC933);
    public static readonly Color LockedMedal = new(0.42f, 0.45f, 0.55f, 1f);
    private static readonly Color WonGlyph = Color.FromHex(0x5C3A00);
    private static readonly Color LockedGlyph = new(0.2f, 0.22f, 0.3f, 0.8f);

    public int Selected { get; private set; }

    public void Open()
    {
        Managers.Audio.PlayClickSound();
        GameObject.SetActive(true);
    }

    protected override void OnEnabled()
    {
        Refresh();
        Select(0);
    }

    protected override void OnFrame()
    {
        // The keys and the pad choose by moving the focus.
        for (int i = 0; i < Cells.Count; i++)
        {
            if ((Cells[i].IsFocused || Cells[i].IsHovered) && i != Selected)
                Select(i);
        }
    }

    public void Refresh()
    {
        var goals = GameSession.Current.Goals;
        var facts = goals.Facts;
        for (int i = 0; i < Cells.Count; i++)
        {
            bool won = goals.Achievements.IsWon(i);
            Medals[i].Color = won ? WonMedal : LockedMedal;
            Glyphs[i].Color = won ? WonGlyph : LockedGlyph;
            Locks[i].SetActive(!won);
            Bars[i].FillAmount = Achievement.All[i].Fraction(facts);
        }
        Count.Text = Achievements.Count(goals.Achievements.WonCount) + " of " + Achievements.Count(Achievement.All.Count) + " won";
    }

    public void Select(int index)
    {
        var goals = GameSession.Current.Goals;
        Selected = Math.Clamp(index, 0, Achievement.All.Count - 1);
        var a = Achievement.All[Selected];
        Title.Text = a.Title;
        Description.Text = a.Description;
        int day = goals.Achievements.WonOn(Selected);
        Detail.Text = day > 0 ? "Won on " + GameClockDays.DateText(day) : a.ProgressText(goals.Facts);
    }
}

/// <summary>The records' second page: each owned design's best speed (turns per minute) and most coins in a round.</summary>
public class DesignBestsPanel : Behaviour
{
    public List<GameObject> Rows = [];
    public List<UiText> Speeds = [];
    public List<UiText> Coins = [];
    public UiText Empty = null!;

    public void Open()
    {
        Managers.Audio.PlayClickSound();
        GameObject.SetActive(true);
    }

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        var bests = GameSession.Current.Goals.DesignBests;
        var prices = UserPrefs.FidgetPrice;
        int shown = 0;
        for (int i = 0; i < Rows.Count; i++)
        {
            bool owned = i < prices.Length && prices[i] < 1;
            Rows[i].SetActive(owned);
            if (!owned)
                continue;
            // Owned designs fill the rows from the top, in design order.
            Rows[i].GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, RowY(shown++));
            Speeds[i].Text = Mission.N(Mission.TurnsPerMinute(bests.BestSpeed(i))) + " turns/min";
            Coins[i].Text = Mission.N(bests.BestCoins(i));
        }
        Empty.GameObject.SetActive(shown == 0);
    }

    public static float RowY(int row) => -270 - 92 * row;

    internal static string Design(int i) => "Design " + (i + 1).ToString(CultureInfo.InvariantCulture);
}

/// <summary>Brings the menu's gift button up to date each time the menu is shown.</summary>
public class GiftRefresh : Behaviour
{
    public DailyRewardPanel Panel = null!;
    public MissionsPanel Missions = null!;

    protected override void OnEnabled()
    {
        Panel.RefreshGift();
        Missions.RefreshBadge();
    }
}
