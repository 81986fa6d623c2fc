using System.Numerics;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Preferences;
using SpaceSpinner.Screens;
using SpaceSpinner.Session;

namespace SpaceSpinner.Play;

/// <summary>
/// The pushes besides the swipe, by the control method stored under "Input": the keyboard's arrows
/// (and A / D), or a tap on the left or right half of the play area; and, under every method, a
/// gamepad's shoulder buttons and stick flicks. The mouse swipe is the spinner's own and works
/// under every method. Every push goes through <see cref="Spinner.Push"/>, so a round counts, times
/// and pays them as it does swipes.
///
/// A quick press of a key or a quick tap pushes as a medium swipe; holding it charges the push up
/// to the strongest swipe's, and it goes when let go. However fast the presses come, these pushes
/// land no closer together than a swipe can follow a swipe (<see cref="PushStrength.MinPushGap"/>):
/// one that comes sooner waits for the gap to pass, and while one waits, further ones are dropped.
///
/// A push to the left turns the spinner counter-clockwise (its top goes left), one to the right
/// clockwise. The gamepad's Start presses the pause button (and, on the pause popup, resume).
/// </summary>
public class PushControls : Behaviour
{
    /// <summary>A press let go sooner than this is a tap, a medium push; the charge (and its bar) starts after it.</summary>
    public const float ChargeDelay = 0.1f;

    /// <summary>Holding for this long after the delay charges the push fully (in all, as long as the gap between two pushes); longer adds nothing.</summary>
    public const float ChargeTime = 0.15f;

    /// <summary>Gap between the bar's frame and its fill at either end, pixels.</summary>
    public const float ChargeBarInset = 10f;

    /// <summary>Torque of a tap, a quick key press or a pad push: a medium swipe.</summary>
    public static float TapForce => PushStrength.Medium;

    /// <summary>Torque of a fully charged push: the strongest swipe.</summary>
    public static float FullChargeForce => PushStrength.Strongest;

    private const Keys LeftKeys = Keys.Left | Keys.A;
    private const Keys RightKeys = Keys.Right | Keys.D;

    /// <summary>The charge bar: shown while a key push charges, its fill the charge.</summary>
    public GameObject chargeBar = null!;
    public UiImage chargeFill = null!;
    public UiText chargeCaption = null!;
    public Color chargeLow;
    public Color chargeHigh;

    /// <summary>The tutorial's line, told how the stored method pushes.</summary>
    public UiText tutorialText = null!;
    public string keyboardTutorial = "";
    public string tapTutorial = "";
    public string dragTutorial = "";

    /// <summary>The tutorial's picture, and the method's own for each.</summary>
    public UiImage tutorialPicture = null!;
    public Texture keyboardPicture = null!;
    public Texture tapPicture = null!;
    public Texture dragPicture = null!;
    private string _swipeTutorial = "";

    /// <summary>The play area: the arrows push only while it has the focus (elsewhere they move the focus, along the design strip too).</summary>
    public UiSelectable playArea = null!;

    /// <summary>The buttons the pad's Start presses.</summary>
    public UiButton pauseButton = null!;
    public UiButton resumeButton = null!;

    private Keys _keysBefore;
    private Keys _chargeKeys;
    private int _chargeDirection;
    private float _held;
    private bool _tapArmed;
    private Vector2 _tapStart;
    private int _waitingDirection;
    private float _waitingForce;
    private InputState? _input;
    private readonly SpinGrab _grab = new();
    private int _pushesBeforeGrab;
    private bool _grabLetGo;
    private float _letGoSpeed;
    private UiRect _fillRect = null!;
    private float _fillWidth;

    /// <summary>The method in force (what the settings screen last stored).</summary>
    public static InputMethod Method => Managers.Input.inputType;

    /// <summary>How long the key of the charging push has been held, seconds (0 when none charges).</summary>
    internal float HeldSeconds => _chargeDirection == 0 ? 0 : _held;

    /// <summary>The charge as the bar shows it, 0 to 1.</summary>
    public static float ChargeFraction(float heldSeconds) => Math.Clamp((heldSeconds - ChargeDelay) / ChargeTime, 0f, 1f);

    /// <summary>The torque of a key or tap push let go after <paramref name="heldSeconds"/>.</summary>
    public static float ForceFor(float heldSeconds) => TapForce + (FullChargeForce - TapForce) * ChargeFraction(heldSeconds);

    /// <summary>The stored method: "Input" as 0 to 2; anything else (or nothing) is the first, the keyboard.</summary>
    public static InputMethod StoredMethod()
    {
        return (InputMethod)StoredKeys.ReadInt(GameSession.Current.Store, StoredKeys.Input);
    }

    protected override void OnCreated()
    {
        Managers.Input.inputType = StoredMethod();
        _input = Runtime.Current.Input;
        _input.ClaimedForPlay = ClaimedKeys;
        chargeBar.SetActive(false);
        _swipeTutorial = tutorialText.Text;
        _fillRect = chargeFill.GameObject.GetComponent<UiRect>()!;
        _fillWidth = _fillRect.SizeDelta.X;
    }

