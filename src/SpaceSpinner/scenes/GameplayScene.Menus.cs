/*
 * Builds the main menu, its settings and credits panels, the four popups and the toast as trees of
 * game objects, and wires each button to a handler component. ComposeMainMenu and ComposePopups
 * are the entry points; they publish their controllers through p.UI, and ComposePopups has to run
 * before ComposeRecords, which reads p.UI.popup.GameOverPopup. Every panel starts from Panel, and
 * the callers then find its plate by name, so names are part of the wiring. Siblings made later
 * are drawn over earlier ones, which makes the order of calls matter. Panels are filled once, left
 * inactive, and shown later by switching their root on.
 */
using System.Numerics;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Physics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Screens;
using SpaceSpinner.Session;
using static SpaceSpinner.Scenes.UiBuild;

namespace SpaceSpinner.Scenes;

public static partial class GameplayScene
{
    /// <summary>
    /// Joined with line breaks into one label, so an empty entry is a blank line and long sentences
    /// are split by hand. The 15 entries share a box 820 high at font size 40, about 54 units a
    /// line; further entries eat into that room.
    /// </summary>
    internal static readonly string[] CreditsLines =
    [
        "SpaceSpinner",
        "",
        "Design, code, pictures, sounds:",
        "the SpaceSpinner developers",
        "",
        "All pictures and sounds are",
        "made by the game's own code.",
        "",
        "Built with:",
        ".NET (MIT licence)",
        "Raylib-cs (Zlib licence)",
        "raylib (Zlib licence)",
        "DejaVu Sans Bold font, shipped",
        "with the game (Bitstream Vera",
        "licence, in fonts/LICENSE)",
    ];

    /// <summary>The main menu with its settings and credits panels.</summary>
    private static void ComposeMainMenu(SharedObjects p)
    {
        var art = GameSession.Current.Assets.Art;
        p.Canvas.AddComponent<VolumeRestore>();
        var layer = Layer(p.Canvas, "MainMenu");
        var scope = layer.AddComponent<FocusScope>();
        var menu = layer.AddComponent<MainMenu>();
        p.UI.mainMenu = menu;
        menu.SoundOnSprite = art.IconSoundOn;
        menu.SoundOffSprite = art.IconSoundOff;

        // Top positions give the upper edge, with y falling downwards: the logo ends 580 below the
        // banner (60 + 520) and the title starts at 600, leaving 20 between them.
        Image(layer, "Logo", art.Title, Top, new Vector2(0, -BannerHeight - 60), new Vector2(520, 520));
        Label(layer, "GameTitle", "SpaceSpinner", Top, new Vector2(0, -BannerHeight - 600), new Vector2(1000, 150), 124, GoldColour);

        var newGame = Button(layer, "NewGameButton", "New game", Centre, new Vector2(0, -60), new Vector2(640, 150), menu.NewGame, icon: art.IconPlay, fontSize: 64);
        scope.DefaultControl = newGame;
        Button(layer, "ContinueButton", "Continue", Centre, new Vector2(0, -240), new Vector2(640, 150), menu.Continue, ButtonAltColour, art.IconRetry, 64);

        // The four 150-wide icon buttons below stand 180 apart, at -270, -90, 90 and 270, which
        // leaves gaps of 30 and keeps the row centred.
        float rowY = -450;
        var sound = IconButton(layer, "SoundButton", art.IconSoundOn, Centre, new Vector2(-270, rowY), 150, menu.Sound);
        // The picture is a child named after its button plus "Icon", so renaming the button means
        // changing this string too. MainMenu gets the image itself, to go with the two sound
        // sprites it was given above.
        menu.SoundButton = sound.GameObject.FindChild("SoundButtonIcon")!.GetComponent<UiImage>()!;
        IconButton(layer, "RateButton", art.IconRate, Centre, new Vector2(-90, rowY), 150, menu.RateUs);
        var settingsButton = IconButton(layer, "SettingsButton", art.IconSettings, Centre, new Vector2(90, rowY), 150, menu.Settings);
        var creditsButton = IconButton(layer, "CreditsButton", art.IconCredits, Centre, new Vector2(270, rowY), 150, menu.Credits);

        ComposeGoalEntries(layer);
        ComposeStats(layer);
        // Made after the menu's own buttons so that the open panels cover them. Both come back
        // already closed.
        var settings = ComposeSettings(layer);
        var credits = ComposeCredits(layer);
        // Adds a second click action beside menu.Settings, which the button was made with. It has
        // to wait until here because the panel did not exist when the button was made.
        settingsButton.AddClick(() => settings.SetActive(true));
        creditsButton.AddClick(() => credits.SetActive(true));
        layer.SetActive(false);
    }

