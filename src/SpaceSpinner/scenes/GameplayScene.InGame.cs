using System.Numerics;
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
        // The arrows and Space push the spinner here; Tab and Enter work the buttons.
        scope.KeysForGame = Keys.Left | Keys.Right | Keys.Up | Keys.Down | Keys.Space;
        var ui = layer.AddComponent<InGameUI>();
        p.UI.inGameUI = ui;

        // Top bar, below the banner: back, balance, pause.
        float barY = -BannerHeight - 90;
        var back = IconButton(layer, "GameBackButton", art.IconBack, TopLeft, new Vector2(110, barY), 130, ui.GameBackButtonClicked);
        back.GameObject.SetActive(false); // the countdown shows it
        ui.gameBackButton = back;
        scope.DefaultControl = IconButton(layer, "PauseButton", art.IconPause, TopRight, new Vector2(-110, barY), 130, ui.Pause);

        var balance = Node(layer, "Balance", Top, new Vector2(0, barY), new Vector2(420, 120));
        Image(balance, "BalancePlate", art.Button, Centre, Vector2.Zero, new Vector2(420, 110), new Color(0.05f, 0.06f, 0.16f, 0.75f));
        var icon = Image(balance, "CurrencyIcon", art.CoinIcon, Left, new Vector2(70, 0), new Vector2(96, 96));
        ui.currencyIcon = icon.GameObject.GetComponent<UiRect>()!;
        ui.score = Label(balance, "Score", "0", Right, new Vector2(-30, 0), new Vector2(270, 100), 64, GoldColour, TextAlign.Right);

        // The round timer.
        float timerY = barY - 130;
        Image(layer, "TimerFrame", art.BarFrame, Top, new Vector2(0, timerY), new Vector2(900, 64));
        var fill = Image(layer, "TimerFill", art.BarFill, Top, new Vector2(-0, timerY), new Vector2(880, 44), Color.FromHex(0x74C0FC));
        fill.Fill = FillMode.Horizontal;
        var tick = fill.GameObject.AddComponent<SoundSource>();
        tick.Clip = GameSession.Current.Assets.Sounds.TimerTick;
        tick.Loop = true;
        tick.Volume = 0.7f;
        ui.fillBar = fill;

        // The info line (countdown digits and messages), between the timer and the spinner's top: two
        // lines of it ("Gameover" / "won") must clear the spinner's upper arm.
        ui.info = Label(layer, "Info", "", Top, new Vector2(0, timerY - 80), new Vector2(1000, 260), 120, Color.White);
        // A dark edge keeps the digits readable over the brightest part of the backdrop as they fade.
        ui.info.Outline = InfoOutline;
        ui.info.OutlineWidth = 0.05f;
        ui.info.Enabled = false;

        // Tutorial: a hand over the spinner and, until the first push ever, a picture.
        var spinnerScreen = ScreenOf(SpinnerPosition);
        var hand = Image(layer, "HandTutorial", art.Hand, BottomLeft, spinnerScreen + new Vector2(150, -260), new Vector2(220, 220));
        hand.RaycastTarget = false;
        ui.HandTutorial = hand.GameObject;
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
}
