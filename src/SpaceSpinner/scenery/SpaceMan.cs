using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Physics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Flow;

namespace SpaceSpinner.Scenery;

/// <summary>
/// The figure in space that the player can tap: a tap clicks, swaps the caption from its normal
/// text to the animated one the first time, and tells any listeners.
/// </summary>
public class SpaceMan : Behaviour
{
    public delegate void HandlingEv(GameObject invoker);

    public event HandlingEv? OnHandlingEv;

    public GameObject NormalText = null!;
    public GameObject AnimatedText = null!;
    private bool Clicked;

    protected override void OnFrame()
    {
        var box = GetComponent<BoxCollider2D>();
        if (box == null || !box.Enabled)
            return;
        var cam = Camera.Main;
        if (cam == null)
            return;
        for (int i = 0; i < Touchscreen.TouchCount; i++)
        {
            var touch = Touchscreen.GetTouch(i);
            if (touch.Phase != TouchPhase.Began)
                continue;
            var world = cam.ScreenToWorld(touch.Position);
            var hit = Runtime.Current.Physics.OverlapPoint(new System.Numerics.Vector2(world.X, world.Y));
            if (ReferenceEquals(hit, box))
                TriggerEv();
        }
    }

    /// <summary>Back to how <paramref name="fresh"/> (his template) has him: not yet tapped, his first caption showing, the template's listeners only.</summary>
    internal void ResetTo(SpaceMan fresh)
    {
        Clicked = fresh.Clicked;
        OnHandlingEv = fresh.OnHandlingEv;
        NormalText.SetActive(fresh.NormalText.ActiveSelf);
        AnimatedText.SetActive(fresh.AnimatedText.ActiveSelf);
    }

    private void TriggerEv()
    {
        Managers.Audio.PlayClickSound();
        if (!Clicked)
        {
            Clicked = true;
            NormalText.SetActive(false);
            AnimatedText.SetActive(true);
        }
        OnHandlingEv?.Invoke(GameObject);
    }
}
