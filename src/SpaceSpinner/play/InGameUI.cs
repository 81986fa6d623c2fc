using System.Collections;
using System.Globalization;
using System.Numerics;
using SpaceSpinner.Engine.Animation;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using SpaceSpinner.Session;

namespace SpaceSpinner.Play;

/// <summary>
/// The in-game screen: the round timer with its bar and tick, the info line, the balance, the
/// tutorial hand and picture, the back and pause buttons, the coins and the design strip, and the
/// background light show.
///
/// The coin balance is the ledger's (<see cref="CoinLedger"/>): a payment or a purchase changes it
/// there at once, and this screen displays the ledger's shown count.
/// </summary>
public class InGameUI : Behaviour
{
    public UiText info = null!;
    public UiText score = null!;
    public UiButton gameBackButton = null!;
    public UiImage fillBar = null!;
    public List<GameObject> FidgetOverlay = [];
    public List<GameObject> FidgetNewOverlay = [];
    public GameObject BGLight = null!;
    public GameObject moveCoin = null!;
    public GameObject GamePlayFidget = null!;
    public GameObject HandTutorial = null!;
    public GameObject TutorialImage = null!;
    public UiRect currencyIcon = null!;
    public UiRect Grid = null!;
    public GameObject moveCoinEndPosition = null!;
    public Color infoInitColor;
    /// <summary>Input allowed (forwards to the round's owner, <see cref="Round"/>).</summary>
    public bool isStart
    {
        get => Round.InputAllowed;
        set
        {
            if (value)
                Round.AllowInput();
            else
                Round.BlockInput();
        }
    }

    private float time;


    /// <summary>A design was bought (its number), after the spinner has taken it on.</summary>
    public event Action<int>? DesignBought;

    /// <summary>A rewarded video paid its coins (the amount).</summary>
    public event Action<int>? RewardPaid;

    // The light show's waits, made once: a wait holds only its length.
    private static readonly Wait s_lightFirstWait = Wait.Seconds(1);
    private static readonly Wait s_flashOn = Wait.Seconds(0.05);
    private static readonly Wait s_flashOff = Wait.Seconds(0.03);
    private static readonly Wait[] s_lightPauses = [Wait.Seconds(2), Wait.Seconds(3), Wait.Seconds(4)];

    /// <summary>Time left in the round, seconds.</summary>
    internal float TimeLeft => time;

    /// <summary>The balance the display shows at this moment (counts towards the true balance).</summary>
    internal int ShownCoins => Ledger.Shown;

    private CoinLedger? _ledger;

    private CoinLedger Ledger => _ledger ??= GameSession.Current.Ledger;

    private Spinner Spinner => Managers.Game.FidgetSpinner;

    private static Round Round => Managers.Game.Round;

    private SoundSource? TimerSound => fillBar.GameObject.GetComponent<SoundSource>();

    // ----- the screen -----

    protected override void OnCreated()
    {
        _ledger = GameSession.Current.Ledger;
        _ledger.ShownChanged += ShowBalance;
        // The round tells its sounds to hold while a popup is open.
        if (Managers.Game is { } game)
            game.Round.SoundsHeld += PauseTimerSound;
    }

    protected override void OnDestroyed()
    {
        if (_ledger is not null)
            _ledger.ShownChanged -= ShowBalance;
    }

    protected override void OnEnabled()
    {
        infoInitColor = info.Color;
        ResetTimer();
        CheckAvailableFidget();
        UpdateScore();
        ActiveGameplayFidget();
        TutorialState(true);
        CallLater(nameof(StartInput), 0.5f);
    }

    protected override void OnDisabled()
    {
        Round.BlockInput();
        // An input permission still pending from the last showing must not arrive while hidden.
        CancelCall(nameof(StartInput));
        // The light show stops with the screen; it must not stop with the light on.
        if (BGLight != null)
            BGLight.SetActive(false);
        DeactiveGamePlayerFidget();
        UserPrefs.Save();
    }

