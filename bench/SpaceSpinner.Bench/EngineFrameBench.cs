/*
 * Times an engine frame, the same frame with the pointer held down, and the building of a draw
 * list, all in a headless host. Each benchmark names its own setup, which loads a scene and steps
 * the host past its start-up work before timing begins. The dragging setup builds on SetupFrame
 * and adds a camera and a collider. The benchmarks work on whatever their setup left in _host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using SpaceSpinner.Engine.Animation;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Physics;
using SpaceSpinner.Engine.Rendering;

namespace SpaceSpinner.Bench;

/// <summary>Trivial work in every step, like the many small behaviours of a scene.</summary>
public sealed class BenchWorker : Behaviour
{
    public int Frames;
    public int Steps;

    protected internal override void OnFrame() => Frames++;

    protected internal override void OnPhysicsStep() => Steps++;
}

/// <summary>
/// One engine frame in steady state: 1000 active behaviours and 200 looping value animations;
/// and the draw list of 200 sprites through the main camera.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost _host = null!;
    private static readonly Vector2 Screen = new(1080, 1920);
    private readonly DrawList _list = new();
    private float _sink;

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupFrame()
    {
        Log.EchoToConsole = false;
        _host = new HeadlessHost(Screen, 1.0 / 60) { RecordDrawing = false, RenderAudio = false };
        var rt = _host.Runtime;
        rt.AddScene("bench", () =>
        {
            for (int i = 0; i < 1000; i++)
                new GameObject($"worker{i}").AddComponent<BenchWorker>();
        });
        rt.LoadScene("bench");
        // Lengths run from 0.5 s (i = 0) to 2.49 s (i = 199), which spreads the restarts over many
        // frames instead of letting them fall together.
        for (int i = 0; i < 200; i++)
            Animate.Value(0, 1, 0.5f + i * 0.01f, v => _sink = v).Repeat(-1);
        _host.Step(120); // past every first-frame step and list growth
    }

    [GlobalSetup(Target = nameof(BuildDrawList))]
    public void SetupDrawing()
    {
        Log.EchoToConsole = false;
        _host = new HeadlessHost(Screen, 1.0 / 60) { RecordDrawing = false, RenderAudio = false };
        var rt = _host.Runtime;
        var tex = new Texture("star", 8, 8, new byte[8 * 8 * 4]);
        rt.AddScene("sprites", () =>
        {
            var cam = new GameObject("camera") { Tag = "MainCamera" };
            cam.Transform.LocalPosition = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>().OrthographicSize = 10;
            for (int i = 0; i < 200; i++)
            {
                var go = new GameObject($"sprite{i}");
                // Twenty columns by ten rows, the integer division giving the row: i = 0 lies at
                // (-10, -5) and i = 199 at (9, 4).
                go.Transform.LocalPosition = new Vector3(i % 20 - 10, i / 20 - 5, 0);
                go.Transform.LocalAngle = i * 7;
                var s = go.AddComponent<SpriteRenderer>();
                s.Sprite = tex;
                s.SortingOrder = i % 5;
            }
        });
        rt.LoadScene("sprites");
        _host.Step(3);
        rt.BuildDrawList(_list);
    }

    [GlobalSetup(Target = nameof(FrameWhileDragging))]
    public void SetupDragging()
    {
        SetupFrame();
        var cam = new GameObject("camera") { Tag = "MainCamera" };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 10;
        var target = new GameObject("target");
        target.AddComponent<CircleCollider2D>().Radius = 2;
        target.AddComponent<BenchWorker>();
        // This is the middle of the 1080 x 1920 screen, where the camera at x = y = 0 shows the
        // origin and the target's circle. No release follows, so the pointer is still down in the
        // timed frames.
        _host.PointerDown(new Vector2(540, 960));
        _host.Step(10);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>The same frame while the pointer holds a collider (a drag notification every frame).</summary>
    [Benchmark]
    public void FrameWhileDragging() => _host.Step();

    /// <summary>
    /// No step runs between calls, so the same still scene is listed each time. Returning the count
    /// gives BenchmarkDotNet a result to consume.
    /// </summary>
    [Benchmark]
    public int BuildDrawList()
    {
        _host.Runtime.BuildDrawList(_list);
        return _list.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => GC.KeepAlive(_sink);
}
