using System.Numerics;
using SpaceSpinner.Engine.Physics;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Session;

namespace SpaceSpinner.Scenery;

/// <summary>
/// Lets the backdrop drift down with the spin: each frame it sets the scroll's speed from the
/// spinner's speed (none at rest, <see cref="topDrift"/> world units a second from
/// <see cref="fullSpin"/> deg/s up, eased so a push does not jerk it) and runs the scroll step.
/// The scroll step itself never wraps, so a layer that has gone a whole height below the view
/// is laid again above the other one; the two layers are mirror images, so they meet without a seam.
/// With "Reduce motion" on the backdrop stays where it is.
/// </summary>
public class BackdropDrift : Behaviour
{
    public ScrollScript scroll = null!;
    public float topDrift = 0.8f;
    public float fullSpin = 1200f;
    /// <summary>How fast the drift follows the spin, per second.</summary>
    public float follow = 1.5f;
    public float layerHeight = 20f;

    private float _drift;

    /// <summary>World units per second the backdrop moves now.</summary>
    public float Drift => _drift;

    protected override void OnFrame()
    {
        if (GameSession.Current.Comfort.Reduced)
        {
            _drift = 0;
            return;
        }
        var spinner = Managers.Game.FidgetSpinner;
        float spin = spinner != null && spinner.GameObject.ActiveInHierarchy ? MathF.Abs(spinner.Body.AngularVelocity) : 0f;
        float target = topDrift * Math.Clamp(spin / fullSpin, 0f, 1f);
        _drift += (target - _drift) * MathF.Min(1f, follow * Time.DeltaTime);
        if (_drift < 1e-4f)
        {
            _drift = 0;
            return;
        }
        scroll.speed = _drift;
        scroll.ScrollBg();
        Wrap(scroll.background1, scroll.background2);
        Wrap(scroll.background2, scroll.background1);
    }

    private void Wrap(Transform layer, Transform other)
    {
        if (layer.Position.Y > -layerHeight)
            return;
        var o = other.Position;
        layer.Position = new Vector3(o.X, o.Y + layerHeight, o.Z);
    }
}