    protected override void OnFrame()
    {
        var spinner = Spinner;
        if (time > 0 && Round.IsActive)
        {
            time -= Time.DeltaTime;
            fillBar.FillAmount = time / spinner.SpinTime;
            if (MathF.Round(fillBar.FillAmount * 10f, MidpointRounding.ToEven) == 8f)
                PlayTimerSound();
        }
        else if (spinner.spinState != Spinner.SpinState.Stop && Round.IsActive)
        {
            spinner.Stop();
            TimerSound?.Stop();
            spinner.LowerPitch();
            Round.BlockInput();
        }
    }

    private static readonly NumberTexts s_balanceTexts = new();

    // The label is written where the shown number changes: when the screen is shown and at each
    // step of a count, not every frame.
    private void ShowBalance(int coins) => score.Text = s_balanceTexts.Of(coins);

    public void SetInfoText(string text, bool isEnabled)
    {
        info.Enabled = isEnabled;
        info.Text = text;
        if (!isEnabled)
            info.Color = infoInitColor;
    }

    public void GameInfo(string txt) => info.Text = txt;

    public void UpdateScore() => Ledger.ShowNow();

    public void ResetTimer()
    {
        time = Spinner.SpinTime;
        fillBar.FillAmount = 1;
    }

    public void PlayTimerSound()
    {
        var tick = TimerSound;
        if (tick is not null && !tick.IsPlaying && !tick.IsPaused && SoundSwitch.IsOn)
            tick.Play();
    }

    public void PauseTimerSound(bool pause)
    {
        var tick = TimerSound;
        if (tick is null)
            return;
        if (pause)
            tick.Pause();
        else
            tick.Resume();
    }

    public void TutorialState(bool state)
    {
        HandTutorial.SetActive(state);
        TutorialImage.SetActive(UserPrefs.isTutorialShown != 1);
    }

    /// <summary>Leaves the round for the main menu; the game ends with it, so the next round waits for its first push.</summary>
    public void GameBackButtonClicked()
    {
        Managers.Audio.PlayClickSound();
        Managers.Input.isActive = false;
        Round.End();
        Managers.UI.ActivateUI(Menus.MAIN);
        Managers.Game.SetState(typeof(MenuState));
        Managers.Match.SaveMatch();
    }

    public void Pause()
    {
        Managers.Audio.PlayClickSound();
        Managers.Anal.SendCustomEvent("app:InGamePause");
        Managers.UI.popup.SetPopupState(PopUp.PopupState.PAUSE);
    }

    private void StartInput() => Round.AllowInput();

    private void ActiveGameplayFidget() => GamePlayFidget.SetActive(true);

    private void DeactiveGamePlayerFidget()
    {
        if (GamePlayFidget != null)
            GamePlayFidget.SetActive(false);
    }

    // ----- coins and designs -----

    /// <summary>Pays coins: five flying coins, the balance counted up, the coin icon pulsing.</summary>
    public void AddCoins(int amount)
    {
        MoveCoin(5);
        Ledger.Pay(amount);
        Animate.Scale(currencyIcon.Transform, new Vector3(1.2f, 1.2f, 1f), 0.5f)
            .OnDone(() => Animate.Scale(currencyIcon.Transform, Vector3.One, 0.5f));
        // Paid coins reach the disk now, not only when the screen closes (a crash in between loses them).
        UserPrefs.Save();
    }

    /// <summary>Takes coins, the balance counted down.</summary>
    public void DeductCoins(int amount) => Ledger.Spend(amount);

    public void UseFidget(int index)
    {
        Managers.Anal.SendCustomEvent("app:InGameFidget " + index.ToString(CultureInfo.InvariantCulture));
        Log.Info("Use Fidget get Clicked");
        if (index < 0 || index >= UserPrefs.FidgetPrice.Length)
            return;
        // A negative stored price counts as owned: it never pays coins out.
        int price = Math.Max(0, UserPrefs.FidgetPrice[index]);
        // Refused (too few coins, or a push already given): the design's padlock and price say why.
        if (UserPrefs.CoinCount < price)
            return;
        if (Spinner.spinState != Spinner.SpinState.Idle)
            return;
        DeductCoins(price);
        if (price > 0) Managers.Audio.PlayPurchaseSound();
        Managers.Anal.SendCustomEvent("app:InGameFidgetSelect " + index.ToString(CultureInfo.InvariantCulture));
        UserPrefs.FidgetPrice[index] = 0;
        FidgetNewOverlay[index].SetActive(false);
        UserPrefs.CurrentFidget = index;
        Spinner.SetCurrentFidget();
        CheckAvailableFidget();
        if (price > 0)
            DesignBought?.Invoke(index);
        // The coins spent and the design taken reach the disk together.
        UserPrefs.Save();
    }

