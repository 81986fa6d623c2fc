using System.Numerics;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Tests.Engine;

/// <summary>A headless engine per test on fresh process state, with errors in lifecycle steps thrown instead of logged.</summary>
public abstract class EngineTestBase
{
    /// <summary>The logical screen of the engine's tests.</summary>
    protected static readonly Vector2 Screen = new(1080, 1920);

    protected EngineTestBase(double frameTime = 1.0 / 64)
    {
        Log.EchoToConsole = false;
        Host = new HeadlessHost(Screen, frameTime) { RenderAudio = false, RecordDrawing = false };
        Rt.StrictErrors = true;
        Calls.Clear();
        Recorder.Sink = Calls;
    }

    protected HeadlessHost Host { get; }
    protected Runtime Rt => Host.Runtime;
    protected List<string> Calls { get; } = [];

    /// <summary>Registers a scene and loads it at once.</summary>
    protected void Load(Action compose, string name = "test")
    {
        Rt.AddScene(name, compose);
        Rt.LoadScene(name);
    }

    protected static GameObject Obj(string name, Vector3? position = null)
    {
        var go = new GameObject(name);
        if (position is { } p)
            go.Transform.LocalPosition = p;
        return go;
    }
}

/// <summary>Writes every lifecycle step it gets as "name:step" into the test's list.</summary>
public class Recorder : Behaviour
{
    [ThreadStatic]
    internal static List<string>? Sink;

    public string Label { get; set; } = "";

    private string Id => Label.Length > 0 ? Label : GameObject.Name;

    protected void Note(string step) => Sink?.Add($"{Id}:{step}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnAppQuit() => Note("quit");
}

/// <summary>A recorder subclass, for look-ups by base type.</summary>
public sealed class SubRecorder : Recorder
{
}
