using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Flow;
using SpaceSpinner.Goals;
using SpaceSpinner.Screens;
using SpaceSpinner.Session;
using SpaceSpinner.Tests.Faults;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Screens;

/// <summary>
/// The short messages over the game counted frame by frame, the words of a save that fails at the
/// start, the sound switch's log lines, and an achievement's moment giving way to a popup.
/// </summary>
public class ToastAndMomentTests
{
    private static bool ToastShown(GameFixture game) => game.FindIn("Toast")!.ActiveSelf;

    [Fact]
    public void AToastStaysThreeAndAHalfSecondsCountedFromTheFirstFrameThatShowsIt()
    {
        using var game = new GameFixture().Start(); // 64 frames a second
        game.Host.Step(2);
        Toast.Show(Toast.LinkFailed);
        // The first frame shows it without counting (a loading frame may be long), then 3.5 s: 224 frames.
        game.Host.FrameTime = 2.0;
        game.Host.Step();
        Assert.True(ToastShown(game), "a long first frame took the toast away");
        game.Host.FrameTime = 1.0 / 64.0;
        game.Host.Step(223);
        Assert.True(ToastShown(game));
        game.Host.Step();
        Assert.False(ToastShown(game));

        // Shown again while showing: the time starts over, again from its first frame.
        Toast.Show(Toast.LinkFailed);
        game.Host.Step(100);
        Toast.Show("Again");
        game.Host.Step(224);
        Assert.True(ToastShown(game));
        Assert.True(game.Host.DrewText("Again"));
        game.Host.Step();
        Assert.False(ToastShown(game));
    }

    [Fact]
    public void AFileThatMayNotBeReadIsToldInTheseWordsAndLoggedBeforeTheScreenCanShowIt()
    {
        using var game = new GameFixture(openStore: p =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, """{"version":1,"text":{"CoinCount":"10"}}""");
            return PrefStore.Open(p, () => DateTime.Now, new FailingCalls("read", FailingCalls.EACCES));
        }).Start();
        game.Host.Step();
        Assert.True(game.Host.DrewText("Progress cannot be saved:\nprefs.json may not be read."));
        Assert.Contains(game.Logs.Lines, l => l.EndsWith("toast waiting for the game scene: Progress cannot be saved: prefs.json may not be read.", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSoundSwitchLogsEachWay()
    {
        using var game = new GameFixture().Start();
        game.Click("SoundButton");
        Assert.Contains(game.Logs.Lines, l => l.EndsWith("sound switched off", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Logs.Lines, l => l.EndsWith("sound switched on", StringComparison.Ordinal));
        game.Click("SoundButton");
        Assert.Contains(game.Logs.Lines, l => l.EndsWith("sound switched on", StringComparison.Ordinal));
    }

    /// <summary>A game on the menu with a streak of two days behind it, whose third day's reward is taken.</summary>
    private static AchievementMoment ThirdDayTaken(GameFixture game)
    {
        game.Session.Clock = new ManualClock(new DateTime(2026, 12, 25, 10, 0, 0, DateTimeKind.Local));
        game.Start();
        var goals = GameSession.Current.Goals;
        Assert.False(game.FindIn("AchievementBanner")!.ActiveSelf); // nothing of it before anything is won
        goals.Daily.LastDay = game.Session.Clock.Today() - 1;
        goals.Daily.Streak = 2;
        game.Click("DailyButton");
        game.Host.Step(2);
        game.Click("CollectButton"); // the third day running wins "Three in a row"
        return game.FindIn("AchievementMoment")!.GetComponent<AchievementMoment>()!;
    }

    [Fact]
    public void AnAchievementsMomentOnTheMenuComesUpAtItsMenuPlaceGrowingWithStarsAndGoesAfterItsTime()
    {
        using var game = new GameFixture();
        var moment = ThirdDayTaken(game);
        Assert.True(game.Host.RunUntil(() => moment.Showing is not null, AchievementMoment.Delay + 0.5));
        var banner = game.FindIn("AchievementBanner")!;
        Assert.True(banner.ActiveSelf);
        Assert.Equal("Three in a row", moment.Name.Text);
        Assert.Equal(moment.MenuPlace, moment.Place.AnchoredPosition);
        Assert.NotEqual(moment.PlayPlace, moment.MenuPlace);
        Assert.True(banner.Transform.LocalScale.X < 0.9f, $"it did not grow in (scale {banner.Transform.LocalScale.X})");
        Assert.Contains(moment.Sparkle.Stars, s => s.GameObject.ActiveInHierarchy);
        game.Host.Run(0.5);
        Assert.Equal(1f, banner.Transform.LocalScale.X, 3);

        game.Host.Run(AchievementMoment.ShowSeconds - 0.7);
        Assert.NotNull(moment.Showing);
        Assert.True(game.Host.RunUntil(() => moment.Showing is null, 0.3), "the moment outstayed its time");
        Assert.False(banner.ActiveSelf);
        Assert.DoesNotContain(moment.Sparkle.Stars, s => s.GameObject.ActiveSelf);
        Assert.Equal(1, moment.ShownCount);
    }

    [Fact]
    public void AnAchievementsMomentGoesAtOnceWhenAPopupOpensOverIt()
    {
        using var game = new GameFixture();
        var moment = ThirdDayTaken(game);
        Assert.True(game.Host.RunUntil(() => moment.Showing is not null, AchievementMoment.Delay + 0.5));
        Assert.Equal("Three in a row", moment.Showing!.Title);
        Assert.True(game.FindIn("AchievementBanner")!.ActiveSelf);

        game.Host.Tap(Keys.Escape); // the quit popup, well before the moment's end
        game.Host.Step();
        Assert.Equal(PopUp.PopupState.QUIT, Managers.UI.popup.GetCurrentPopupState());
        Assert.Null(moment.Showing);
        Assert.False(game.FindIn("AchievementBanner")!.ActiveSelf);
        game.Click("NoButton");
        game.Host.Run(AchievementMoment.ShowSeconds);
        Assert.Null(moment.Showing); // it is over, not put off
        Assert.Equal(1, moment.ShownCount);
    }
}