    /// <summary>Pays a video's reward like any coins, and tells whoever celebrates it.</summary>
    public void PayReward(int amount)
    {
        AddCoins(amount);
        RewardPaid?.Invoke(amount);
    }

    public void GetStones()
    {
        if (Spinner.spinState == Spinner.SpinState.Idle)
            Managers.UI.popup.SetPopupState(PopUp.PopupState.WATCHVIDEO);
    }

    public void CheckAvailableFidget()
    {
        var prices = UserPrefs.FidgetPrice;
        for (int i = 0; i < prices.Length; i++)
        {
            if (UserPrefs.CoinCount < prices[i])
            {
                FidgetOverlay[i].SetActive(true);
                continue;
            }
            if (prices[i] < 1)
            {
                FidgetNewOverlay[i].SetActive(false);
            }
            else
            {
                Managers.Audio.PlayFidgetAvailableSound();
                FidgetNewOverlay[i].SetActive(true);
                ScrollGrid(-GameplayScene.DesignSpacing * i);
            }
            FidgetOverlay[i].SetActive(false);
        }
    }

    private DesignStrip? Strip => Grid.Transform.Parent?.GameObject.GetComponent<DesignStrip>();

    /// <summary>The strip's glide to a design: its scroller keeps it within the strip's ends and lets a drag take over.</summary>
    private void ScrollGrid(float x)
    {
        if (Strip is { } strip)
            strip.Scroll.ScrollTo(x, 2f);
        else
            Animate.AnchoredPosition(Grid, new Vector2(x, 0), 2f);
    }

    public void MoveCoin(int totalCoin)
    {
        for (int i = 0; i < totalCoin; i++)
            World.Copy(moveCoin);
    }

    // ----- the background light show -----

    public void StartBGLight() => StartRoutine(BGLightHandler());

    private IEnumerator BGLightHandler()
    {
        yield return s_lightFirstWait;
        while (Round.IsActive)
        {
            Managers.Audio.PlayBGLightSound();
            BGLight.SetActive(true);
            yield return s_flashOn;
            BGLight.SetActive(false);
            yield return s_flashOff;
            BGLight.SetActive(true);
            yield return s_flashOn;
            BGLight.SetActive(false);
            yield return s_flashOff;
            BGLight.SetActive(true);
            yield return s_flashOn;
            BGLight.SetActive(false);
            // A whole number of seconds: 2, 3 or 4.
            yield return s_lightPauses[Rng.Range(2, 5) - 2];
        }
    }
}

/// <summary>A flying coin: starts near the spinner, shrinks and flies to the balance, then is gone.</summary>
public class MoveCoin : Behaviour
{
    /// <summary>Where the coin lands instead of the in-game balance (the menu's balance), when set before its first frame.</summary>
    public Vector3? EndAt;

    protected override void OnFirstFrame()
    {
        var p = Managers.Game.FidgetSpinner.Transform.Position;
        Transform.Position = new Vector3(Rng.Range(p.X - 1f, p.X + 1f), Rng.Range(p.Y - 1f, p.Y + 1f), 0);
        var end = EndAt ?? Managers.UI.inGameUI.moveCoinEndPosition.Transform.Position;
        Animate.Scale(Transform, new Vector3(0.5f, 0.5f, 1f), 0.5f);
        Animate.Position(Transform, end, Rng.Range(0.5f, 1f)).OnDone(() => World.Destroy(GameObject));
    }
}
