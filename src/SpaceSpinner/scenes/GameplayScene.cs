using System.Numerics;
using SpaceSpinner.Ads;
using SpaceSpinner.Audio;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Physics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenery;
using SpaceSpinner.Session;

namespace SpaceSpinner.Scenes;

/// <summary>
/// The game scene "Gameplay", composed in code. This class holds every value the scene carries;
/// its parts (the in-game screen, the menus and popups, the scenery) are composed in the
/// GameplayScene.*.cs files of this folder. Objects come alive in the order they are made here: the
/// registry first, so that its creation step publishes the managers before anyone else runs.
/// </summary>
public static partial class GameplayScene
{
    // ----- values of the scene -----

    /// <summary>The logical screen in pixels, origin bottom-left; every pixel rule of the game is measured on it.</summary>
    public static readonly Vector2 ScreenSize = new(1080, 1920);

    /// <summary>Half the world's height in view, in world units (20 units span the screen's height).</summary>
    public const float CameraSize = 10f;
    public const float CameraAspect = 0.5625f;
    public static readonly Vector2 BackdropSize = new(11.25f, 20f);

    public const float MusicVolume = 0.2f;
    public const float EffectsVolume = 1.0f;

    /// <summary>Where the spinner sits (world units) and how large it is drawn.</summary>
    public static readonly Vector3 SpinnerPosition = new(0, -0.6f, 0);
    public static readonly Vector2 SpinnerSize = new(6.6f, 6.6f);
    public static readonly Vector2 GlowSize = new(10.5f, 10.5f);

    /// <summary>The play area's rectangle round the spinner, in pixels: where the focus rests while the arrows push.</summary>
    public static readonly Vector2 PlayAreaSize = new(700, 700);

    /// <summary>Rotational inertia: a firm swipe across the width (about 900 px) on a resting spinner gives about 550 deg/s.</summary>
    public const float SpinnerInertia = 0.033f;
    public const float SpinTime = 10f;

    /// <summary>Spacing of the design buttons in the strip, in pixels.</summary>
    public const float DesignSpacing = 170f;

    /// <summary>Height of the banner advert at the top of the screen, in pixels.</summary>
    public const float BannerHeight = 150f;

    internal static readonly string[] InputMethodNames = ["Keyboard", "Drag", "Touch left / right"];

    /// <summary>The objects one step of the composition makes and later steps wire to.</summary>
    private sealed class SharedObjects
    {
        public GameObject Registry = null!;
        public GameManager Game = null!;
        public UIManager UI = null!;
        public AudioManager Audio = null!;
        public GameObject Canvas = null!;
        public GameObject PopupCanvas = null!;
        public Spinner Spinner = null!;
        public Camera Camera = null!;
    }

    public static void Compose()
    {
        var p = new SharedObjects();
        ComposeRegistry(p);
        new GameObject("AdsManager").AddComponent<AdsManager>();
        ComposeCamera(p);
        ComposeScenery(p);
        ComposeSpinner(p);
        ComposeCues(p);

        p.Canvas = new GameObject("UI");
        p.Canvas.AddComponent<Canvas>().SortOrder = 0;
        ComposeInGame(p);
        ComposeFeel(p);
        ComposeMainMenu(p);

        p.PopupCanvas = new GameObject("Popups");
        p.PopupCanvas.AddComponent<Canvas>().SortOrder = 10;
        ComposePopups(p);
        ComposeControls(p);
        ComposeRecords(p);
        ComposeGoals(p);

        new GameObject("SwipeControll").AddComponent<SwipeControll>();
        new GameObject("UserPrefs").AddComponent<UserPrefs>();
    }

