using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Art;

/// <summary>
/// Every picture of the game, drawn by our own code once at start-up. Sprites carry a
/// <see cref="Texture.PixelsPerUnit"/> that gives them a sensible world size.
/// </summary>
public sealed class ArtBook
{
    public const int FidgetSize = 384;

    /// <summary>The designs in the strip are drawn 124 px wide: their own small pictures, not the spinner's shrunk.</summary>
    public const int FidgetThumbnailSize = 128;
    public const int IconSize = IconArt.Size;
    public const int BackdropWidth = 540;
    public const int BackdropHeight = 960;

    private ArtBook() { }

    /// <summary>The nine spinner designs, indexed by design number.</summary>
    public required Texture[] Fidgets { get; init; }

    /// <summary>The same designs drawn at the size the design strip shows them.</summary>
    public required Texture[] FidgetThumbnails { get; init; }
    public required Texture Glow { get; init; }
    public required Texture Comet { get; init; }
    public required Texture Coin { get; init; }
    public required Texture CoinIcon { get; init; }
    public required Texture Hand { get; init; }
    /// <summary>The tutorial pictures: the keys (the first method's), the taps, the grab.</summary>
    public required Texture TutorialPicture { get; init; }
    public required Texture TutorialTaps { get; init; }
    public required Texture TutorialGrab { get; init; }
    public required Texture KeyLeft { get; init; }
    public required Texture KeyRight { get; init; }
    public required Texture Ripple { get; init; }
    public required Texture Orbit { get; init; }
    public required Texture Lock { get; init; }
    public required Texture NewMarker { get; init; }
    public required Texture Button { get; init; }
    public required Texture ButtonRound { get; init; }
    public required Texture Panel { get; init; }
    public required Texture Pixel { get; init; }
    public required Texture BarFrame { get; init; }
    public required Texture BarFill { get; init; }
    public required Texture DesignSlot { get; init; }
    public required Texture FocusRingRound { get; init; }
    public required Texture FocusRingButton { get; init; }
    public required Texture FocusRingSlot { get; init; }
    public required Texture SelectedRing { get; init; }
    public required Texture IconSoundOn { get; init; }
    public required Texture IconSoundOff { get; init; }
    public required Texture IconPause { get; init; }
    public required Texture IconBack { get; init; }
    public required Texture IconSettings { get; init; }
    public required Texture IconCredits { get; init; }
    public required Texture IconRate { get; init; }
    public required Texture IconPlus { get; init; }
    public required Texture IconMinus { get; init; }
    public required Texture IconPlay { get; init; }
    public required Texture IconVideo { get; init; }
    public required Texture IconHome { get; init; }
    public required Texture IconRetry { get; init; }
    public required Texture Backdrop { get; init; }

    public required Texture Spaceman { get; init; }
    public required Texture Wave { get; init; }
    public required Texture RedObject { get; init; }
    public required Texture BlueObject { get; init; }
    public required Texture BGLight { get; init; }
    public required Texture Title { get; init; }

    /// <summary>The two pictures the splash shows, made on their own so it can show before the rest are made.</summary>
    public sealed record SplashPictures(Texture Backdrop, Texture Title)
    {
        /// <param name="pack">Keep each picture packed (<see cref="Texture.Pack"/>) as soon as it is made.</param>
        public static SplashPictures Create(bool pack = false)
        {
            using var reuse = PixelCanvas.ReuseBuffers();
            return new(Kept(SceneryArt.Backdrop(BackdropWidth, BackdropHeight), pack), Kept(SceneryArt.Title(512), pack));
        }
    }

    public static ArtBook Create() => Create(SplashPictures.Create());

    private static Texture Kept(Texture picture, bool pack)
    {
        if (pack)
            picture.Pack();
        return picture;
    }

