using System.Numerics;
using SpaceSpinner.Art;
using SpaceSpinner.Engine.Animation;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Physics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Flow;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenery;
using SpaceSpinner.Screens;
using SpaceSpinner.Session;

namespace SpaceSpinner.Play;

/// <summary>
/// The fidget spinner: turns completed sideways swipes into torque on its rigid body, follows the
/// finger before the first push, counts pushes, tracks the round's top speed, glows when fast,
/// bends its whirr, and asks for game over once it rests after the round timer stopped it.
/// </summary>
public class Spinner : Behaviour
{
    private const float DegPerRad = 57.29578f;

    public enum SpinState
    {
        Idle = 0,
        Running = 1,
        Stop = 2,
    }

    public SpinState spinState;
    public List<Texture> Fidgets = [];
    public SpriteRenderer FidgetBGEffect = null!;
    public int spinCount;
    public float SpinForce;
    public float SpinTime = 10f;
    public float MaxSpeedPerOneGo;
    private float clickAngle;
    private Vector3 m_LastTouchPoint;
    private Vector3 m_DragDistance;
    private RigidBody2D? _rigidBody;
    private SoundSource? _whirr;
    private Anim? _pitchGlide;
    private int _speedBand;

    /// <summary>Game time of the last push, of any kind (seconds); the pushes besides the swipe keep their gap from it.</summary>
    public double LastPushTime { get; private set; } = double.NegativeInfinity;

    /// <summary>Speeds, deg/s, whose first crossing in a round is a moment of its own.</summary>
    public static readonly float[] SpeedBands = [300f, 600f, 900f];

    /// <summary>A push has landed: its direction (+1 counter-clockwise, -1 clockwise) and its torque.</summary>
    public event Action<int, float>? Pushed;

    /// <summary>The spin passed a speed band for the first time this round (1 for the first band).</summary>
    public event Action<int>? SpeedBandReached;

    /// <summary>The round's time is up and the spinner brakes.</summary>
    public event Action? Braked;

    // Looked up on first use as well, so that the popups can pause the sound of a spinner that
    // has not been shown yet.
    internal RigidBody2D Body => _rigidBody ??= GetComponent<RigidBody2D>()!;
    internal SoundSource Sound => _whirr ??= GetComponent<SoundSource>()!;

    protected override void OnCreated()
    {
        SetCurrentFidget();
        // The round tells its sounds to hold while a popup is open.
        if (Managers.Game is { } game)
            game.Round.SoundsHeld += PauseSpinnerSound;
    }

    protected override void OnEnabled() => Reset();

    public void Reset()
    {
        Body.AngularDrag = 0.05f;
        spinState = SpinState.Idle;
        spinCount = 0;
        MaxSpeedPerOneGo = 0;
        _speedBand = 0;
    }

    public void Stop()
    {
        Body.AngularDrag = 0.8f;
        spinState = SpinState.Stop;
        Braked?.Invoke();
    }

    public void LowerPitch() => Sound.LowerPitchToSilence(8f);

    public void PauseSpinnerSound(bool pause)
    {
        if (pause)
            Sound.Pause();
        else
            Sound.Resume();
    }

