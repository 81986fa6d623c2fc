using System.Numerics;
using static SpaceSpinner.Scenes.UiBuild;

namespace SpaceSpinner.Scenes;

public static partial class GameplayScene
{
    /// <summary>The in-game screen: top bar, timer, info line, tutorial, design strip, coins and the light.</summary>
    private static void ComposeInGame(SharedObjects p)
    {
        var art = GameAssets.Art;
        var layer = Layer(p.Canvas, "InGameUI");
        layer.AddComponent<FocusScope>();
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
        var icon = Image(balance, "CurrencyIcon", art.CoinIcon, Left, new Vector2(70, 0), new Vector2(96, 96));
        ui.currencyIcon = icon.GameObject.GetComponent<UiRect>()!;
        ui.score = Label(balance, "Score", "0", Right, new Vector2(-30, 0), new Vector2(270, 100), 64, GoldColour, TextAlign.Right);

        // The round timer.
        float timerY = barY - 130;
        Image(layer, "TimerFrame", art.BarFrame, Top, new Vector2(0, timerY), new Vector2(900, 64));
        var fill = Image(layer, "TimerFill", art.BarFill, Top, new Vector2(-0, timerY), new Vector2(880, 44), Color.FromHex(0x74C0FC));
        fill.Fill = FillMode.Horizontal;
        var tick = fill.GameObject.AddComponent<SoundSource>();
        tick.Clip = GameAssets.Sounds.TimerTick;
        tick.Loop = true;
        tick.Volume = 0.7f;
        ui.fillBar = fill;

        // The info line (countdown digits and messages), between the timer and the spinner's top: two
        // lines of it ("Gameover" / "won") must clear the spinner's upper arm.
        ui.info = Label(layer, "Info", "", Top, new Vector2(0, timerY - 80), new Vector2(1000, 260), 120, Color.White);
        ui.info.Enabled = false;

        // Tutorial: a hand over the spinner and, until the first push ever, a picture.
        var spinnerScreen = ScreenOf(SpinnerPosition);
        var hand = Image(layer, "HandTutorial", art.Hand, BottomLeft, spinnerScreen + new Vector2(150, -260), new Vector2(220, 220));
        hand.RaycastTarget = false;
        ui.HandTutorial = hand.GameObject;
        var tutorial = Node(layer, "TutorialImage", Bottom, new Vector2(0, 330), new Vector2(900, 200));
        var pic = Image(tutorial, "TutorialPicture", art.TutorialPicture, Left, new Vector2(150, 0), new Vector2(300, 200));
        pic.RaycastTarget = false;
        Label(tutorial, "TutorialText", "Swipe across the spinner\nto give it a push!", Right, new Vector2(-20, 0), new Vector2(560, 200), 46);
        ui.TutorialImage = tutorial;

        // The design strip in the bottom band, and the offer of coins for a video.
        var strip = Node(layer, "DesignStrip", BottomLeft, new Vector2(0, 20), new Vector2(1080, 170));
        var grid = Node(strip, "Grid", BottomLeft, new Vector2(0, 0), new Vector2(DesignSpacing * 9, 170));
        ui.Grid = grid.GetComponent<UiRect>()!;
        for (int i = 0; i < 9; i++)
        {
            int design = i;
            var slot = Node(grid, "Design" + i, BottomLeft, new Vector2(100 - 75 + DesignSpacing * i, 10), new Vector2(150, 150));
            var plate = slot.AddComponent<UiImage>();
            plate.Sprite = art.DesignSlot;
            plate.Color = new Color(0.75f, 0.8f, 1f, 1f);
            var button = slot.AddComponent<UiButton>();
            button.Target = plate;
            button.AddClick(() => ui.UseFidget(design));
            Image(slot, "Picture", art.Fidgets[i], Centre, Vector2.Zero, new Vector2(124, 124)).RaycastTarget = false;
            var locked = Node(slot, "Lock", Centre, Vector2.Zero, new Vector2(150, 150));
            var shade = locked.AddComponent<UiImage>();
            shade.Sprite = art.DesignSlot;
            shade.Color = new Color(0.02f, 0.02f, 0.08f, 0.62f);
            shade.RaycastTarget = false;
            Image(locked, "LockIcon", art.Lock, Centre, new Vector2(0, 12), new Vector2(70, 70)).RaycastTarget = false;
            Label(locked, "Price", (UserPrefs.FirstRunPrices[i] / 1000) + "k", Bottom, new Vector2(0, 18), new Vector2(150, 40), 34, GoldColour).RaycastTarget = false;
            ui.FidgetOverlay.Add(locked);
            var marker = Image(slot, "NewMarker", art.NewMarker, TopRight, new Vector2(-8, -8), new Vector2(54, 54));
            marker.RaycastTarget = false;
            marker.GameObject.SetActive(false);
            ui.FidgetNewOverlay.Add(marker.GameObject);
        }
        Button(layer, "GetCoinsButton", "+1000", BottomRight, new Vector2(-40, 215), new Vector2(300, 100), ui.GetStones, ButtonAltColour, art.IconVideo, 50);

        // The background light: a flare behind the spinner, switched on and off by the light show.
        var light = new GameObject("BGLight");
        light.Transform.LocalPosition = SpinnerPosition + new Vector3(0, 1.5f, 0);
        var flare = light.AddComponent<SpriteRenderer>();
        flare.Sprite = art.BGLight;
        flare.Size = new Vector2(16, 16);
        flare.SortingOrder = -10;
        flare.Color = new Color(0.75f, 0.85f, 1f, 0.9f);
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
