using System.Numerics;
using BenchmarkDotNet.Attributes;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Session;

namespace SpaceSpinner.Bench;

/// <summary>
/// The game logic of a round in the headless host (no drawing, no mixing): the cost of one frame
/// while a round is being played, and of a whole round from the press of "new game" to game over.
/// </summary>
[MemoryDiagnoser]
public class RoundBench
{
    private const double FrameTime = 1.0 / 64.0;
    private string _root = "";
    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(WholeRound))]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "spacespinner-bench-" + Guid.NewGuid().ToString("N"));
        Log.EchoToConsole = false;
        _host = new HeadlessHost(GameplayScene.ScreenSize, FrameTime) { RecordDrawing = false, RenderAudio = false };
        _ = new GameSession(_host.Runtime, PrefStore.Open(GameFiles.Under(_root).PrefsFile), GameAssets.Shared);
        GameScenes.Register(_host.Runtime);
        _host.Runtime.LoadScene(SplashScene.Name);
        _host.Step();
        if (!_host.RunUntil(() => Managers.Game != null && Managers.Game.State is MenuState, 5))
            throw new InvalidOperationException("the game did not reach the menu");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Runtime.Quit();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static Spinner Fidget => Managers.Game.FidgetSpinner;

    private void NewGameAndPush()
    {
        FindButton("NewGameButton").Click();
        if (!_host.RunUntil(() => Managers.Game.State is GamePlayState, 6))
            throw new InvalidOperationException("play never began");
        var c = GameplayScene.ScreenOf(GameplayScene.SpinnerPosition);
        _host.Swipe(new Vector2(c.X + 450, c.Y - 100), new Vector2(c.X - 450, c.Y - 100));
        if (Fidget.spinCount != 1)
            throw new InvalidOperationException("the push did not take");
    }

    private UiButton FindButton(string name)
    {
        foreach (var root in _host.Runtime.LiveRoots())
        {
            var hit = root.Name == name ? root : root.FindChild(name);
            if (hit?.GetComponent<UiButton>() is { } b)
                return b;
        }
        throw new InvalidOperationException("no button " + name);
    }

    // ----- steady state: frames of a round in play -----

    [GlobalSetup(Target = nameof(PlayingFrame))]
    public void SetupPlaying()
    {
        Setup();
        UserPrefs.CoinCount = 12345; // a balance whose text is not one of the runtime's cached small numbers
        NewGameAndPush();
        _host.Run(3); // the tick and the light show are going
    }

    /// <summary>One frame of a round in play (spinning fast, timer running, light show on); per frame.</summary>
    [Benchmark(OperationsPerInvoke = 64)]
    public void PlayingFrame()
    {
        // Keep the round going: the timer back to full and the spinner fast, so every frame is a playing frame.
        Managers.UI.inGameUI.ResetTimer();
        Fidget.Body.AngularVelocity = -500f;
        _host.Step(64);
    }

    // ----- a whole round -----

    /// <summary>From "new game" through the countdown, one push, the timer, the brake and game over, back to the menu.</summary>
    [Benchmark]
    public int WholeRound()
    {
        long start = _host.Runtime.Clock.FrameCount;
        NewGameAndPush();
        if (!_host.RunUntil(() => Managers.Game.State is GameOverState, 60))
            throw new InvalidOperationException("the round never ended");
        Managers.UI.inGameUI.GameBackButtonClicked();
        _host.Step();
        return (int)(_host.Runtime.Clock.FrameCount - start);
    }
}