    /// <summary>Shows the chosen design; a stored choice outside the designs falls back to design 0.</summary>
    public void SetCurrentFidget()
    {
        int index = UserPrefs.CurrentFidget;
        if (index < 0 || index >= Fidgets.Count)
        {
            Log.Warn($"stored design {index} does not exist; showing design 0");
            UserPrefs.CurrentFidget = 0;
            index = 0;
        }
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer is not null && Fidgets.Count > 0)
        {
            renderer.Sprite = Fidgets[index];
            FeelArt.PrepareBlurredDisc(Fidgets[index]);
        }
    }

    /// <summary>
    /// The spinner's centre on the screen, as the camera shows it without its shake: a strong push
    /// shakes the camera for a moment, and the next swipe is read against the centre where it stands.
    /// </summary>
    private Vector2 Centre()
    {
        var cam = Camera.Main;
        if (cam is null)
            return Vector2.Zero;
        return cam.GetComponent<CameraShake>() is { } shake
            ? cam.WorldToScreen(Transform.Position, shake.SteadyPosition, shake.SteadyRotation)
            : cam.WorldToScreen(Transform.Position);
    }

    private static float AngleAround(Vector2 c, Vector2 p) => MathF.Atan2(p.Y - c.Y, p.X - c.X) * DegPerRad;

    protected override void OnFrame()
    {
        if (!Managers.Game.Round.InputAllowed)
            return;
        SwipeControll.CheckSwipeState();
        if (spinState == SpinState.Stop)
            return;
        if (Touchscreen.TouchCount == 1)
        {
            var touch = Touchscreen.GetTouch(0);
            if (!SwipeControll.bottomCenter.Contains(touch.Position))
            {
                switch (touch.Phase)
                {
                    case TouchPhase.Began:
                        clickAngle = AngleAround(Centre(), Touchscreen.PointerPosition);
                        break;
                    case TouchPhase.Moved when spinState == SpinState.Idle:
                        Body.Rotation = AngleAround(Centre(), touch.Position) - clickAngle;
                        break;
                    case TouchPhase.Ended:
                        m_LastTouchPoint = new Vector3(touch.Position, 0);
                        m_DragDistance = new Vector3(Centre(), 0) - m_LastTouchPoint;
                        break;
                }
            }
        }
        int direction = DirectionFor(SwipeControll.SwipeDirectionState, m_DragDistance);
        if (direction != 0)
            SwipeBaseAction(direction);
    }

    /// <summary>Whether a screen point lies on the spinner's disc.</summary>
    internal bool OnDisc(Vector2 p)
    {
        var cam = Camera.Main;
        if (cam is null || GetComponent<CircleCollider2D>() is not { } disc)
            return false;
        var c = Centre();
        float radius = Vector2.Distance(cam.WorldToScreen(Transform.Position), cam.WorldToScreen(Transform.Position + new Vector3(disc.Radius, 0, 0)));
        return Vector2.Distance(p, c) <= radius;
    }

    /// <summary>The angle of a screen point round the spinner's centre, degrees.</summary>
    internal float AngleOf(Vector2 p) => AngleAround(Centre(), p);

    /// <summary>
    /// The push a completed swipe gives: a leftward or rightward swipe that ends on the far side of
    /// the centre drags the rim the way the finger went. D is the centre minus the end point.
    /// </summary>
    internal static int DirectionFor(SwipeDirection swipe, Vector3 d)
    {
        if (swipe == SwipeDirection.Left && d.X > 0)
            return d.Y > 0 ? -1 : d.Y < 0 ? 1 : 0;
        if (swipe == SwipeDirection.Right && d.X < 0)
            return d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0;
        return 0;
    }

    private void SwipeBaseAction(int direction)
    {
        SwipeControll.SwipeDirectionState = SwipeDirection.None;
        Push(direction, SwipeControll.GetDragDistanceMagnitude());
    }

    /// <summary>
    /// One push of the given torque: +1 turns counter-clockwise, -1 clockwise. A swipe ends here,
    /// and so does every other way of pushing, so the round counts them all alike.
    /// </summary>
    public void Push(int direction, float force)
    {
        spinState = SpinState.Running;
        Managers.Game.Round.Start();
        LastPushTime = Time.GameTime;
        SpinForce = force;
        StartSpinning(direction);
        Pushed?.Invoke(direction, force);
    }

    private void StartSpinning(int direction)
    {
        Body.AddTorque(SpinForce * direction);
        UserPrefs.isTutorialShown = 1;
        Managers.UI.inGameUI.TutorialState(false);
        if (SoundSwitch.IsOn)
        {
            if (Sound.IsPlaying)
            {
                // One glide, begun again at each push from the pitch it has reached.
                float pitch = MathF.Abs(Body.AngularVelocity) > 200f ? 3f : 1f;
                _pitchGlide = _pitchGlide is null ? Animate.Pitch(Sound, pitch, 2f) : _pitchGlide.RestartTo(pitch, 2f);
            }
            else
            {
                if (spinCount == 0)
                    Sound.Pitch = 1f; // each round's whirr starts at its own pitch, not where the last fade left it
                Sound.Play();
            }
        }
        spinCount++;
    }

    private static bool IsMax(float num1, float num2) => num1 > num2;

    protected override void OnPhysicsStep()
    {
        float w = MathF.Abs(Body.AngularVelocity);
        if (w < 1f && spinState == SpinState.Stop && Managers.Game.Round.IsActive)
        {
            MaxSpeedPerOneGo = MathF.Ceiling(MaxSpeedPerOneGo / 5f);
            Managers.Game.SetState(typeof(GameOverState));
        }
        else if (!IsMax(MaxSpeedPerOneGo, w))
        {
            MaxSpeedPerOneGo = w;
        }
        while (_speedBand < SpeedBands.Length && w >= SpeedBands[_speedBand] && spinState == SpinState.Running)
        {
            _speedBand++;
            SpeedBandReached?.Invoke(_speedBand);
        }

        float t = Time.DeltaTime;
        var c = FidgetBGEffect.Color;
        var target = w > 200f ? new Color(1, 1, 1, 1) : new Color(1, 1, 1, 0);
        float f = MathF.Min(1f, (w > 200f ? 4f : 2f) * t);
        FidgetBGEffect.Color = Color.LerpUnclamped(c, target, f);
    }

    protected override void OnPointerDragged(Vector2 screenPosition)
    {
        if (spinState != SpinState.Idle)
            return;
        Body.Rotation = AngleAround(Centre(), Touchscreen.PointerPosition) - clickAngle;
    }

    protected override void OnTriggerEntered(Collider2D other) => Log.Info(other.GameObject.Tag);
}
