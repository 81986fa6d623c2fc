using System.Numerics;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Physics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Scenery;
using SpaceSpinner.Session;
using static SpaceSpinner.Scenes.UiBuild;

namespace SpaceSpinner.Scenes;

public static partial class GameplayScene
{
    // ----- values of the scenery -----

    /// <summary>The comet pool: eight comets, of which the spawner draws the first seven.</summary>
    public const int CometCount = 8;

    /// <summary>Seconds each comet of the pool takes to cross (7 to 12), fixed so every run looks alike.</summary>
    public static readonly float[] CometMoveSpeeds = [7.5f, 9.0f, 11.0f, 8.0f, 10.5f, 12.0f, 7.0f, 9.5f];

    public const float CometMinAlpha = 0.35f;
    public const float CometMaxAlpha = 0.9f;
    public const float CometWhooshVolume = 0.3f;
    public static readonly Vector2 CometSize = new(2.2f, 0.55f);

    public const int WaveCount = 3;

    /// <summary>
    /// Shake strength of the camera's shaker, in world units; it falls by the decay each shaken
    /// frame. Strong pushes shake it: 0.03 is a small shake of about a quarter of a second.
    /// </summary>
    public const float CameraShakeIntensity = 0.03f;
    public const float CameraShakeDecay = 0.002f;

    public const float BackdropScrollSpeed = 0.5f;

    /// <summary>How fast the backdrop drifts down at full spin, world units a second (it rests with the spinner).</summary>
    public const float BackdropTopDrift = 0.8f;

    /// <summary>Seconds the spaceman takes to float across, and how often the menu asks for a visit.</summary>
    public const float SpaceManCrossTime = 16f;
    public const float SpaceManVisitInterval = 12f;

    /// <summary>Where the spaceman floats (world units) and how large he is.</summary>
    public static readonly Vector3 SpaceManPosition = new(-3.6f, 6.2f, 0);
    public static readonly Vector2 SpaceManSize = new(1.8f, 1.8f);

    public const float SpawnInterval = 1f;
    public const float ObstacleSpeed = 8f;
    public const float DifficultyModifier = 0.05f;

    // Sorting: backdrop -100, waves -60, comets -50, red and blue objects -40, spaceman -30, light -10, spinner 4 and 5.
    private const int WaveOrder = -60;
    private const int CometOrder = -50;
    private const int ObjectOrder = -40;
    private const int SpaceManOrder = -30;

    /// <summary>Deep space behind everything, the camera's fitting and shaker, and what drifts through space.</summary>
    private static void ComposeScenery(SharedObjects p)
    {
        var art = GameSession.Current.Assets.Art;
        var backdrop = new GameObject("Backdrop");
        var sky = backdrop.AddComponent<SpriteRenderer>();
        sky.Sprite = art.Backdrop;
        sky.Size = BackdropSize;
        sky.SortingOrder = -100;
        sky.Sky = true;

        ComposeCameraRig(p);

        // The sky's continuation above the screen, for the backdrop scroll: the sky drawn upside
        // down, so the two meet without a seam whichever lies above.
        var skyNext = new GameObject("BackdropNext");
        skyNext.Transform.LocalPosition = new Vector3(0, BackdropSize.Y, 0);
        var skyNextLook = skyNext.AddComponent<SpriteRenderer>();
        skyNextLook.Sprite = art.Backdrop;
        skyNextLook.FlipY = true;
        skyNextLook.Size = BackdropSize;
        skyNextLook.SortingOrder = -100;
        skyNextLook.Sky = true;
        var scroll = new GameObject("BackdropScroll").AddComponent<ScrollScript>();
        scroll.speed = BackdropScrollSpeed;
        scroll.background1 = backdrop.Transform;
        scroll.background2 = skyNext.Transform;
        var drift = scroll.GameObject.AddComponent<BackdropDrift>();
        drift.scroll = scroll;
        drift.topDrift = BackdropTopDrift;
        drift.layerHeight = BackdropSize.Y;

        var colours = new GameObject("ColorManager").AddComponent<ColorManager>();
        colours.activeTheme = ColorTheme.PASTEL;
        colours.themePack_Pastel =
        [
            Color.FromHex(0xFFADAD), Color.FromHex(0xFFD6A5), Color.FromHex(0xFDFFB6),
            Color.FromHex(0xCAFFBF), Color.FromHex(0x9BF6FF), Color.FromHex(0xBDB2FF),
        ];
        colours.themePack_Gram =
        [
            Color.FromHex(0xFEDA75), Color.FromHex(0xFA7E1E), Color.FromHex(0xD62976),
            Color.FromHex(0x962FBF), Color.FromHex(0x4F5BD5), Color.FromHex(0x1B2147),
        ];

        var spawn = p.Registry.GetComponent<SpawnManager>()!;
        spawn.Commets = ComposeComets();
        spawn.Waves = ComposeWaves();
        spawn.red = [Orb("RedObject0", art.RedObject, 1.1f), Orb("RedObject1", art.RedObject, 0.75f)];
        spawn.blue = [Orb("BlueObject0", art.BlueObject, 1.1f), Orb("BlueObject1", art.BlueObject, 0.75f)];
        spawn.obstacleParent = new GameObject("Obstacles").Transform;
        spawn.SpaceManObject = ComposeSpaceMan();
        new GameObject("SpaceManVisits").AddComponent<SpaceManVisits>().interval = SpaceManVisitInterval;

        var difficulty = p.Registry.GetComponent<DifficultyManager>()!;
        difficulty.spawnInterval = SpawnInterval;
        difficulty.obstacleSpeed = ObstacleSpeed;
        difficulty.difficultyModifier = DifficultyModifier;
    }

