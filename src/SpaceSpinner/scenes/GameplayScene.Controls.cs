using System.Numerics;
using static SpaceSpinner.Scenes.UiBuild;

namespace SpaceSpinner.Scenes;

public static partial class GameplayScene
{
    /// <summary>Where the charge bar of a key push sits: below the spinner, above the tutorial line.</summary>
    public static readonly Vector2 ChargeBarPosition = new(0, 505);
    public static readonly Vector2 ChargeBarSize = new(620, 56);
    public static readonly Color ChargeLowColour = Color.FromHex(0x74C0FC);
    public static readonly Color ChargeHighColour = Color.FromHex(0xFF922B);

    /// <summary>The pushes by key, tap and gamepad, and the bar that shows a key push charging.</summary>
    private static void ComposeControls(Parts p)
    {
        var art = GameAssets.Art;
        var inGame = p.Canvas.FindChild("InGameUI")!;
        var bar = Node(inGame, "ChargeBar", Bottom, ChargeBarPosition, new Vector2(ChargeBarSize.X, ChargeBarSize.Y + 80));
        var frame = Image(bar, "ChargeFrame", art.BarFrame, Bottom, Vector2.Zero, ChargeBarSize);
        frame.RaycastTarget = false;
        var fill = Image(bar, "ChargeFill", art.BarFill, Bottom, new Vector2(0, 6), ChargeBarSize - new Vector2(20, 12), ChargeLowColour);
        fill.Fill = FillMode.Horizontal;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        var caption = Label(bar, "ChargeCaption", "", Top, Vector2.Zero, new Vector2(ChargeBarSize.X, 70), 48, GoldColour);

        var controls = new GameObject("PushControls").AddComponent<PushControls>();
        controls.chargeBar = bar;
        controls.chargeFill = fill;
        controls.chargeCaption = caption;
        controls.chargeLow = ChargeLowColour;
        controls.chargeHigh = ChargeHighColour;
        controls.pauseButton = inGame.FindChild("PauseButton")!.GetComponent<UiButton>()!;
        controls.resumeButton = p.PopupCanvas.FindChild("ResumeButton")!.GetComponent<UiButton>()!;
    }
}
