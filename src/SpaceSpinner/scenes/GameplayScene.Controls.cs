/*
 * Builds the charge bar on the in-game screen and a PushControls component on an object of its
 * own, then hands that component what it works with: the bar's parts and colours, three tutorial
 * texts with their pictures, and the pause, play area and resume buttons. No input is read here.
 * Existing parts are looked up by name, so the in-game layer and the popup canvas must be built
 * before ComposeControls runs.
 */
using System.Numerics;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Play;
using SpaceSpinner.Session;
using static SpaceSpinner.Scenes.UiBuild;

namespace SpaceSpinner.Scenes;

public static partial class GameplayScene
{
    /// <summary>Where the charge bar of a key push sits: below the spinner, above the tutorial line.</summary>
    public static readonly Vector2 ChargeBarPosition = new(0, 515);
    public static readonly Vector2 ChargeBarSize = new(620, 56);
    public static readonly Color ChargeLowColour = Color.FromHex(0xFFE066);
    public static readonly Color ChargeHighColour = Color.FromHex(0xFF6B35);

    /// <summary>The pushes by key, tap and gamepad, and the bar that shows a key push charging.</summary>
    private static void ComposeControls(SharedObjects p)
    {
        var art = GameSession.Current.Assets.Art;
        var inGame = p.Canvas.FindChild("InGameUI")!;
        // The node is 80 taller than the frame, 136 in all: the 56-high frame sits at the bottom
        // and the 70-high caption at the top, which leaves 10 between them.
        var bar = Node(inGame, "ChargeBar", Bottom, ChargeBarPosition, new Vector2(ChargeBarSize.X, ChargeBarSize.Y + 80));
        var frame = Image(bar, "ChargeFrame", art.BarFrame, Bottom, Vector2.Zero, ChargeBarSize);
        frame.RaycastTarget = false;
        // The fill is drawn whole and sized to the charge, from the end the push starts at.
        var frameRect = frame.GameObject;
        // The inset comes off both ends of the width, so the margins left and right are equal, and
        // 12 comes off the height, so the fill is 44 high in the 56-high frame.
        var fill = Image(frameRect, "ChargeFill", art.BarFill, Left, new Vector2(PushControls.ChargeBarInset, 0), ChargeBarSize - new Vector2(2 * PushControls.ChargeBarInset, 12), ChargeLowColour);
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        var caption = Label(bar, "ChargeCaption", "", Top, Vector2.Zero, new Vector2(ChargeBarSize.X, 70), 48, GoldColour);

        var controls = new GameObject("PushControls").AddComponent<PushControls>();
        controls.chargeBar = bar;
        controls.chargeFill = fill;
        controls.chargeCaption = caption;
        controls.chargeLow = ChargeLowColour;
        controls.chargeHigh = ChargeHighColour;
        controls.tutorialText = inGame.FindChild("TutorialText")!.GetComponent<UiText>()!;
        // Texts and pictures go in pairs by prefix (keyboard, tap, drag), so a change to one
        // gesture's hint touches both.
        controls.keyboardTutorial = "Press \u2190 or \u2192 to push,\nhold the key to charge!";
        controls.tapTutorial = "Tap left or right of the\nspinner, hold to charge!";
        controls.dragTutorial = "Grab the spinner and\nspin it round, let go!";
        controls.tutorialPicture = inGame.FindChild("TutorialPicture")!.GetComponent<UiImage>()!;
        controls.keyboardPicture = art.TutorialPicture;
        controls.tapPicture = art.TutorialTaps;
        controls.dragPicture = art.TutorialGrab;
        controls.pauseButton = inGame.FindChild("PauseButton")!.GetComponent<UiButton>()!;
        controls.playArea = inGame.FindChild("PlayArea")!.GetComponent<UiButton>()!;
        controls.resumeButton = p.PopupCanvas.FindChild("ResumeButton")!.GetComponent<UiButton>()!;
    }
}