    /// <summary>
    /// Returns the full-screen root, not the plate. The plate is the child called name + "Panel",
    /// so "Settings" gives "SettingsPanel", and callers look it up by that string to place their
    /// content. The root is still active on return; the caller must give its FocusScope a default
    /// control and switch it off.
    /// </summary>
    private static GameObject Panel(GameObject parent, string name, string title, Vector2 size)
    {
        var root = Layer(parent, name);
        root.AddComponent<FocusScope>().CapturesTouches = true;
        // Dimming comes before the plate so that it lies behind it and darkens only what is
        // underneath the panel.
        Dim(root);
        var panel = Node(root, name + "Panel", Centre, Vector2.Zero, size);
        var plate = panel.AddComponent<UiImage>();
        plate.Sprite = GameSession.Current.Assets.Art.Panel;
        Label(panel, "Title", title, Top, new Vector2(0, -62), new Vector2(size.X - 80, 110), 72, GoldColour);
        return root;
    }

    private static GameObject ComposeSettings(GameObject layer)
    {
        var art = GameSession.Current.Assets.Art;
        var root = Panel(layer, "Settings", "Settings", new Vector2(900, 1240));
        var panel = root.FindChild("SettingsPanel")!;
        var settings = root.AddComponent<SettingsMenu>();

        Label(panel, "EffectsCaption", "Effects volume", Top, new Vector2(0, -190), new Vector2(800, 70), 50);
        // Each volume row is symmetrical: the 120-wide buttons at -250 and 250 end 60 units short
        // of the 260-wide figure between them.
        IconButton(panel, "EffectsDown", art.IconMinus, Top, new Vector2(-250, -280), 120, settings.DecrementSound).RepeatWhileHeld = true;
        settings.soundVolumeText = Label(panel, "EffectsValue", "100", Top, new Vector2(0, -285), new Vector2(260, 110), 76, GoldColour);
        IconButton(panel, "EffectsUp", art.IconPlus, Top, new Vector2(250, -280), 120, settings.IncrementSound).RepeatWhileHeld = true;

        Label(panel, "MusicCaption", "Music volume", Top, new Vector2(0, -440), new Vector2(800, 70), 50);
        IconButton(panel, "MusicDown", art.IconMinus, Top, new Vector2(-250, -530), 120, settings.DecrementMusic).RepeatWhileHeld = true;
        settings.musicVolumeText = Label(panel, "MusicValue", "20", Top, new Vector2(0, -535), new Vector2(260, 110), 76, GoldColour);
        IconButton(panel, "MusicUp", art.IconPlus, Top, new Vector2(250, -530), 120, settings.IncrementMusic).RepeatWhileHeld = true;

        Label(panel, "ControlCaption", "Controls", Top, new Vector2(0, -690), new Vector2(800, 70), 50);
        var ddGo = Node(panel, "ControlDropdown", Top, new Vector2(0, -780), new Vector2(620, 110));
        var ddPlate = ddGo.AddComponent<UiImage>();
        ddPlate.Sprite = art.Button;
        ddPlate.Color = ButtonAltColour;
        var dropdown = ddGo.AddComponent<UiDropdown>();
        dropdown.Target = ddPlate;
        // Options keep the order of InputMethodNames, and the caption starts on entry 0 to match,
        // so reordering the names changes which method an index stands for.
        dropdown.Options.AddRange(InputMethodNames);
        dropdown.Caption = Label(ddGo, "ControlLabel", InputMethodNames[0], Centre, Vector2.Zero, new Vector2(600, 100), 50);
        // The event's argument is dropped and InputMethodChanged takes none; SettingsMenu holds
        // the dropdown itself through the next assignment.
        dropdown.AddChange(_ => settings.InputMethodChanged());
        settings.controllerSelectionDropdown = dropdown;
        dropdown.EntryHeight = 96;
        dropdown.Bounds = panel.GetComponent<UiRect>();
        dropdown.BoundsInset = 30;

        // Placed from the root's centre, not from the plate's top. The plate reaches down to -620
        // and the button to -565. This call also closes the root, so the controls below are added
        // to an inactive panel.
        PanelBackButton(root, "SettingsBack", new Vector2(0, -500));

        // "Reduce motion": a switch between the list and the back button, made after the back
        // button so that the keys reach it after the controls that were there before it.
        Label(root, "ReduceMotionCaption", "Reduce motion", Centre, new Vector2(-120, -325), new Vector2(440, 80), 50, align: TextAlign.Left);
        // The switch spans -270 to -380, and the dropdown above ends at exactly -270 (620 - 780 -
        // 110), so moving or enlarging either one makes them overlap.
        var calm = Button(root, "ReduceMotionButton", SettingsMenu.SwitchText(false), Centre, new Vector2(250, -325), new Vector2(240, 110), settings.ReduceMotionChanged, ButtonAltColour, fontSize: 50);
        // As with icons, a button's caption is a child named after the button plus "Label".
        settings.reduceMotionText = calm.GameObject.FindChild("ReduceMotionButtonLabel")!.GetComponent<UiText>()!;
        return root;
    }

