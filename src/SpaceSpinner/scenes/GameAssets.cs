using SpaceSpinner.Art;
using SpaceSpinner.Audio;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Goals;
using SpaceSpinner.Engine.UI;

namespace SpaceSpinner.Scenes;

/// <summary>
/// The pictures and sounds of a game, made by our own code: the splash's pictures first, then the
/// rest of the book, then the sounds. A game session holds one; the desktop game makes its own
/// (packed, behind the splash), tests and tools share <see cref="Shared"/>, made once per process.
/// </summary>
public sealed class GameAssets
{
    private readonly Lazy<ArtBook.SplashPictures> _splash;
    private readonly Lazy<ArtBook> _art;
    private readonly Lazy<SoundBank> _sounds = new(SoundBank.Create);
    private readonly Lazy<FontWidths?> _widths = new(() => FontWidths.Load(FontPath));
    private volatile IReadOnlyList<Texture>? _shownFirst;

    /// <summary>The game's own font, in its fonts folder beside the executable.</summary>
    public const string FontFile = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>
    /// Where the game's own font is: beside the program's files, or else beside the executable
    /// (a self-extracting build runs from a folder it unpacks to, and the font stays beside the
    /// executable). The first of the two when it is in neither.
    /// </summary>
    public static string FontPath => FontIn(AppContext.BaseDirectory, Path.GetDirectoryName(Environment.ProcessPath));

    /// <summary>The font under the first of <paramref name="folders"/> that holds it, else under the first.</summary>
    private static string FontIn(params string?[] folders)
    {
        var candidates = folders.OfType<string>().Where(f => f.Length > 0).Select(f => Path.Combine(f, FontFile)).ToList();
        return candidates.FirstOrDefault(File.Exists) ?? candidates.FirstOrDefault() ?? FontFile;
    }

    /// <param name="pack">
    /// Keep each picture packed as it is made: past that point the game reads none of their pixels
    /// but the renderer's one upload (a design's colour is worked out as it is made, its blurred
    /// disc when the design is shown). Tests read pixels, so theirs stay unpacked.
    /// </param>
    public GameAssets(bool pack)
    {
        _splash = new(() => ArtBook.SplashPictures.Create(pack));
        _art = new(() => ArtBook.Create(_splash.Value, pack));
    }

    /// <summary>One set for every game of the process that does not make its own (tests and tools).</summary>
    public static GameAssets Shared { get; } = new(pack: false);

    /// <summary>What the splash shows (the same pictures as in <see cref="Art"/>); ready before the rest of the book.</summary>
    public ArtBook.SplashPictures Splash => _splash.Value;

    public ArtBook Art => _art.Value;

    public SoundBank Sounds => _sounds.Value;

    /// <summary>
    /// Line widths in the game's own font, for texts that shrink to fit where no window measures
    /// them (tests, tools); null when the font is not beside the executable. A window sets its own.
    /// </summary>
    public ITextWidths? TextWidths => _widths.Value;

    /// <summary>Makes everything now.</summary>
    public void Prepare() => MakeAll();

    /// <summary><see cref="Prepare"/> on a worker thread; whatever is asked for first waits for it.</summary>
    public Task PrepareInBackground() => Task.Run(MakeAll);

    /// <summary>
    /// The pictures the menu, its popups, the countdown and a round's first push show as they
    /// first come on screen (the in-game screen and the design strip come with the countdown, a
    /// score of pictures in one frame), for a window to take to its graphics device behind the
    /// splash instead of in those frames; null until they are made (see <see cref="Prepare"/>).
    /// The rest (the designs, of which one is shown, the scenery seen later, the goals' glyphs)
    /// come on screen a few at a time and stay with their first drawing: taken ahead, pictures
    /// never shown in a session would hold memory for nothing.
    /// </summary>
    public IReadOnlyList<Texture>? ShownFirst => _shownFirst;

    private void MakeAll()
    {
        _ = Splash;
        // One after the other, with what the pictures left behind given back in between: made
        // side by side, the garbage of both stood at its highest at once.
        _ = Art;
        _ = MadeOnFirstUse();
        _shownFirst = ComeOnScreenTogether(Art);
        GiveBackMemory();
        _ = Sounds;
        // Made on first use as well: an award's chime comes with the first goal reached.
        _ = AwardSound.Clip;
        GiveBackMemory();
        // Worked out once per design, and asked for by the spinner's blur from the countdown's
        // first frame on: here, rather than on that frame.
        foreach (var design in Art.Fidgets)
            _ = FeelArt.SwingsPerTurn(design);
        GiveBackMemory();
    }

    private static Texture[] ComeOnScreenTogether(ArtBook art) =>
    [
        // The menu.
        art.Button, art.ButtonRound, art.FocusRingButton, art.Coin, art.NewMarker, art.Comet,
        art.IconPlay, art.IconRetry, art.IconSoundOn, art.IconSoundOff, art.IconRate, art.IconSettings, art.IconCredits,
        GoalsArt.IconGift, GoalsArt.IconFlag, GoalsArt.IconMedal, RecordsArt.IconStats,
        // Its popups.
        art.Pixel, art.Panel, art.IconMinus, art.IconPlus, art.IconBack, art.FocusRingRound, art.Spaceman,
        // The countdown: the in-game screen and the design strip.
        .. art.FidgetThumbnails, art.DesignSlot, art.SelectedRing, art.FocusRingSlot, art.Lock,
        FeelArt.GaugeTick, art.IconPause, art.BarFrame, art.BarFill, art.KeyLeft, art.KeyRight, art.Hand,
        art.TutorialPicture, art.TutorialTaps, art.TutorialGrab, art.IconVideo,
        // The first push.
        art.Glow, FeelArt.Spark,
    ];

    /// <summary>
    /// The pictures made once per process when first asked for (the goals' and records' icons,
    /// the feel's sparks and ticks), made now: the game scene asks for them as it is composed,
    /// in the frame that first shows the menu.
    /// </summary>
    private static Texture[] MadeOnFirstUse() =>
    [
        GoalsArt.IconGift, GoalsArt.IconFlag, GoalsArt.IconMedal, GoalsArt.Padlock, GoalsArt.Medal,
        .. Enum.GetValues<AchievementGlyph>().Select(GoalsArt.Glyph),
        RecordsArt.IconStats, RecordsArt.SparkleStar,
        FeelArt.Spark, FeelArt.GaugeTick, FeelArt.BurstRing,
    ];

    /// <summary>
    /// Making pictures and sounds leaves large buffers behind, and the collector would keep the
    /// memory they held (and the gaps between what stays) committed: a compacting collection,
    /// large objects included, gives it back, once after the pictures and once after the sounds.
    /// </summary>
    private static void GiveBackMemory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
