using System.Globalization;
using System.Numerics;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Physics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Preferences;
using EngineColor = SpaceSpinner.Engine.Core.Color;

namespace SpaceSpinner.Desktop;

/// <summary>
/// A small scene that exercises the whole desktop stack: a camera, a three-lobed spinner sprite
/// with a rigid body that a swipe across it pushes, and a label with its speed.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";

    /// <summary>Registers the scene and returns its name.</summary>
    public static string Register(Runtime runtime)
    {
        runtime.AddScene(Name, Compose);
        return Name;
    }

    private static void Compose()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = 10;
        cam.Background = EngineColor.FromHex(0x0b0f2a);

        var spinner = new GameObject("Spinner");
        var sprite = spinner.AddComponent<SpriteRenderer>();
        sprite.Sprite = SpinnerTexture(256);
        sprite.Size = new Vector2(7, 7);
        var body = spinner.AddComponent<RigidBody2D>();
        body.Inertia = 0.033f;
        body.AngularDrag = 0.8f;
        var push = spinner.AddComponent<SwipePush>();
        push.Body = body;
        push.Camera = cam;
        push.Radius = 3.5f;

        spinner.AddComponent<KeyEcho>();

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();

        var speed = canvas.AddChild("Speed");
        speed.AddComponent<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(0, -180), new Vector2(1000, 120));
        var speedText = speed.AddComponent<UiText>();
        speedText.FontSize = 72;
        speedText.Text = SpaceSpinner.Play.NewBestMoment.SpeedText(0);
        push.Label = speedText;

        var hint = canvas.AddChild("Hint");
        hint.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(1000, 160));
        var hintText = hint.AddComponent<UiText>();
        hintText.FontSize = 48;
        hintText.Color = new EngineColor(0.75f, 0.8f, 1f, 0.9f);
        hintText.Text = "swipe across the spinner\nto push it";
    }

    /// <summary>Three round weights around a hub, joined by a rounded triangle, drawn as a signed-distance shape.</summary>
    public static Texture SpinnerTexture(int size)
    {
        var rgba = new byte[size * size * 4];
        float half = size / 2f;
        float lobeRadius = size * 0.2f, lobeDistance = size * 0.28f, hubRadius = size * 0.11f, armWidth = size * 0.11f;
        var lobes = new Vector2[3];
        for (int k = 0; k < 3; k++)
        {
            float a = MathF.PI / 2 + k * 2 * MathF.PI / 3;
            lobes[k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * lobeDistance;
        }
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f - half, half - (y + 0.5f));
                float body = float.MaxValue, ring = float.MaxValue;
                foreach (var c in lobes)
                {
                    float d = Vector2.Distance(p, c);
                    body = MathF.Min(body, d - lobeRadius);
                    ring = MathF.Min(ring, MathF.Abs(d - lobeRadius * 0.55f) - lobeRadius * 0.12f);
                    body = MathF.Min(body, SegmentDistance(p, Vector2.Zero, c) - armWidth);
                }
                float hub = p.Length() - hubRadius;
                body = MathF.Min(body, hub);
                float coverage = Math.Clamp(0.5f - body, 0f, 1f);
                // Base purple, a lighter ring on each weight, a bright hub.
                var colour = new Vector3(0.55f, 0.35f, 0.95f);
                colour = Vector3.Lerp(colour, new Vector3(0.95f, 0.8f, 1f), Math.Clamp(0.5f - ring, 0f, 1f));
                colour = Vector3.Lerp(colour, new Vector3(1f, 0.85f, 0.3f), Math.Clamp(0.5f - hub, 0f, 1f));
                // A soft shade towards the rim.
                colour *= 0.8f + 0.2f * Math.Clamp(-body / (size * 0.05f), 0f, 1f);
                int i = (y * size + x) * 4;
                rgba[i] = (byte)(colour.X * 255);
                rgba[i + 1] = (byte)(colour.Y * 255);
                rgba[i + 2] = (byte)(colour.Z * 255);
                rgba[i + 3] = (byte)(coverage * 255);
            }
        }
        return new Texture("demo-spinner", size, size, rgba);
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}

/// <summary>
/// Pushes the spinner with swipes: when a touch that passed across the spinner ends, a torque of
/// the swipe's length in pixels is applied, counter-clockwise when the swipe went round the centre
/// that way, clockwise otherwise. Angular drag slows it again.
/// </summary>
public sealed class SwipePush : Behaviour
{
    private Vector2 _start;
    private bool _tracking;
    private float? _pushed;

    public RigidBody2D? Body { get; set; }
    public Camera? Camera { get; set; }
    public UiText? Label { get; set; }

    /// <summary>Radius in world units within which a swipe counts as crossing the spinner.</summary>
    public float Radius { get; set; } = 3.5f;

    /// <summary>Swipes shorter than this many logical pixels are taps, not pushes.</summary>
    public float MinSwipe { get; set; } = 30f;

    protected override void OnFrame()
    {
        if (Body is null || Camera is null)
            return;
        if (_pushed is { } torque && Body.PendingTorque == 0)
        {
            _pushed = null;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"push: torque={torque:0.#} speed={Body.AngularVelocity:0.#}"));
        }

        var input = Runtime.Current.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Id != 0)
                continue;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    _start = t.Position;
                    _tracking = true;
                    break;
                case TouchPhase.Ended when _tracking:
                    _tracking = false;
                    Push(_start, t.Position);
                    break;
                case TouchPhase.Canceled:
                    _tracking = false;
                    break;
            }
        }
        if (Label is not null)
            Label.Text = SpaceSpinner.Play.NewBestMoment.SpeedText(MathF.Abs(Body.AngularVelocity));
    }

    private void Push(Vector2 from, Vector2 to)
    {
        var swipe = to - from;
        float length = swipe.Length();
        if (length < MinSwipe)
            return;
        var centre = Camera!.WorldToScreen(Transform.Position);
        float radiusPx = (Camera.WorldToScreen(Transform.Position + new Vector3(Radius, 0, 0)) - centre).Length();
        // Closest point of the swipe to the centre: it must pass over the spinner.
        float t = Math.Clamp(Vector2.Dot(centre - from, swipe) / (length * length), 0f, 1f);
        if (Vector2.Distance(from + swipe * t, centre) > radiusPx)
            return;
        var arm = from - centre;
        float cross = arm.X * swipe.Y - arm.Y * swipe.X;
        float torque = cross >= 0 ? length : -length;
        Body!.AddTorque(torque);
        _pushed = (_pushed ?? 0) + torque;
    }
}

/// <summary>Logs every key press ("key: Escape"), so a window test sees the keys arrive.</summary>
public sealed class KeyEcho : Behaviour
{
    protected override void OnFrame()
    {
        var input = Runtime.Current.Input;
        foreach (var key in Enum.GetValues<Keys>())
        {
            if (key != Keys.None && input.KeyPressed(key))
                Log.Info($"key: {key}");
        }
    }
}