    protected override void OnDestroyed()
    {
        if (_input is not null && _input.ClaimedForPlay == ClaimedKeys)
            _input.ClaimedForPlay = null;
    }

    /// <summary>
    /// While the spinner takes pushes the sideways keys are play, not focus moves: under the keyboard
    /// method from the start of the round, under the others once the spinner runs (a pad's flick
    /// pushes then, and the design strip is shut).
    /// </summary>
    private Keys ClaimedKeys()
    {
        if (!CanPush(out var spinner) || !ArrowsPush())
            return Keys.None;
        return Method == InputMethod.KeyboardInput || spinner.spinState == Spinner.SpinState.Running
            ? LeftKeys | RightKeys
            : Keys.None;
    }

    /// <summary>The arrows belong to the play while the play area has the focus (or nothing has).</summary>
    private bool ArrowsPush() => Runtime.Current.Ui.Focused is not { } focused || ReferenceEquals(focused, playArea);

    private static bool CanPush(out Spinner spinner)
    {
        spinner = null!;
        if (Managers.Game is not { } game || game.FidgetSpinner is not { } s)
            return false;
        spinner = s;
        return game.Round.InputAllowed && s.IsActiveAndEnabled && s.spinState != Spinner.SpinState.Stop;
    }

    protected override void OnFrame()
    {
        var input = Runtime.Current.Input;
        var keys = Keys.None;
        var arrows = ArrowsPush() ? LeftKeys | RightKeys : Keys.A | Keys.D;
        if (input.KeyboardHeld(LeftKeys & arrows)) keys |= LeftKeys;
        if (input.KeyboardHeld(RightKeys & arrows)) keys |= RightKeys;
        var pressed = keys & ~_keysBefore;
        _keysBefore = keys;

        if (input.KeyPressed(Keys.Pause))
            PressPause();
        TellTutorial();

        if (!CanPush(out var spinner))
        {
            // Time up, a popup or the menu: a charge in progress is dropped, not released.
            // A push waiting for its gap is dropped too.
            _chargeDirection = 0;
            _tapArmed = false;
            _waitingDirection = 0;
            _grab.Drop();
            _grabLetGo = false;
            ShowCharge();
            return;
        }

        if (_waitingDirection != 0 && Ready(spinner))
        {
            int waiting = _waitingDirection;
            _waitingDirection = 0;
            spinner.Push(waiting, _waitingForce);
        }
        if (Method == InputMethod.KeyboardInput)
            Keyboard(spinner, keys, pressed);
        else if (Method == InputMethod.TouchLRInput)
            Taps(spinner);
        else
            _chargeDirection = 0;
        if (Method == InputMethod.DragInput)
            Grabs(spinner);
        else
            _grab.Lifted();
        if (input.PadPush != 0)
            Release(spinner, input.PadPush, TapForce);
        ShowCharge();
    }

    private void Keyboard(Spinner spinner, Keys held, Keys pressed)
    {
        if (_chargeDirection == 0)
        {
            // One charge at a time: the key that started it owns it until it is let go.
            if ((pressed & LeftKeys) != 0)
                BeginCharge(LeftKeys, +1);
            else if ((pressed & RightKeys) != 0)
                BeginCharge(RightKeys, -1);
            return;
        }
        if ((held & _chargeKeys) != 0)
        {
            _held += Time.DeltaTime;
            return;
        }
        int direction = _chargeDirection;
        _chargeDirection = 0;
        Release(spinner, direction, ForceFor(_held));
    }

    /// <summary>Whether a push may land now: the gap since the spinner's last push, of any kind, has passed.</summary>
    private static bool Ready(Spinner spinner) => Time.GameTime >= spinner.LastPushTime + PushStrength.MinPushGap - 1e-6;

    /// <summary>A push let go: it lands now, or once the gap has passed; while one waits, this one is over the rate and dropped.</summary>
    private void Release(Spinner spinner, int direction, float force)
    {
        if (_waitingDirection == 0 && Ready(spinner))
        {
            spinner.Push(direction, force);
            return;
        }
        if (_waitingDirection != 0)
            return;
        _waitingDirection = direction;
        _waitingForce = force;
    }

    private void BeginCharge(Keys keys, int direction)
    {
        _chargeKeys = keys;
        _chargeDirection = direction;
        _held = 0;
    }