    /// <summary>A panel's back button, a direct child of the panel root it closes; the panel starts closed.</summary>
    private static void PanelBackButton(GameObject root, string name, Vector2 position)
    {
        // Button wants a click action at once, but the real handler sits on a component that can
        // be added only after the button exists. An empty action fills the gap, then is removed so
        // that closing is the sole action left.
        var back = Button(root, name, "Back", Centre, position, new Vector2(420, 130), () => { }, icon: GameSession.Current.Assets.Art.IconBack);
        var backer = back.GameObject.AddComponent<MenuBackButton>();
        back.RemoveAllClicks();
        back.AddClick(backer.OnClickBackButton);
        // Only this button closes the panel: the back key asks to quit here as on any screen.
        root.GetComponent<FocusScope>()!.DefaultControl = back;
        root.SetActive(false);
    }

    private static GameObject ComposeCredits(GameObject layer)
    {
        var art = GameSession.Current.Assets.Art;
        var root = Panel(layer, "Credits", "Credits", new Vector2(960, 1200));
        var panel = root.FindChild("CreditsPanel")!;
        Label(panel, "CreditsText", string.Join('\n', CreditsLines), Top, new Vector2(0, -170), new Vector2(880, 820), 40);
        // The credits text ends at -390 (600 - 170 - 820) and this button's top is at -415, so
        // only 25 units separate them.
        PanelBackButton(root, "CreditsBack", new Vector2(0, -480));
        return root;
    }

