using System.Numerics;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.UI;

namespace SpaceSpinner.Engine.Animation;

/// <summary>Runs the value animations once a frame, in game time unless an animation asks for real time.</summary>
public sealed class AnimationSystem
{
    private readonly List<Anim> _running = [];
    private readonly List<Anim> _started = [];
    private bool _updating;

    internal AnimationSystem(Runtime runtime)
    {
        _ = runtime;
    }

    private const Ease StartingEase = Ease.OutQuad;

    /// <summary>The easing of this engine's animations that do not choose one.</summary>
    public Ease DefaultEase { get; set; } = StartingEase;

    public int RunningCount => _running.Count + _started.Count;

    internal Anim Start(Vector4 from, Vector4 to, float duration, Action<Vector4> write)
    {
        var a = new Anim();
        a.Init(from, to, duration, write, DefaultEase);
        Relist(a);
        return a;
    }

    /// <summary>Puts an animation that has left the lists back in (one still in them stays where it is).</summary>
    internal void Relist(Anim a)
    {
        if (a._listed)
            return;
        a._listed = true;
        (_updating ? _started : _running).Add(a);
    }

    internal Anim Start(Vector4 from, Vector4 to, float duration, Action<Vector4> write, AnimTarget kind, object target)
    {
        var a = Start(from, to, duration, write);
        a._targetKind = kind;
        a._target = target;
        return a;
    }

    internal void Update(float scaledDelta, float unscaledDelta)
    {
        _updating = true;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var a = _running[i];
            a.Advance(a._unscaled ? unscaledDelta : scaledDelta);
        }
        _updating = false;
        _running.RemoveAll(static a =>
        {
            if (!a._finished)
                return false;
            a._listed = false;
            return true;
        });
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
    }
}

/// <summary>Starts value animations on the running engine. Each begins from the value at the moment it is started.</summary>
public static class Animate
{
    private static AnimationSystem System => Runtime.Current.Animations;

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Anim Value(float from, float to, float duration, Action<float> apply) =>
        System.Start(new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration, v => apply(v.X));

    /// <summary>A whole number, rounded to the nearest at every step.</summary>
    public static Anim Whole(int from, int to, float duration, Action<int> apply) =>
        System.Start(new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration, v => apply((int)MathF.Round(v.X, MidpointRounding.AwayFromZero)));

    public static Anim Colour(Color from, Color to, float duration, Action<Color> apply) =>
        System.Start(new Vector4(from.R, from.G, from.B, from.A), new Vector4(to.R, to.G, to.B, to.A), duration,
            v => apply(new Color(v.X, v.Y, v.Z, v.W)));

    /// <summary>The world position of a transform.</summary>
    public static Anim Position(Transform t, Vector3 to, float duration)
    {
        var from = t.Position;
        return System.Start(new Vector4(from, 0), new Vector4(to, 0), duration, v => t.Position = new Vector3(v.X, v.Y, v.Z), AnimTarget.Position, t)
            .BindTo(t.GameObject);
    }

    /// <summary>The local scale of a transform.</summary>
    public static Anim Scale(Transform t, Vector3 to, float duration)
    {
        var from = t.LocalScale;
        return System.Start(new Vector4(from, 0), new Vector4(to, 0), duration, v => t.LocalScale = new Vector3(v.X, v.Y, v.Z), AnimTarget.Scale, t)
            .BindTo(t.GameObject);
    }

    /// <summary>The anchored position of an interface rectangle.</summary>
    public static Anim AnchoredPosition(UiRect r, Vector2 to, float duration)
    {
        var from = r.AnchoredPosition;
        return System.Start(new Vector4(from, 0, 0), new Vector4(to, 0, 0), duration, v => r.AnchoredPosition = new Vector2(v.X, v.Y), AnimTarget.AnchoredPosition, r)
            .BindTo(r);
    }

    /// <summary>The pitch of a sound source.</summary>
    public static Anim Pitch(SoundSource s, float to, float duration)
    {
        float from = s.Pitch;
        return System.Start(new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration, v => s.Pitch = v.X, AnimTarget.Pitch, s).BindTo(s);
    }
}
