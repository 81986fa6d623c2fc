using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Scenes;
using SpaceSpinner.Session;
using SpaceSpinner.Tests.Support;

namespace SpaceSpinner.Tests.Scenery;

/// <summary>A small composition in the headless host: the test builds its objects inside <see cref="Load"/>.</summary>
internal sealed class SceneryRig : IDisposable
{
    public SceneryRig(double frameTime = 1.0 / 64.0)
    {
        Log.EchoToConsole = false;
        Host = new HeadlessHost(GameplayScene.ScreenSize, frameTime);
        Host.Runtime.StrictErrors = true;
        Session = TestSession.For(Host);
    }

    public GameSession Session { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    /// <summary>Composes and loads a scene made by <paramref name="compose"/>.</summary>
    public SceneryRig Load(Action compose)
    {
        Runtime.AddScene("t", compose);
        Runtime.LoadScene("t");
        return this;
    }

    public void Dispose()
    {
        if (!Runtime.HasQuit)
            Runtime.Quit();
        Session.Dispose();
    }
}

/// <summary>A generator that returns scripted whole numbers first (the engine's draws are all whole draws underneath), then ordinary ones.</summary>
internal sealed class ScriptedRandom(params int[] values) : Random(1)
{
    private readonly Queue<int> _values = new(values);

    public override int Next(int minValue, int maxValue) =>
        _values.Count > 0 ? _values.Dequeue() : base.Next(minValue, maxValue);

    /// <summary>The raw value that makes a real draw a + (b - a)·f come out at fraction f (0, 0.5 or 1 exactly).</summary>
    public static int Fraction(double f) => (int)(f * 16777216);
}