    private static void ComposeCameraRig(SharedObjects p)
    {
        var camObject = p.Camera.GameObject;
        var fit = camObject.AddComponent<AnchorMultiResolution>();
        fit.orthographicSize = CameraSize;
        fit.aspect = CameraAspect;
        var shake = camObject.AddComponent<CameraShake>();
        shake.shakeIntensity = CameraShakeIntensity;
        shake.shakeDecay = CameraShakeDecay;
        p.Registry.GetComponent<CameraManager>()!.main = p.Camera;
    }

    /// <summary>The comet pool: inactive comets that the spawner releases one at a time.</summary>
    private static List<GameObject> ComposeComets()
    {
        var comets = new List<GameObject>(CometCount);
        for (int i = 0; i < CometCount; i++)
        {
            var comet = new GameObject($"Comet{i}");
            var look = comet.AddComponent<SpriteRenderer>();
            look.Sprite = GameSession.Current.Assets.Art.Comet;
            look.Size = CometSize;
            look.SortingOrder = CometOrder;
            var whoosh = comet.AddComponent<SoundSource>();
            whoosh.Clip = GameSession.Current.Assets.Sounds.CometWhoosh;
            whoosh.Volume = CometWhooshVolume;
            var pass = comet.AddComponent<PassObjectFromScreen>();
            pass.moveSpeed = CometMoveSpeeds[i % CometMoveSpeeds.Length];
            pass.MIN_ALPHA = CometMinAlpha;
            pass.MAX_ALPHA = CometMaxAlpha;
            comet.SetActive(false);
            comets.Add(comet);
        }
        return comets;
    }

    private static List<GameObject> ComposeWaves()
    {
        var waves = new List<GameObject>(WaveCount);
        for (int i = 0; i < WaveCount; i++)
        {
            var wave = new GameObject($"Wave{i}");
            var look = wave.AddComponent<SpriteRenderer>();
            look.Sprite = GameSession.Current.Assets.Art.Wave;
            look.SortingOrder = WaveOrder;
            look.Color = new Color(1, 1, 1, 0.6f);
            wave.SetActive(false);
            waves.Add(wave);
        }
        return waves;
    }

    private static GameObject Orb(string name, Texture sprite, float size)
    {
        var orb = GameObject.Template(name);
        var look = orb.AddComponent<SpriteRenderer>();
        look.Sprite = sprite;
        look.Size = new Vector2(size, size);
        look.SortingOrder = ObjectOrder;
        return orb;
    }

    /// <summary>
    /// The spaceman template. The engine draws text only in interface layers, so his two captions
    /// sit on a small canvas of his own (under the main interface), placed over the spot where he
    /// floats; a copy carries its captions with it and loses them when it is destroyed.
    /// </summary>
    private static GameObject ComposeSpaceMan()
    {
        var man = GameObject.Template("SpaceMan");
        man.Transform.LocalPosition = SpaceManPosition;
        var look = man.AddComponent<SpriteRenderer>();
        look.Sprite = GameSession.Current.Assets.Art.Spaceman;
        look.Size = SpaceManSize;
        look.SortingOrder = SpaceManOrder;
        man.AddComponent<BoxCollider2D>().Size = SpaceManSize * 0.85f;
        var spaceMan = man.AddComponent<SpaceMan>();

        var captions = man.AddChild("SpaceManCaptions");
        captions.AddComponent<Canvas>().SortOrder = -1;
        var at = ScreenOf(SpaceManPosition + new Vector3(0, SpaceManSize.Y * 0.5f + 0.35f, 0)) - new Vector2(540, 960);
        var normal = Label(captions, "NormalText", "Tap me!", Centre, at, new Vector2(360, 70), 40);
        var animated = Label(captions, "AnimatedText", "Wheee!", Centre, at, new Vector2(360, 70), 48, GoldColour);
        animated.GameObject.AddComponent<CaptionPulse>();
        animated.GameObject.SetActive(false);
        spaceMan.NormalText = normal.GameObject;
        spaceMan.AnimatedText = animated.GameObject;
        var drift = man.AddComponent<SpaceManFloat>();
        drift.crossTime = SpaceManCrossTime;
        drift.height = SpaceManPosition.Y;
        drift.captionOffset = new Vector3(0, SpaceManSize.Y * 0.5f + 0.35f, 0);
        drift.captions = [normal.GameObject.GetComponent<UiRect>()!, animated.GameObject.GetComponent<UiRect>()!];
        drift.Enabled = false; // the menu's visits send him across
        return man;
    }
}
