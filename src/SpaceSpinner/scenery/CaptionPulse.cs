using System.Numerics;

namespace SpaceSpinner.Scenery;

/// <summary>Makes a caption breathe: its scale swings gently about 1 while it is shown.</summary>
public class CaptionPulse : Behaviour
{
    /// <summary>How far the scale swings either side of 1.</summary>
    public float amount = 0.12f;

    /// <summary>Swings per second.</summary>
    public float rate = 1.5f;

    private double _shownAt;

    protected override void OnEnabled()
    {
        _shownAt = Time.GameTime;
        Transform.LocalScale = Vector3.One;
    }

    protected override void OnFrame()
    {
        float s = 1f + amount * MathF.Sin((float)((Time.GameTime - _shownAt) * rate * MathF.Tau));
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
