using System.Numerics;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Scenes;

namespace SpaceSpinner.Tests.Game;

/// <summary>Shortcuts for driving a round by real touches in the headless host.</summary>
internal static class SpinnerRig
{
    /// <summary>The spinner's centre on a 1080 x 1920 screen.</summary>
    public static Vector2 Centre => GameplayScene.ScreenOf(GameplayScene.SpinnerPosition);

    public static Spinner Fidget => Managers.Game.FidgetSpinner;

    public static InGameUI Ui => Managers.UI.inGameUI;

    /// <summary>New game from the menu, then runs until the screen lets input through (0.5 s).</summary>
    public static void NewGameReady(GameFixture game)
    {
        game.Click("NewGameButton");
        if (!game.Host.RunUntil(() => Ui.isStart, 2))
            throw new InvalidOperationException("input never allowed");
    }

    /// <summary>New game, then runs until the countdown has handed over to play.</summary>
    public static void NewGamePlaying(GameFixture game)
    {
        game.Click("NewGameButton");
        if (!game.Host.RunUntil(() => Managers.Game.State is GamePlayState, 6))
            throw new InvalidOperationException("play never began");
    }

    /// <summary>
    /// A leftward swipe of <paramref name="length"/> px across the spinner, ending left of and below
    /// the centre: a clockwise push. Returns after the frame in which the finger lifted.
    /// </summary>
    public static void PushClockwise(GameFixture game, float length = 900, int frames = 8)
    {
        var c = Centre;
        game.Host.Swipe(new Vector2(c.X + length / 2, c.Y - 100), new Vector2(c.X - length / 2, c.Y - 100), frames);
    }

    /// <summary>A rightward swipe ending right of and below the centre: counter-clockwise.</summary>
    public static void PushCounterClockwise(GameFixture game, float length = 900, int frames = 8)
    {
        var c = Centre;
        game.Host.Swipe(new Vector2(c.X - length / 2, c.Y - 100), new Vector2(c.X + length / 2, c.Y - 100), frames);
    }

    /// <summary>Counts physics steps of the running game.</summary>
    public sealed class StepCounter : Behaviour
    {
        public int Steps;

        protected internal override void OnPhysicsStep() => Steps++;
    }

    public static StepCounter CountSteps()
    {
        var go = new GameObject("StepCounter");
        return go.AddComponent<StepCounter>();
    }

    /// <summary>A whole number as saved in prefs.json (-1 when missing).</summary>
    public static int StoredInt(GameFixture game, string key) =>
        File.Exists(game.PrefsPath) && int.TryParse(PrefStore.Open(game.PrefsPath).GetString(key, ""), out int v) ? v : -1;

    public static int CountPlayed(GameFixture game, string clip, double since = 0)
    {
        int n = 0;
        foreach (var p in game.Runtime.Audio.Played)
        {
            if (p.Clip == clip && p.Time >= since)
                n++;
        }
        return n;
    }
}
