using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Play;
using SpaceSpinner.Screens;
using Xunit;

namespace SpaceSpinner.Tests.Game;

/// <summary>Small steps shared by the tests of the game frame: frames at 1/64 s, the back key, what was heard.</summary>
internal static class FrameSteps
{
    public const int PerSecond = 64;

    public static PopUp Popup => Managers.UI.popup;

    public static InGameUI InGame => Managers.UI.inGameUI;

    public static KickOffState KickOff => Managers.Game.GameObject.GetComponentInChildren<KickOffState>()!;

    public static string Active(string name) => $"<color=green>{name}</color> OnActive";

    public static string Deactive(string name) => $"<color=red>{name}</color> OnDeactivate";

    /// <summary>The back key pressed and released (down one frame, up the next).</summary>
    public static void Back(GameFixture game) => game.Host.Tap(Keys.Escape);

    public static int PlaysOf(GameFixture game, SoundClip clip) =>
        game.Runtime.Audio.Played.Count(p => p.Clip == clip.Name);

    /// <summary>The log lines written by the states, in order.</summary>
    public static List<string> StateLines(GameFixture game) =>
        game.Logs.Lines.Where(l => l.EndsWith("</color> OnActive", StringComparison.Ordinal) || l.EndsWith("</color> OnDeactivate", StringComparison.Ordinal)).ToList();

    /// <summary>Asserts that <paramref name="expected"/> occur in <paramref name="lines"/> in this order (others may come between).</summary>
    public static void InOrder(IReadOnlyList<string> lines, params string[] expected)
    {
        int at = 0;
        foreach (string want in expected)
        {
            int found = -1;
            for (int i = at; i < lines.Count; i++)
            {
                if (lines[i] == want)
                {
                    found = i;
                    break;
                }
            }
            Assert.True(found >= 0, $"\"{want}\" missing after line {at} in:\n{string.Join("\n", lines)}");
            at = found + 1;
        }
    }

    /// <summary>From the menu by the new-game button's own operation, between frames.</summary>
    public static void NewGame() => Managers.UI.mainMenu.NewGame();

    /// <summary>A new game carried on until the countdown has handed over to play.</summary>
    public static void ToPlay(GameFixture game)
    {
        NewGame();
        game.Host.Step(4 * PerSecond + 2);
        Assert.IsType<GamePlayState>(Managers.Game.State);
    }

    /// <summary>From play into game over with that figure, as the spinner asks for it, and on to the game-over popup.</summary>
    public static void ToGameOverPopup(GameFixture game, float figure = 0)
    {
        ToPlay(game);
        Managers.Game.FidgetSpinner.MaxSpeedPerOneGo = figure;
        Managers.Game.SetState(typeof(GameOverState));
        game.Host.Step(3 * PerSecond + 2);
        Assert.Equal(PopUp.PopupState.GAMEOVER, Popup.GetCurrentPopupState());
        CloseInterstitial(game);
    }

    /// <summary>Closes the interstitial that covers the game-over popup, as a player does once its close button shows.</summary>
    public static void CloseInterstitial(GameFixture game)
    {
        if (AdsManager.Instance.interstitial is not { IsShowing: true })
            return;
        game.Host.Run(2.1);
        game.Click("AdCloseButton");
        Assert.False(AdsManager.Instance.interstitial.IsShowing);
    }

    public static void ClearRecords(GameFixture game)
    {
        game.Logs.Clear();
        Analytics.ClearRecent();
        game.Runtime.Audio.ClearPlayed();
    }
}