    /// <summary>
    /// A tap (a touch that moved less than a swipe) on the play area: the bottom band and the
    /// interface are not play. Held in place it charges as a key does; once it has moved a swipe's
    /// threshold it is no tap, and its charge is dropped (a swipe may push instead).
    /// </summary>
    private void Taps(Spinner spinner)
    {
        if (Touchscreen.TouchCount != 1)
        {
            _tapArmed = false;
            _chargeDirection = 0;
            return;
        }
        var touch = Touchscreen.GetTouch(0);
        bool inBand = SwipeControll.bottomCenter.Contains(touch.Position);
        bool near = Vector2.Distance(_tapStart, touch.Position) < SwipeControll.Threshold;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                _tapArmed = !inBand && !Runtime.Current.Ui.PointerOverInterface;
                _tapStart = touch.Position;
                if (_tapArmed)
                {
                    _chargeDirection = _tapStart.X < World.ScreenSize.X / 2 ? +1 : -1;
                    _held = 0;
                }
                break;
            case TouchPhase.Moved or TouchPhase.Stationary when _tapArmed:
                if (near)
                {
                    _held += Time.DeltaTime;
                    break;
                }
                _tapArmed = false;
                _chargeDirection = 0;
                break;
            case TouchPhase.Ended when _tapArmed:
                _tapArmed = false;
                int direction = _chargeDirection;
                _chargeDirection = 0;
                if (!inBand && near)
                    Release(spinner, direction, ForceFor(_held));
                break;
            case TouchPhase.Canceled:
                _tapArmed = false;
                _chargeDirection = 0;
                break;
        }
    }

    /// <summary>
    /// The drag method's grab: a finger that goes down on the spinner's disc holds it, and when it
    /// lets go, the speed at which it was turning the spinner round its hub is one push. The swipe
    /// works as under every method, so a grab that ends as a sideways swipe has pushed by the
    /// swipe's rule in the frame that read the lift; the grab then adds nothing, and one gesture is
    /// one push. That is known only once that frame is over, so the grab's own push lands in the
    /// frame after the lift.
    /// </summary>
    private void Grabs(Spinner spinner)
    {
        if (_grabLetGo)
        {
            _grabLetGo = false;
            float force = SpinGrab.ForceFor(_letGoSpeed, spinner.Body.Inertia);
            if (spinner.spinCount == _pushesBeforeGrab && force > 0)
                spinner.Push(_letGoSpeed > 0 ? 1 : -1, force);
        }
        if (Touchscreen.TouchCount != 1)
        {
            // A second finger drops the grab; none at all ends it.
            if (Touchscreen.TouchCount == 0)
                _grab.Lifted();
            else
                _grab.Drop();
            return;
        }
        var touch = Touchscreen.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            if (!Runtime.Current.Ui.PointerOverInterface && spinner.OnDisc(touch.Position))
            {
                _grab.Begin(Time.UnscaledTime, spinner.AngleOf(touch.Position));
                _pushesBeforeGrab = spinner.spinCount;
            }
            return;
        }
        if (!_grab.Holding)
            return;
        bool ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (!_grab.Active || touch.Phase == TouchPhase.Canceled)
        {
            // Dropped (by a popup, a second finger) or cancelled: the touch stays the grab's, and it pushes nothing.
            if (ended)
                _grab.Lifted();
            return;
        }
        // The frame that reads the lift is no stillness of the finger: it turns no further in it.
        if (touch.Phase != TouchPhase.Ended || touch.DeltaPosition != Vector2.Zero)
            _grab.Track(Time.UnscaledTime, spinner.AngleOf(touch.Position));
        if (!ended)
            return;
        _letGoSpeed = _grab.Release();
        _grabLetGo = true;
    }

    /// <summary>Start is the pause button while it shows, and resume while the pause popup is open.</summary>
    private void PressPause()
    {
        var popup = Managers.UI.popup;
        switch (popup.GetCurrentPopupState())
        {
            case PopUp.PopupState.NONE:
                pauseButton.Click();
                break;
            case PopUp.PopupState.PAUSE:
                resumeButton.Click();
                break;
        }
    }

    private void TellTutorial()
    {
        var (text, picture) = Method switch
        {
            InputMethod.KeyboardInput => (keyboardTutorial, keyboardPicture),
            InputMethod.TouchLRInput => (tapTutorial, tapPicture),
            InputMethod.DragInput => (dragTutorial, dragPicture),
            _ => (_swipeTutorial, keyboardPicture),
        };
        if (!ReferenceEquals(tutorialText.Text, text))
            tutorialText.Text = text;
        if (!ReferenceEquals(tutorialPicture.Sprite, picture))
            tutorialPicture.Sprite = picture;
    }

    /// <summary>The bar grows from its end towards the way of the push: from the right for a push to the left.</summary>
    private void ShowCharge()
    {
        float fraction = _chargeDirection == 0 ? 0 : ChargeFraction(_held);
        bool show = _chargeDirection != 0 && _held >= ChargeDelay;
        if (chargeBar.ActiveSelf != show)
            chargeBar.SetActive(show);
        if (!show)
            return;
        var side = _chargeDirection > 0 ? new Vector2(1, 0.5f) : new Vector2(0, 0.5f);
        _fillRect.Place(side, new Vector2((_chargeDirection > 0 ? -1 : 1) * (ChargeBarInset), 0), new Vector2(_fillWidth * fraction, _fillRect.SizeDelta.Y));
        chargeFill.FillAmount = fraction;
        chargeFill.Color = Color.LerpUnclamped(chargeLow, chargeHigh, fraction);
        chargeCaption.Text = fraction >= 1f
            ? (_chargeDirection > 0 ? "\u2190 Full power!" : "Full power! \u2192")
            : (_chargeDirection > 0 ? "\u2190 Charging" : "Charging \u2192");
    }
}
