using System.Numerics;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Play;
using SpaceSpinner.Session;
using static SpaceSpinner.Scenes.UiBuild;

namespace SpaceSpinner.Scenes;

public static partial class GameplayScene
{
    /// <summary>The in-game screen: top bar, timer, info line, tutorial, design strip, coins and the light.</summary>
    private static void ComposeInGame(SharedObjects p)
    {
        var art = GameSession.Current.Assets.Art;
        var layer = Layer(p.Canvas, "InGameUI");
        var scope = layer.AddComponent<FocusScope>();
        var ui = layer.AddComponent<InGameUI>();
        p.UI.inGameUI = ui;

        // Top bar, below the banner: back, balance, pause.
        float barY = -BannerHeight - 90;
        var back = IconButton(layer, "GameBackButton", art.IconBack, TopLeft, new Vector2(110, barY), 130, ui.GameBackButtonClicked);
        back.GameObject.SetActive(false); // the countdown shows it
        ui.gameBackButton = back;
        IconButton(layer, "PauseButton", art.IconPause, TopRight, new Vector2(-110, barY), 130, ui.Pause);

        var balance = Node(layer, "Balance", Top, new Vector2(0, barY), new Vector2(420, 120));
        Image(balance, "BalancePlate", art.Button, Centre, Vector2.Zero, new Vector2(420, 110), new Color(0.05f, 0.06f, 0.16f, 0.75f));
        var icon = Image(balance, "CurrencyIcon", art.CoinIcon, Left, new Vector2(20, 0), new Vector2(96, 96));
        ui.currencyIcon = icon.GameObject.GetComponent<UiRect>()!;
        // Six digits and more stand clear of the coin (and shrink before they would reach it).
        ui.score = Label(balance, "Score", "0", Right, new Vector2(-24, 0), new Vector2(270, 100), 64, GoldColour, TextAlign.Right);
        ui.score.ShrinkToFit = true;

        // The round timer.
        float timerY = barY - 130;
        Image(layer, "TimerFrame", art.BarFrame, Top, new Vector2(0, timerY), new Vector2(900, 64));
        var fill = Image(layer, "TimerFill", art.BarFill, Top, new Vector2(-0, timerY), new Vector2(880, 44), Color.FromHex(0x74C0FC));
        fill.Fill = FillMode.Horizontal;
        var tick = fill.GameObject.AddComponent<SoundSource>();
        tick.Clip = GameSession.Current.Assets.Sounds.TimerTick;
        tick.Loop = true;
        tick.Volume = 0.7f;
        tick.Trim = TickTrim;
        ui.fillBar = fill;

        // The info line (countdown digits and messages), between the timer and the spinner's top: two
        // lines of it ("Gameover" / "won") must clear the spinner's upper arm.
        ui.info = Label(layer, "Info", "", Top, new Vector2(0, timerY - 80), new Vector2(1000, 260), 120, Color.White);
        // A dark edge keeps the digits readable over the brightest part of the backdrop as they fade.
        ui.info.Outline = InfoOutline;
        ui.info.OutlineWidth = 0.05f;
        ui.info.Enabled = false;

        // The play area round the spinner: where a round starts the focus. While it has the focus
        // the arrows and Space push the spinner; Tab and Enter work the buttons. The pointer passes
        // through it to the spinner.
        var spinnerScreen = ScreenOf(SpinnerPosition);
        var playArea = Node(layer, "PlayArea", BottomLeft, spinnerScreen - PlayAreaSize / 2, PlayAreaSize).AddComponent<UiButton>();
        playArea.TakesPointer = false;
        playArea.KeysForGame = Keys.Left | Keys.Right | Keys.Up | Keys.Down | Keys.Space;
        playArea.FocusRing = art.FocusRingRound;
        scope.DefaultControl = playArea;
        scope.BackToDefault = true;

        // Tutorial: a hand over the spinner and, until the first push ever, a picture.
        ui.HandTutorial = ComposeHint(layer, spinnerScreen);
        var tutorial = Node(layer, "TutorialImage", Bottom, new Vector2(0, 330), new Vector2(900, 200));
        var pic = Image(tutorial, "TutorialPicture", art.TutorialPicture, Left, new Vector2(0, 0), new Vector2(300, 200));
        pic.RaycastTarget = false;
        // The text starts clear of the picture's right edge.
        Label(tutorial, "TutorialText", "Swipe across the spinner\nto give it a push!", Right, new Vector2(0, 0), new Vector2(580, 200), 42);
        ui.TutorialImage = tutorial;

        ComposeDesignStrip(layer, ui, p.Spinner);

        // The background light: a flare behind the spinner, switched on and off by the light show.
        // A burst is three flashes, as many as one second may hold; soft enough that the spin's own
        // changes seen through its blur in the same second do not make a fourth over a wide field.
        var light = new GameObject("BGLight");
        light.Transform.LocalPosition = SpinnerPosition + new Vector3(0, 1.5f, 0);
        var flare = light.AddComponent<SpriteRenderer>();
        flare.Sprite = art.BGLight;
        flare.Size = new Vector2(16, 16);
        flare.SortingOrder = -10;
        flare.Color = new Color(0.75f, 0.85f, 1f, 0.6f);
        light.SetActive(false);
        ui.BGLight = light;

        // Flying coins and where they land (over the coin icon).
        var coin = GameObject.Template("MoveCoin");
        var coinLook = coin.AddComponent<SpriteRenderer>();
        coinLook.Sprite = art.Coin;
        coinLook.Size = new Vector2(1.1f, 1.1f);
        coinLook.SortingOrder = 50;
        coin.AddComponent<MoveCoin>();
        ui.moveCoin = coin;
        var end = new GameObject("MoveCoinEnd");
        end.Transform.LocalPosition = WorldOf(new Vector2(540 - 210 + 70, 1920 + barY));
        ui.moveCoinEndPosition = end;

        ui.GamePlayFidget = p.Spinner.GameObject;
        layer.SetActive(false);
    }