    /// <summary>The popup controller and its four popups, drawn over a dimmed screen.</summary>
    private static void ComposePopups(SharedObjects p)
    {
        var art = GameSession.Current.Assets.Art;
        // The controller has its own object beside the popups, so switching a popup off does not
        // switch off PopUp, which holds all four roots.
        var controllerGo = p.PopupCanvas.AddChild("PopUp");
        var popup = controllerGo.AddComponent<PopUp>();
        p.UI.popup = popup;

        // Pause.
        var pauseRoot = Panel(p.PopupCanvas, "PausePopup", "Paused", new Vector2(800, 700));
        var pause = pauseRoot.AddComponent<PauseMenu>();
        var pausePanel = pauseRoot.FindChild("PausePopupPanel")!;
        var resume = Button(pausePanel, "ResumeButton", "Resume", Centre, new Vector2(0, 30), new Vector2(560, 140), pause.Resume, icon: art.IconPlay);
        Button(pausePanel, "PauseRateButton", "Rate us", Centre, new Vector2(0, -160), new Vector2(560, 140), pause.RateUs, ButtonAltColour, art.IconRate);
        pauseRoot.GetComponent<FocusScope>()!.DefaultControl = resume;
        pauseRoot.SetActive(false);
        popup.PausePopup = pauseRoot;

        // Quit.
        var quitRoot = Panel(p.PopupCanvas, "QuitPopup", "Quit the game?", new Vector2(860, 540));
        var quit = quitRoot.AddComponent<Quit>();
        var quitPanel = quitRoot.FindChild("QuitPopupPanel")!;
        Button(quitPanel, "YesButton", "Yes", Centre, new Vector2(-190, -70), new Vector2(320, 140), quit.Yes, ButtonAltColour);
        var no = Button(quitPanel, "NoButton", "No", Centre, new Vector2(190, -70), new Vector2(320, 140), quit.No);
        // "No" is the default control here, so the default choice keeps the game running.
        quitRoot.GetComponent<FocusScope>()!.DefaultControl = no;
        quitRoot.SetActive(false);
        popup.QuitGamePopup = quitRoot;

        // Game over.
        var overRoot = Panel(p.PopupCanvas, "GameOverPopup", "Game over", new Vector2(880, 1240));
        // Only partly filled here: ComposeGameOverRecords later fetches this component and the
        // plate by name, and adds the best figures, the top speed and the badge.
        var retry = overRoot.AddComponent<Retry>();
        var overPanel = overRoot.FindChild("GameOverPopupPanel")!;
        // Taller than the others for the records, and raised so that its buttons stay where they were.
        overPanel.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, 130);
        Label(overPanel, "PushesCaption", "Pushes", Top, new Vector2(-160, -210), new Vector2(360, 80), 52);
        retry.SpinCount = Label(overPanel, "SpinCount", "0", Top, new Vector2(-160, -310), new Vector2(360, 120), 96, GoldColour);
        retry.SpinCount.ShrinkToFit = true;
        // This caption belongs to retry.MaxSpeed; the round's top speed has a separate label,
        // retry.TopSpeed.
        Label(overPanel, "SpeedCaption", "Coins won", Top, new Vector2(160, -210), new Vector2(360, 80), 52);
        // The figure is also the round's pay in coins: the coin stands clear of it, inside the frame,
        // however many digits it has (it shrinks before it reaches the coin).
        retry.MaxSpeed = Label(overPanel, "MaxSpeed", "0", Top, new Vector2(130, -310), new Vector2(300, 120), 96, GoldColour);
        retry.MaxSpeed.ShrinkToFit = true;
        // The figure's box ends at 280 (130 + 150) and the coin begins at 292 (330 - 38), a gap of
        // 12.
        Image(overPanel, "CoinsIcon", art.CoinIcon, Top, new Vector2(330, -330), new Vector2(76, 76));
        // The button's top edge is 810 below the plate's top (620 + 260 - 70). The badge from
        // ComposeGameOverRecords ends at 742, so 68 units are left for anything more.
        var again = Button(overPanel, "RetryButton", "Retry", Centre, new Vector2(0, -260), new Vector2(600, 140), retry.RetryGame, icon: art.IconRetry);
        Button(overPanel, "HomeButton", "Home", Centre, new Vector2(0, -440), new Vector2(600, 140), retry.Home, ButtonAltColour, art.IconHome);
        overRoot.GetComponent<FocusScope>()!.DefaultControl = again;
        overRoot.SetActive(false);
        popup.GameOverPopup = overRoot;

        // Watch a video for coins.
        var videoRoot = Panel(p.PopupCanvas, "WatchVideoPopup", "Free coins!", new Vector2(880, 860));
        var video = videoRoot.AddComponent<WatchVideo>();
        var videoPanel = videoRoot.FindChild("WatchVideoPopupPanel")!;
        // The amount is plain text, not read from the code that pays it, so a changed reward needs
        // this string changed as well.
        Label(videoPanel, "Offer", "Watch a short video\nand get 1000 coins", Top, new Vector2(0, -230), new Vector2(800, 200), 56);
        var watch = Button(videoPanel, "WatchButton", "Watch", Centre, new Vector2(0, -80), new Vector2(560, 140), video.WatchVideoAd, icon: art.IconVideo);
        Button(videoPanel, "CancelButton", "Cancel", Centre, new Vector2(0, -260), new Vector2(560, 140), video.Cancel, ButtonAltColour);
        videoRoot.GetComponent<FocusScope>()!.DefaultControl = watch;
        videoRoot.SetActive(false);
        popup.WatchVideoPopup = videoRoot;

        // A message over everything for a few seconds.
        var toastGo = Node(p.PopupCanvas, "Toast", Bottom, new Vector2(0, 230), new Vector2(960, 170));
        var toastPlate = toastGo.AddComponent<UiImage>();
        toastPlate.Sprite = art.Button;
        toastPlate.Color = new Color(0.12f, 0.04f, 0.1f, 1f);
        // Keeps the plate from taking touches meant for the buttons it covers.
        toastPlate.RaycastTarget = false;
        var toast = toastGo.AddComponent<Toast>();
        toast.Text = Label(toastGo, "ToastText", "", Centre, Vector2.Zero, new Vector2(920, 150), 44);
    }
}
