using System.Numerics;
using SpaceSpinner.Art;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Play;
using SpaceSpinner.Scenery;
using SpaceSpinner.Session;
using static SpaceSpinner.Scenes.UiBuild;

namespace SpaceSpinner.Scenes;

public static partial class GameplayScene
{
    // ----- values of the spin's feedback -----

    /// <summary>Copies of the design that trail behind it at speed.</summary>
    public const int BlurCopies = 10;


    /// <summary>
    /// Ticks of the speed ring, its radius (world units) and the speed that fills it (deg/s): six
    /// firm pushes reach about 3000 deg/s, 500 turns a minute.
    /// </summary>
    public const int GaugeTicks = 48;
    public const float GaugeRadius = 3.85f;
    public const float GaugeFull = 3000f;

    /// <summary>Coins in the shower of a video's reward.</summary>
    public const int RewardShowerCoins = 45;

    /// <summary>Pushes at least this long (px) shake the camera.</summary>
    public const float ShakePushForce = 750f;

    // Sorting: the push flash with the glow (4), the blur over the spinner (5, the disc made after it
    // and so drawn over it), the ring and sparks above.
    private const int GaugeOrder = 6;
    private const int SparkOrder = 8;
    private const int CelebrationOrder = 60;

    /// <summary>Motion blur, push sparks and flash, the speed ring and readout, and the celebrations.</summary>
    private static void ComposeFeel(SharedObjects p)
    {
        var art = GameSession.Current.Assets.Art;
        var spinner = p.Spinner;
        var go = spinner.GameObject;

        // The blur: trailing copies and the blurred disc, children of the spinner so they turn with it.
        var blur = go.AddComponent<SpinBlur>();
        blur.spinner = spinner;
        blur.look = go.GetComponent<SpriteRenderer>()!;
        for (int i = 0; i < BlurCopies; i++)
            blur.trail.Add(Picture(go, "FidgetBlur", null, SpinnerSize, 5));
        // The disc stands still where the spinner is, drawn over it.
        var discHolder = new GameObject("FidgetBlurDiscHolder");
        discHolder.Transform.LocalPosition = SpinnerPosition;
        blur.disc = Picture(discHolder, "FidgetBlurDisc", null, SpinnerSize, 5);

        // Push feedback.
        var sparksGo = new GameObject("PushSparks");
        var sparks = sparksGo.AddComponent<ParticlePool>();
        sparks.sprite = FeelArt.Spark;
        sparks.capacity = 96;
        sparks.sortingOrder = SparkOrder;
        sparks.drag = 3f;
        var juice = go.AddComponent<PushJuice>();
        juice.spinner = spinner;
        juice.sparks = sparks;
        juice.rimRadius = SpinnerSize.X * 0.45f;
        juice.shakeForce = ShakePushForce;
        juice.flash = Picture(go, "PushGlow", art.Glow, GlowSize, 4);
        juice.shaker = p.Camera.GetComponent<CameraShake>();

        // The background light's steady stand-in for reduced motion, where the light is.
        var light = p.UI.inGameUI.BGLight;
        var flare = light.GetComponent<SpriteRenderer>()!;
        var calmGo = new GameObject("BGLightSteady");
        calmGo.Transform.LocalPosition = light.Transform.LocalPosition;
        var calm = calmGo.AddComponent<CalmLight>();
        calm.light = light;
        calm.flare = flare;
        calm.steady = Picture(calmGo, "BGLightSteadyLook", flare.Sprite, flare.Size ?? Vector2.One, flare.SortingOrder);

        // The speed ring around the spinner and the readout below it.
        var ui = p.UI.inGameUI;
        var gauge = ui.GameObject.AddComponent<SpeedGauge>();
        gauge.spinner = spinner;
        gauge.fullSpeed = GaugeFull;
        var ring = new GameObject("SpeedRing");
        ring.Transform.LocalPosition = SpinnerPosition;
        for (int i = 0; i < GaugeTicks; i++)
        {
            // From the top, clockwise.
            float a = 90f - 360f * (i + 0.5f) / GaugeTicks;
            var tick = ring.AddChild("SpeedTick");
            tick.Transform.LocalPosition = new Vector3(MathF.Cos(a / 57.29578f), MathF.Sin(a / 57.29578f), 0) * GaugeRadius;
            tick.Transform.LocalAngle = a - 90f;
            var look = tick.AddComponent<SpriteRenderer>();
            look.Sprite = FeelArt.GaugeTick;
            look.Size = new Vector2(0.13f, 0.42f);
            look.SortingOrder = GaugeOrder;
            gauge.ticks.Add(look);
        }
        ring.SetActive(false);
        gauge.ring = ring;

        var readout = Node(ui.GameObject, "SpeedReadout", Bottom, new Vector2(0, 250), new Vector2(700, 300));
        // The digits pulse about their middle at a new speed band; at the pulse's height they still
        // clear the unit below them.
        var speed = Label(readout, "SpeedValue", "0", Top, new Vector2(0, -80), new Vector2(500, 150), 130, Color.White);
        speed.GameObject.GetComponent<Engine.UI.UiRect>()!.Pivot = Centre;
        speed.RaycastTarget = false;
        speed.ShrinkToFit = true;
        Label(readout, "SpeedUnit", NewBestMoment.SpeedUnit, Top, new Vector2(0, -162), new Vector2(500, 46), 40, Color.FromHex(0x9BC8FF)).RaycastTarget = false;
        // Room for a five-digit pay beside the coin.
        var coinRow = Node(readout, "RoundCoins", Bottom, new Vector2(0, 10), new Vector2(420, 80));
        Image(coinRow, "RoundCoinIcon", art.CoinIcon, Left, new Vector2(40, 0), new Vector2(70, 70)).RaycastTarget = false;
        var coins = Label(coinRow, "RoundCoinsValue", "+0", Left, new Vector2(125, 0), new Vector2(290, 80), 64, GoldColour, TextAlign.Left);
        coins.RaycastTarget = false;
        coins.ShrinkToFit = true;
        readout.SetActive(false);
        gauge.speedText = speed;
        gauge.coinsText = coins;
        gauge.readout = readout;

        // Purchases and rewards.
        var celebrate = new GameObject("Celebrations").AddComponent<Celebrations>();
        celebrate.screen = ui;
        celebrate.spinner = spinner;
        celebrate.showerCoins = RewardShowerCoins;
        var burst = new GameObject("BurstPieces").AddComponent<ParticlePool>();
        burst.sprite = FeelArt.Spark;
        burst.sortingOrder = CelebrationOrder;
        burst.unscaledTime = true;
        burst.drag = 2.2f;
        celebrate.burst = burst;
        var shower = new GameObject("RewardCoins").AddComponent<ParticlePool>();
        shower.sprite = art.Coin;
        shower.capacity = 48;
        shower.sortingOrder = CelebrationOrder;
        shower.unscaledTime = true;
        shower.alignToFlight = false;
        shower.gravity = 6f;
        shower.drag = 0.2f;
        celebrate.coins = shower;
        celebrate.ring = Picture(new GameObject("PurchaseRing"), "PurchaseRingLook", FeelArt.BurstRing, Vector2.One, CelebrationOrder);
    }

    private static SpriteRenderer Picture(GameObject parent, string name, Texture? sprite, Vector2 size, int order)
    {
        var look = parent.AddChild(name).AddComponent<SpriteRenderer>();
        look.Sprite = sprite;
        look.Size = size;
        look.SortingOrder = order;
        look.Color = Color.Clear;
        return look;
    }
}