    /// <summary>The keys of the hint under the keyboard: beside the spinner's lower right.</summary>
    public static readonly Vector2 HintKeysOffset = new(280, -230);
    public static readonly Vector2 HintKeySize = new(120, 120);

    /// <summary>The tutorial hand and the parts of its gestures: the two keys, a tap's ring, the turn round the hub.</summary>
    private static GameObject ComposeHint(GameObject layer, Vector2 spinnerScreen)
    {
        var art = GameSession.Current.Assets.Art;
        var hint = Layer(layer, "HandTutorial");
        var orbit = Image(hint, "HintOrbit", art.Orbit, BottomLeft, spinnerScreen, new Vector2(480, 480), new Color(1, 1, 1, 0.8f));
        orbit.GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        var keysAt = spinnerScreen + HintKeysOffset;
        UiImage Key(string name, Texture sprite, Vector2 at)
        {
            var key = Image(hint, name, sprite, BottomLeft, at, HintKeySize);
            key.GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
            return key;
        }
        var left = Key("HintKeyLeft", art.KeyLeft, keysAt - new Vector2(68, 0));
        var right = Key("HintKeyRight", art.KeyRight, keysAt + new Vector2(68, 0));
        var ripple = Image(hint, "HintRipple", art.Ripple, BottomLeft, spinnerScreen, new Vector2(60, 60));
        ripple.GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        var hand = Image(hint, "HintHand", art.Hand, BottomLeft, spinnerScreen, new Vector2(220, 220));
        // Pivoted on the fingertip, so that the gestures place the tip.
        hand.GameObject.GetComponent<UiRect>()!.Pivot = new Vector2(90f / 192f, 1f - 59f / 192f);
        foreach (var part in new UiImage[] { orbit, left, right, ripple, hand })
            part.RaycastTarget = false;

        var gestures = hint.AddComponent<HintHand>();
        gestures.hand = hand.GameObject.GetComponent<UiRect>()!;
        gestures.handImage = hand;
        gestures.keyLeft = left.GameObject.GetComponent<UiRect>()!;
        gestures.keyRight = right.GameObject.GetComponent<UiRect>()!;
        gestures.keyLeftAt = keysAt - new Vector2(68, 0);
        gestures.keyRightAt = keysAt + new Vector2(68, 0);
        gestures.ripple = ripple.GameObject.GetComponent<UiRect>()!;
        gestures.rippleImage = ripple;
        gestures.orbit = orbit.GameObject.GetComponent<UiRect>()!;
        gestures.centre = spinnerScreen;
        return hint;
    }
}
