using System.Text.Json;
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Tests.Game;

namespace SpaceSpinner.Tests.Ads;

/// <summary>The real game with the file analytics service installed, and the steps of a round.</summary>
internal sealed class AdsGame : IDisposable
{
    public AdsGame(Action? beforeStart = null)
    {
        Fixture = new GameFixture();
        Service = new FileAnalyticsService(Fixture.Files.AnalyticsFile);
        Fixture.Session.Analytics.Service = Service;
        beforeStart?.Invoke();
        Fixture.Start();
    }

    public GameFixture Fixture { get; }
    public FileAnalyticsService Service { get; }
    public HeadlessHost Host => Fixture.Host;
    public IReadOnlyList<string> Lines => Fixture.Logs.Lines;

    public static AdsManager Ads => AdsManager.Instance;

    /// <summary>Ends the current round at once with a figure, as the spinner does when it comes to rest.</summary>
    public void EndRound(float figure = 50)
    {
        Managers.Game.isGameActive = true;
        Managers.Game.FidgetSpinner.MaxSpeedPerOneGo = figure;
        Managers.Game.SetState(typeof(GameOverState));
    }

    /// <summary>New game from the menu, through the countdown into play.</summary>
    public void PlayFromMenu()
    {
        Fixture.Click("NewGameButton");
        Host.Run(4.2);
    }

    public GameObject? Root(string name) => Fixture.Runtime.LiveRoots().FirstOrDefault(r => r.Name == name);

    public int RootCount(string name) => Fixture.Runtime.LiveRoots().Count(r => r.Name == name);

    /// <summary>Presses at the centre of a named object's rectangle, whatever covers it.</summary>
    public void PressAt(string name)
    {
        Host.Step();
        var rect = Fixture.FindIn(name)!.GetComponent<UiRect>()!;
        Host.ClickAt(rect.ScreenCenter);
    }

    /// <summary>The analytics log file, flushed now and parsed line by line.</summary>
    public List<JsonElement> ReadLog()
    {
        Analytics.Flush();
        return File.ReadAllLines(Fixture.Files.AnalyticsFile).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    public List<string> LoggedNames() => ReadLog().Select(e => e.GetProperty("name").GetString()!).ToList();

    public int Count(string line) => Lines.Count(l => l == line);

    public void Dispose() => Fixture.Dispose();
}
