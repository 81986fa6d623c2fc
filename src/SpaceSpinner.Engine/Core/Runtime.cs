using System.Numerics;
using SpaceSpinner.Engine.Animation;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Physics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Engine.UI;

namespace SpaceSpinner.Engine.Core;

/// <summary>
/// The running engine: scenes, the frame loop, time, routines, animations, physics, input,
/// interface, sound and drawing. A host (desktop window or headless test host) owns one and calls
/// <see cref="Step"/> once a frame, then <see cref="BuildDrawList"/>.
///
/// Frame order: sample input, interface and pointer events, fixed physics steps (0.02 s of game
/// time each, at most 0.3333 s of catch-up a frame; trigger contacts after each step), per-frame
/// steps, due routines and delayed calls, animations, late steps, pending destroys.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic]
    private static Runtime? t_current;
    private static Runtime? s_current;

    private readonly Dictionary<string, Action> _sceneBuilders = [];
    private readonly List<GameObject> _pendingDestroy = [];
    private readonly Scene _persistent = new("(kept across loads)") { IsLive = true };
    private Scene? _building;
    private string? _pendingLoad;
    private double _physicsDebt;
    private long _spriteSequence;

    /// <param name="platform">The machine's services; null runs without any (links are only logged).</param>
    /// <param name="screenSize">The game's logical screen in pixels.</param>
    public Runtime(IPlatformServices? platform, Vector2 screenSize)
    {
        if (!(screenSize.X > 0 && screenSize.Y > 0 && float.IsFinite(screenSize.X) && float.IsFinite(screenSize.Y)))
            throw new ArgumentOutOfRangeException(nameof(screenSize), screenSize, "the logical screen needs a positive width and height");
        Platform = platform ?? new NullPlatform();
        ScreenSize = screenSize;
        Clock = new Clock();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Animations = new AnimationSystem(this);
        Physics = new Physics2D(this);
        Input = new InputState(this);
        Ui = new UiSystem(this);
        Audio = new AudioMixer();
        Renderer = new SceneRenderer(this);
        ActiveScene = new Scene("(empty)") { IsLive = true };
        s_current = this;
        t_current = this;
    }

    /// <summary>The engine that game code talks to.</summary>
    public static Runtime Current => t_current ?? s_current ?? throw new InvalidOperationException("no engine is running");

    public static Runtime? CurrentOrNull => t_current ?? s_current;

    /// <summary>When set (tests), an exception in a lifecycle step or routine is not logged and swallowed but thrown.</summary>
    public bool StrictErrors { get; set; }

    /// <summary>The shared random generator of this engine's game code (see <see cref="Rng"/>).</summary>
    public Random Random { get; set; } = new();

    /// <summary>
    /// The game's own state for this run (the engine never looks inside): the game puts it here
    /// when it starts, and game code finds it through the running engine.
    /// </summary>
    public object? Session { get; set; }

    /// <summary>The preference store of this run, named by the game before its first use.</summary>
    public PrefStore? PrefStore { get; set; }

    public IPlatformServices Platform { get; }

    /// <summary>The logical screen in pixels, origin bottom-left.</summary>
    public Vector2 ScreenSize { get; }

    public Clock Clock { get; }
    internal Lifecycle Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public AnimationSystem Animations { get; }
    public Physics2D Physics { get; }
    public InputState Input { get; }
    public UiSystem Ui { get; }
    public AudioMixer Audio { get; }
    internal SceneRenderer Renderer { get; }

    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<GameObject> PersistentRoots => _persistent._roots;

    /// <summary>The root lists of the loaded scenes, for per-frame walks that must not allocate.</summary>
    internal List<GameObject> ActiveRootList => ActiveScene._roots;

    internal List<GameObject> PersistentRootList => _persistent._roots;

    /// <summary>Set when the application was asked to end (by the game or the window).</summary>
    public bool QuitRequested { get; internal set; }

    public bool HasQuit { get; private set; }

    internal Scene? SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>The next number in the order sprites are made in this engine.</summary>
    internal long NextSpriteSequence() => ++_spriteSequence;

    /// <summary>Makes this engine the one game code on this thread talks to.</summary>
    public void MakeCurrent()
    {
        s_current = this;
        t_current = this;
    }

    // ----- scenes -----

    /// <summary>Registers a scene composed in code under a name.</summary>
    public void AddScene(string name, Action compose) => _sceneBuilders[name] = compose;

    /// <summary>Loads a scene now: the current one is unloaded, the new one composed and brought to life.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.TryGetValue(name, out var compose))
        {
            Log.Error($"scene \"{name}\" is not known");
            return;
        }
        var old = ActiveScene;
        // The old scene is still live while it is taken down, so its objects are disabled
        // (and leave the per-frame, drawing, physics and sound lists) before they are destroyed.
        foreach (var root in old._roots.ToArray())
        {
            if ((root.Flags & ObjectFlags.KeepOnSceneLoad) != 0)
                continue;
            DestroyNow(root, wasLive: true);
        }
        old.IsLive = false;
        var scene = new Scene(name);
        _building = scene;
        try
        {
            compose();
        }
        finally
        {
            _building = null;
        }
        // Objects kept across loads stay in the persistent scene.
        foreach (var kept in old._roots.ToArray())
            kept.MoveToScene(_persistent);
        ActiveScene = scene;
        scene.IsLive = true;
        foreach (var root in scene._roots.ToArray())
            Lifecycle.AwakenTree(root);
    }

    /// <summary>Begins loading a scene; it replaces the current scene at the next frame boundary.</summary>
    public void LoadSceneAsync(string name) => _pendingLoad = name;

    /// <summary>Marks a root object (or the root above it) to survive scene loads.</summary>
    public void KeepOnSceneLoad(GameObject go)
    {
        var root = go;
        while (root.Transform.Parent is { } p)
            root = p.GameObject;
        root.Flags |= ObjectFlags.KeepOnSceneLoad;
        if (root.Scene is { IsLive: true })
            root.MoveToScene(_persistent);
    }

    // ----- finding, copying, destroying -----

    public IEnumerable<GameObject> LiveRoots()
    {
        foreach (var r in ActiveScene._roots.ToArray())
            yield return r;
        foreach (var r in _persistent._roots.ToArray())
            yield return r;
    }

    /// <summary>An active object with that name, anywhere in the loaded scenes.</summary>
    public GameObject? Find(string name)
    {
        // A search runs no game code, so the root lists are walked as they stand (no copies).
        foreach (var root in ActiveScene._roots)
        {
            if (FindActive(root, name) is { } hit)
                return hit;
        }
        foreach (var root in _persistent._roots)
        {
            if (FindActive(root, name) is { } hit)
                return hit;
        }
        return null;

        static GameObject? FindActive(GameObject go, string name)
        {
            if (!go.ActiveInHierarchy)
                return null;
            if (go.Name == name)
                return go;
            foreach (var c in go.Transform._children)
            {
                if (FindActive(c.GameObject, name) is { } hit)
                    return hit;
            }
            return null;
        }
    }

    /// <summary>Any component of type T on an active object of the loaded scenes (the first found).</summary>
    public T? FindAny<T>() where T : class
    {
        foreach (var root in ActiveScene._roots)
        {
            if (root.GetComponentInChildren<T>() is { } hit)
                return hit;
        }
        foreach (var root in _persistent._roots)
        {
            if (root.GetComponentInChildren<T>() is { } hit)
                return hit;
        }
        return null;
    }

    /// <summary>Every component of type T on active objects of the loaded scenes.</summary>
    public List<T> FindAll<T>() where T : class => FindAll(new List<T>());

    /// <summary>Every component of type T on active objects of the loaded scenes, into <paramref name="into"/> (cleared first).</summary>
    public List<T> FindAll<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var root in ActiveScene._roots)
            root.GetComponentsInChildren(into);
        foreach (var root in _persistent._roots)
            root.GetComponentsInChildren(into);
        return into;
    }

    /// <summary>Copies an object (a template or a scene object) with its components and children into the active scene.</summary>
    public GameObject Copy(GameObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        var copy = Cloner.Clone(original, _building ?? ActiveScene, parent);
        if (position is { } p)
            copy.Transform.Position = p;
        if (rotation is { } q)
            copy.Transform.Rotation = q;
        if (copy.IsLive)
            Lifecycle.AwakenTree(copy);
        return copy;
    }

    /// <summary>Destroys an object at the end of the frame; afterwards every reference to it is empty.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || go._destroyed || _pendingDestroy.Contains(go))
            return;
        _pendingDestroy.Add(go);
    }

    private void RunPendingDestroys()
    {
        for (int i = 0; i < _pendingDestroy.Count; i++)
            DestroyNow(_pendingDestroy[i], wasLive: true);
        _pendingDestroy.Clear();
    }

    private void DestroyNow(GameObject go, bool wasLive)
    {
        if (go._destroyed)
            return;
        if (wasLive && go.IsLive && go.ActiveInHierarchy)
            DeactivateTree(go);
        CallDestroyed(go);
        go.DetachFromParentOrRoots();
        MarkTree(go);
    }

    private void DeactivateTree(GameObject go)
    {
        go.SetActiveInHierarchyQuiet(false);
        Lifecycle.ObjectDeactivated(go);
        foreach (var c in go.Transform._children.ToArray())
        {
            if (c.GameObject.ActiveInHierarchy)
                DeactivateTree(c.GameObject);
        }
    }

    private void CallDestroyed(GameObject go)
    {
        foreach (var c in go._components.ToArray())
        {
            if (c._created)
                Lifecycle.Guard(c, "destroy", static c => c.OnDestroyed());
            if (c is Behaviour b)
            {
                Routines.StopAll(b);
                Routines.CancelCalls(b, null);
            }
        }
        foreach (var child in go.Transform._children.ToArray())
            CallDestroyed(child.GameObject);
    }

    private static void MarkTree(GameObject go)
    {
        go.MarkDestroyed();
        foreach (var child in go.Transform._children)
            MarkTree(child.GameObject);
    }

    // ----- registries of enabled components -----

    internal void ComponentEnabled(Component c)
    {
        switch (c)
        {
            case SpriteRenderer s:
                Renderer.Add(s);
                break;
            case Camera cam:
                Renderer.AddCamera(cam);
                break;
            case RigidBody2D body:
                Physics.Add(body);
                break;
            case Collider2D col:
                Physics.Add(col);
                break;
            case SoundSource src:
                Audio.Add(src);
                break;
        }
    }

    internal void ComponentDisabled(Component c)
    {
        switch (c)
        {
            case SpriteRenderer s:
                Renderer.Remove(s);
                break;
            case Camera cam:
                Renderer.RemoveCamera(cam);
                break;
            case RigidBody2D body:
                Physics.Remove(body);
                break;
            case Collider2D col:
                Physics.Remove(col);
                break;
            case SoundSource src:
                src.Stop();
                Audio.Remove(src);
                break;
        }
    }

    // ----- the frame -----

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Step(double unscaledDelta, in RawInput raw)
    {
        MakeCurrent();
        if (HasQuit)
            return;
        if (_pendingLoad is { } load)
        {
            _pendingLoad = null;
            LoadScene(load);
        }

        // Times add up in double: float frame lengths (0.02f is 0.0199999996) would leave the
        // clock short of a wait's end after the frames that should reach it.
        double real = Math.Max(0, unscaledDelta);
        float dt = (float)real;
        var clock = Clock;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = dt;
        clock.UnscaledTime += real;
        double scaledTime = real * clock.TimeScale;
        float scaled = (float)scaledTime;
        double frameStart = clock.Time;

        Input.Sample(raw);
        Ui.ProcessInput();
        Physics.ProcessPointer();

        // Fixed physics steps in game time.
        _physicsDebt += Math.Min(scaledTime, Clock.MaxCatchUp);
        double stepTime = frameStart;
        while (_physicsDebt >= Clock.PhysicsStep - 1e-7)
        {
            _physicsDebt -= Clock.PhysicsStep;
            stepTime += Clock.PhysicsStep;
            clock.InPhysicsStep = true;
            clock.DeltaTime = Clock.PhysicsStep;
            clock.Time = Math.Min(stepTime, frameStart + scaledTime);
            Lifecycle.RunStep(Lifecycle.Step.Physics);
            Physics.Simulate(Clock.PhysicsStep);
            clock.InPhysicsStep = false;
        }
        if (_physicsDebt < 0)
            _physicsDebt = 0;

        clock.Time = frameStart + scaledTime;
        clock.DeltaTime = scaled;

        Lifecycle.RunStep(Lifecycle.Step.Frame);
        Routines.RunDue();
        Animations.Update(scaled, dt);
        Lifecycle.RunStep(Lifecycle.Step.Late);
        RunPendingDestroys();
        Lifecycle.Compact();

        if (QuitRequested)
            Quit();
    }

    /// <summary>How far the game's time has gone past the last physics step, in steps (0 to 1): where bodies are drawn between steps.</summary>
    public float PhysicsBlend => (float)Math.Clamp(_physicsDebt / Clock.PhysicsStep, 0, 1);

    /// <summary>Fills the draw list for the frame that has just run.</summary>
    public void BuildDrawList(DrawList list) => Renderer.Build(list);

    /// <summary>
    /// Ends the application the normal way: every live behaviour hears of the quit, then every
    /// enabled component is disabled, then everything is destroyed.
    /// </summary>
    public void Quit()
    {
        if (HasQuit)
            return;
        MakeCurrent();
        HasQuit = true;
        Lifecycle.ForEachLive(static b => Lifecycle.Guard(b, "quit", static b => b.OnAppQuit()));
        var roots = LiveRoots().ToArray();
        foreach (var root in roots)
        {
            if (root.ActiveInHierarchy)
                DeactivateTree(root);
        }
        foreach (var root in roots)
            DestroyNow(root, wasLive: false);
        Audio.StopAll();
    }

    /// <summary>Asks for the application to end after this frame (the game's quit button).</summary>
    public void RequestQuit()
    {
        QuitRequested = true;
        Platform.Quit();
    }

    private sealed class NullPlatform : IPlatformServices
    {
        public bool OpenUrl(string url)
        {
            Log.Info($"open link: {url}");
            return true;
        }

        public void Quit()
        {
        }

        public void KeepScreenAwake(bool awake)
        {
        }
    }
}

/// <summary>Static shortcuts to the running engine's scene operations, for game code.</summary>
public static class World
{
    public static GameObject? Find(string name) => Runtime.Current.Find(name);

    public static T? FindAny<T>() where T : class => Runtime.Current.FindAny<T>();

    public static GameObject Copy(GameObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) =>
        Runtime.Current.Copy(original, position, rotation, parent);

    public static void Destroy(GameObject? go) => Runtime.Current.Destroy(go);

    public static void KeepOnSceneLoad(GameObject go) => Runtime.Current.KeepOnSceneLoad(go);

    public static void LoadSceneAsync(string name) => Runtime.Current.LoadSceneAsync(name);

    public static Vector2 ScreenSize => Runtime.Current.ScreenSize;

    public static IPlatformServices Platform => Runtime.Current.Platform;
}