    /// <summary>
    /// The whole book around the splash's pictures, already made. With <paramref name="pack"/>,
    /// each picture is packed as soon as it is made (a design once its colour is known), so the
    /// book never holds all its pixels at once.
    /// </summary>
    public static ArtBook Create(SplashPictures splash, bool pack = false)
    {
        // The pictures are made one after another: one drawing buffer serves them all.
        using var reuse = PixelCanvas.ReuseBuffers();
        Texture K(Texture picture) => Kept(picture, pack);
        Texture Design(int i)
        {
            var picture = SpinnerArt.Render(i, FidgetSize);
            if (pack)
                FeelArt.MainColour(picture); // worked out while the pixels are at hand
            return K(picture);
        }
        var coin = K(UiArt.Coin());
        var backdrop = splash.Backdrop;
        return new ArtBook
        {
            Fidgets = Enumerable.Range(0, SpinnerArt.DesignCount).Select(Design).ToArray(),
            FidgetThumbnails = Enumerable.Range(0, SpinnerArt.DesignCount).Select(i => K(SpinnerArt.Render(i, FidgetThumbnailSize, $"fidget{i}-small"))).ToArray(),
            // Kept as they are: they first come on screen in the middle of a screen (a comet, the
            // spaceman's trip, a round's first push and its light show), where unpacking them for
            // their upload would be garbage made mid-frame, and a megabyte of it a collection mid-round.
            Glow = SceneryArt.Glow(256),
            Comet = SceneryArt.Comet(),
            Coin = coin,
            CoinIcon = coin,
            Hand = K(UiArt.Hand()),
            TutorialPicture = K(UiArt.TutorialPicture(UiArt.TutorialGesture.Keys)),
            TutorialTaps = K(UiArt.TutorialPicture(UiArt.TutorialGesture.Taps)),
            TutorialGrab = K(UiArt.TutorialPicture(UiArt.TutorialGesture.Grab)),
            KeyLeft = K(UiArt.KeyCap(left: true)),
            KeyRight = K(UiArt.KeyCap(left: false)),
            Ripple = K(UiArt.Ripple()),
            Orbit = K(UiArt.Orbit()),
            Lock = K(UiArt.Lock()),
            NewMarker = K(UiArt.NewMarker()),
            Button = K(UiArt.Button()),
            ButtonRound = K(UiArt.ButtonRound()),
            Panel = K(UiArt.Panel()),
            Pixel = K(new Texture("pixel", 1, 1, [255, 255, 255, 255]) { PixelsPerUnit = 1 }),
            BarFrame = K(UiArt.BarFrame()),
            BarFill = K(UiArt.BarFill()),
            DesignSlot = K(UiArt.DesignSlot()),
            FocusRingRound = K(UiArt.FocusRingRound()),
            FocusRingButton = K(UiArt.FocusRingButton()),
            FocusRingSlot = K(UiArt.FocusRingSlot()),
            SelectedRing = K(UiArt.SelectedRing()),
            IconSoundOn = K(IconArt.Render("icon-sound-on", IconArt.SoundOn())),
            IconSoundOff = K(IconArt.Render("icon-sound-off", IconArt.SoundOff())),
            IconPause = K(IconArt.Render("icon-pause", IconArt.Pause())),
            IconBack = K(IconArt.Render("icon-back", IconArt.Back())),
            IconSettings = K(IconArt.Render("icon-settings", IconArt.Settings())),
            IconCredits = K(IconArt.Render("icon-credits", IconArt.Credits())),
            IconRate = K(IconArt.Render("icon-rate", IconArt.Rate())),
            IconPlus = K(IconArt.Render("icon-plus", IconArt.Plus())),
            IconMinus = K(IconArt.Render("icon-minus", IconArt.Minus())),
            IconPlay = K(IconArt.Render("icon-play", IconArt.Play())),
            IconVideo = K(IconArt.Render("icon-video", IconArt.Video())),
            IconHome = K(IconArt.Render("icon-home", IconArt.Home())),
            IconRetry = K(IconArt.Render("icon-retry", IconArt.Retry())),
            Backdrop = backdrop,
            Spaceman = SceneryArt.Spaceman(),
            Wave = K(SceneryArt.Wave()),
            RedObject = K(SceneryArt.Orb("red-object", 352)),
            BlueObject = K(SceneryArt.Orb("blue-object", 210)),
            BGLight = SceneryArt.BGLight(512),
            Title = splash.Title,
        };
    }

    /// <summary>Every picture with its property name, in a fixed order (for contact sheets and checks).</summary>
    public IReadOnlyList<(string Name, Texture Texture)> All()
    {
        var list = new List<(string, Texture)>();
        for (int i = 0; i < Fidgets.Length; i++) list.Add(($"Fidgets[{i}]", Fidgets[i]));
        for (int i = 0; i < FidgetThumbnails.Length; i++) list.Add(($"FidgetThumbnails[{i}]", FidgetThumbnails[i]));
        list.AddRange([
            (nameof(Glow), Glow), (nameof(Comet), Comet), (nameof(Coin), Coin), (nameof(CoinIcon), CoinIcon),
            (nameof(Hand), Hand), (nameof(TutorialPicture), TutorialPicture), (nameof(TutorialTaps), TutorialTaps), (nameof(TutorialGrab), TutorialGrab),
            (nameof(KeyLeft), KeyLeft), (nameof(KeyRight), KeyRight), (nameof(Ripple), Ripple), (nameof(Orbit), Orbit), (nameof(Lock), Lock), (nameof(NewMarker), NewMarker),
            (nameof(Button), Button), (nameof(ButtonRound), ButtonRound), (nameof(Panel), Panel), (nameof(Pixel), Pixel),
            (nameof(BarFrame), BarFrame), (nameof(BarFill), BarFill), (nameof(DesignSlot), DesignSlot),
            (nameof(FocusRingRound), FocusRingRound), (nameof(FocusRingButton), FocusRingButton),
            (nameof(FocusRingSlot), FocusRingSlot), (nameof(SelectedRing), SelectedRing),
            (nameof(IconSoundOn), IconSoundOn), (nameof(IconSoundOff), IconSoundOff), (nameof(IconPause), IconPause),
            (nameof(IconBack), IconBack), (nameof(IconSettings), IconSettings), (nameof(IconCredits), IconCredits),
            (nameof(IconRate), IconRate), (nameof(IconPlus), IconPlus), (nameof(IconMinus), IconMinus),
            (nameof(IconPlay), IconPlay), (nameof(IconVideo), IconVideo), (nameof(IconHome), IconHome), (nameof(IconRetry), IconRetry),
            (nameof(Backdrop), Backdrop), (nameof(Spaceman), Spaceman), (nameof(Wave), Wave), (nameof(RedObject), RedObject),
            (nameof(BlueObject), BlueObject), (nameof(BGLight), BGLight), (nameof(Title), Title),
        ]);
        return list;
    }
}
