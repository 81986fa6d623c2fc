using System.Numerics;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Screens;

namespace SpaceSpinner.Play;

/// <summary>
/// The tutorial hand over the spinner, acting out what the chosen control method does: under the
/// keyboard it presses the left arrow's key, holds it and lets go, then the right one; under
/// "Touch left / right" it taps beside the spinner on the left and on the right, a ring spreading
/// from each tap; under the drag it grabs the spinner's rim and takes it three quarters of the way
/// round the hub, counter-clockwise, and lets go. Positions are screen pixels from the bottom-left
/// corner; the hand's rectangle is pivoted on its fingertip.
/// </summary>
public class HintHand : Behaviour
{
    /// <summary>One round of the key and tap gestures (both sides), seconds.</summary>
    public const float TwoSideCycle = 2.4f;

    /// <summary>One grab, turn and let go, with the pause before the next, seconds.</summary>
    public const float GrabCycle = 2.2f;

    /// <summary>How far round the hub a grab takes the spinner, degrees, and where it starts.</summary>
    public const float GrabTurn = 270f;
    public const float GrabStart = -45f;

    public UiRect hand = null!;
    public UiImage handImage = null!;
    public UiRect keyLeft = null!;
    public UiRect keyRight = null!;
    public UiRect ripple = null!;
    public UiImage rippleImage = null!;
    public UiRect orbit = null!;

    /// <summary>The spinner's centre on the screen.</summary>
    public Vector2 centre;

    /// <summary>Where the fingertip grips the rim, pixels from the centre.</summary>
    public float grabRadius = 200f;

    /// <summary>Where the two taps land, pixels left and right of the centre (beside the spinner).</summary>
    public float tapReach = 370f;

    /// <summary>The two keys' centres.</summary>
    public Vector2 keyLeftAt;
    public Vector2 keyRightAt;

    private float _time;
    private Vector2 _keyLeftRest;
    private Vector2 _keyRightRest;

    protected override void OnCreated()
    {
        _keyLeftRest = keyLeftAt;
        _keyRightRest = keyRightAt;
    }

    protected override void OnEnabled()
    {
        _time = 0;
        Pose();
    }

    protected override void OnFrame()
    {
        _time += Time.DeltaTime;
        Pose();
    }

    /// <summary>The gesture's pose at the current time.</summary>
    private void Pose()
    {
        var method = Managers.Input?.inputType ?? InputMethod.KeyboardInput;
        Show(keyLeft, method == InputMethod.KeyboardInput);
        Show(keyRight, method == InputMethod.KeyboardInput);
        Show(ripple, method == InputMethod.TouchLRInput);
        Show(orbit, method == InputMethod.DragInput);
        switch (method)
        {
            case InputMethod.TouchLRInput:
                Taps();
                break;
            case InputMethod.DragInput:
                Grab();
                break;
            default:
                Keys();
                break;
        }
    }

    private static void Show(UiRect part, bool show)
    {
        if (part.GameObject.ActiveSelf != show)
            part.GameObject.SetActive(show);
    }

    private static float Ease(float x) => x <= 0 ? 0 : x >= 1 ? 1 : x * x * (3 - 2 * x);

    private void Place(Vector2 tip, float scale, float alpha)
    {
        hand.AnchoredPosition = tip;
        hand.Transform.LocalScale = new Vector3(scale, scale, 1);
        handImage.Color = new Color(1, 1, 1, alpha);
    }

    /// <summary>
    /// Half a cycle per key: the hand comes over the key (0 to 0.3 of the half), presses and holds
    /// it (to 0.7), the key sunk, and lifts.
    /// </summary>
    private void Keys()
    {
        float t = _time % TwoSideCycle / (TwoSideCycle / 2);
        bool left = t < 1;
        float u = left ? t : t - 1;
        var from = (left ? _keyRightRest : _keyLeftRest) + new Vector2(0, 40);
        var to = (left ? _keyLeftRest : _keyRightRest) + new Vector2(0, 10);
        bool pressed = u >= 0.3f && u < 0.7f;
        Place(Vector2.Lerp(from, to, Ease(u / 0.3f)) - (pressed ? new Vector2(0, 12) : Vector2.Zero), pressed ? 0.92f : 1f, 1f);
        keyLeft.AnchoredPosition = _keyLeftRest - (pressed && left ? new Vector2(0, 10) : Vector2.Zero);
        keyRight.AnchoredPosition = _keyRightRest - (pressed && !left ? new Vector2(0, 10) : Vector2.Zero);
    }

    /// <summary>Half a cycle per side: the hand moves beside the spinner (to 0.3), taps (0.3 to 0.45), and a ring spreads from the tap.</summary>
    private void Taps()
    {
        float t = _time % TwoSideCycle / (TwoSideCycle / 2);
        bool left = t < 1;
        float u = left ? t : t - 1;
        var leftAt = centre + new Vector2(-tapReach, -40);
        var rightAt = centre + new Vector2(tapReach, -40);
        var from = left ? rightAt : leftAt;
        var to = left ? leftAt : rightAt;
        bool down = u >= 0.3f && u < 0.45f;
        var lift = new Vector2(0, 30) * (1 - Ease(u / 0.3f));
        Place(Vector2.Lerp(from, to, Ease(u / 0.3f)) + lift, down ? 0.88f : 1f, 1f);
        float spread = Math.Clamp((u - 0.35f) / 0.55f, 0, 1);
        ripple.AnchoredPosition = to;
        float size = 60 + 150 * spread;
        ripple.SizeDelta = new Vector2(size, size);
        rippleImage.Color = new Color(1, 1, 1, u < 0.35f ? 0 : 0.9f * (1 - spread));
    }

    /// <summary>
    /// The hand goes down on the rim (to 0.25 s), takes it round the hub (to 1.45 s), lets go
    /// (to 1.65 s) and fades before the next grab.
    /// </summary>
    private void Grab()
    {
        float t = _time % GrabCycle;
        float turn = GrabTurn * Ease((t - 0.25f) / 1.2f);
        float a = (GrabStart + turn) * MathF.PI / 180f;
        var tip = centre + grabRadius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        bool gripping = t >= 0.25f && t < 1.45f;
        float alpha = t < 1.65f ? 1f : MathF.Max(0, 1 - (t - 1.65f) / 0.4f);
        Place(tip, gripping ? 0.9f : 1f, alpha);
        orbit.AnchoredPosition = centre;
    }
}
