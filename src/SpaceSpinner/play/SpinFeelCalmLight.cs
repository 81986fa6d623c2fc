using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Session;

namespace SpaceSpinner.Play;

/// <summary>
/// The background light as a steady light, for "Reduce motion". The light show goes on switching
/// its light object on and off as ever; while the switch is on, that object's flare is not drawn
/// and a copy of it here swells while a burst plays and eases off after it, so each burst is one
/// soft rise and fall of a dimmer light instead of three flashes.
/// </summary>
public class CalmLight : Behaviour
{
    /// <summary>The light object that the light show shows and hides.</summary>
    public GameObject light = null!;
    /// <summary>The light's own picture.</summary>
    public SpriteRenderer flare = null!;
    /// <summary>The steady picture drawn in its place.</summary>
    public SpriteRenderer steady = null!;
    /// <summary>The steady light's brightness against the flare's.</summary>
    public float level = 0.4f;
    /// <summary>Seconds the light stays up after the burst's last flash.</summary>
    public float hold = 0.35f;
    /// <summary>How fast it swells (share of the way per second) and eases off (brightness per second).</summary>
    public float rise = 3f;
    public float fall = 0.35f;

    private float _held;
    private float _level;

    /// <summary>The steady light's brightness now, 0 to <see cref="level"/>.</summary>
    public float Level => _level;

    protected override void OnLateFrame()
    {
        bool calm = GameSession.Current.Comfort.Reduced;
        flare.Enabled = !calm;
        float dt = Time.DeltaTime;
        _held = calm && light.ActiveInHierarchy ? hold : MathF.Max(0, _held - dt);
        float target = calm && _held > 0 ? level : 0;
        _level = target > _level
            ? _level + (target - _level) * MathF.Min(1f, rise * dt)
            : MathF.Max(target, _level - fall * dt);
        var c = flare.Color;
        steady.Color = c.WithAlpha(c.A * _level);
    }
}