    private static void ComposeRegistry(SharedObjects p)
    {
        var reg = new GameObject("Managers");
        p.Registry = reg;
        reg.AddComponent<Managers>();
        p.Game = reg.AddComponent<GameManager>();
        p.UI = reg.AddComponent<UIManager>();
        p.Audio = reg.AddComponent<AudioManager>();
        reg.AddComponent<ScoreManager>();
        reg.AddComponent<PlayerInputManager>();
        var match = reg.AddComponent<MatchManager>();
        reg.AddComponent<AdvertisementManager>();
        reg.AddComponent<AnalyticsManager>();
        reg.AddComponent<CameraManager>();
        reg.AddComponent<DifficultyManager>();
        reg.AddComponent<SpawnManager>();

        // The five states sit below the game manager.
        reg.AddChild("MenuState").AddComponent<MenuState>();
        reg.AddChild("KickOffState").AddComponent<KickOffState>();
        reg.AddChild("GamePlayState").AddComponent<GamePlayState>();
        reg.AddChild("GoalState").AddComponent<GoalState>();
        reg.AddChild("GameOverState").AddComponent<GameOverState>();

        // The music and effects sources.
        var sounds = GameSession.Current.Assets.Sounds;
        var music = reg.AddChild("Music").AddComponent<SoundSource>();
        music.Loop = true;
        music.Volume = MusicVolume;
        music.Trim = MusicTrim;
        var fx = reg.AddChild("Effects").AddComponent<SoundSource>();
        fx.Volume = EffectsVolume;
        var audio = p.Audio;
        audio.musicSource = music;
        audio.soundSource = fx;
        audio.gameMusic = sounds.GameMusic;
        audio.menuClickSound = sounds.MenuClick;
        audio.collisionSound = sounds.Collision;
        audio.loseSound = sounds.Lose;
        audio.winSound = sounds.Win;
        audio.CoinCollectSound = sounds.CoinCollect;
        audio.FidgetAvailableSound = sounds.FidgetAvailable;
        audio.BGLightSound = [.. sounds.BGLight];

        // The saved-match record and its (invisible) player piece.
        var piece = new GameObject("PlayerPiece");
        var opponent = new GameObject("OpponentPiece");
        match.playerPaddle = piece;
        match.aiPaddle = opponent;
        match.savedGame = new SavedGame();
    }

    private static void ComposeCamera(SharedObjects p)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        p.Camera = cam.AddComponent<Camera>();
        p.Camera.OrthographicSize = CameraSize;
        p.Camera.Aspect = CameraAspect;
    }

    private static void ComposeSpinner(SharedObjects p)
    {
        var art = GameSession.Current.Assets.Art;
        var go = new GameObject("GamePlayFidget");
        go.Transform.LocalPosition = SpinnerPosition;
        go.Tag = "Player";

        var glowGo = go.AddChild("FidgetGlow");
        var glow = glowGo.AddComponent<SpriteRenderer>();
        glow.Sprite = art.Glow;
        glow.Size = GlowSize;
        glow.SortingOrder = 4;
        glow.Color = new Color(1, 1, 1, 0);

        var look = go.AddComponent<SpriteRenderer>();
        look.Size = SpinnerSize;
        look.SortingOrder = 5;
        var body = go.AddComponent<RigidBody2D>();
        body.Inertia = SpinnerInertia;
        body.AngularDrag = 0.05f;
        go.AddComponent<CircleCollider2D>().Radius = SpinnerSize.X / 2;
        var whirr = go.AddComponent<SoundSource>();
        whirr.Clip = GameSession.Current.Assets.Sounds.SpinnerWhirr;
        whirr.Loop = true;
        whirr.Volume = 0.8f;
        whirr.Trim = WhirrTrim;
        var spinner = go.AddComponent<Spinner>();
        spinner.Fidgets = [.. art.Fidgets];
        spinner.FidgetBGEffect = glow;
        spinner.SpinTime = SpinTime;
        p.Spinner = spinner;
        p.Game.FidgetSpinner = spinner;
        // The spinner is shown by the in-game screen.
        go.SetActive(false);
    }

    /// <summary>The screen point of a world point, for placing interface parts over world objects.</summary>
    internal static Vector2 ScreenOf(Vector3 world) =>
        new(540f + world.X * (960f / CameraSize), 960f + world.Y * (960f / CameraSize));

    /// <summary>The world point of a screen point.</summary>
    internal static Vector3 WorldOf(Vector2 screen) =>
        new((screen.X - 540f) / (960f / CameraSize), (screen.Y - 960f) / (960f / CameraSize), 0);
}
