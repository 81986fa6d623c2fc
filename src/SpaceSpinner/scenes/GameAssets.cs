namespace SpaceSpinner.Scenes;

/// <summary>The pictures and sounds, made once per process by our own code and shared by every scene.</summary>
public static class GameAssets
{
    private static readonly Lazy<ArtBook.SplashPictures> s_splash = new(ArtBook.SplashPictures.Create);
    private static readonly Lazy<ArtBook> s_art = new(() => ArtBook.Create(s_splash.Value));
    private static readonly Lazy<SoundBank> s_sounds = new(SoundBank.Create);

    /// <summary>What the splash shows (the same pictures as in <see cref="Art"/>); ready before the rest of the book.</summary>
    public static ArtBook.SplashPictures Splash => s_splash.Value;

    public static ArtBook Art => s_art.Value;

    public static SoundBank Sounds => s_sounds.Value;

    /// <summary>
    /// Makes the splash's pictures first, then the rest of the pictures and the sounds on two
    /// threads at once (start-up), so neither waits for the other. Then the pictures are packed:
    /// past this point the game reads none of their pixels but the renderer's one upload (a
    /// design's colour is worked out here, its blurred disc when the design is shown).
    /// </summary>
    public static void Prepare()
    {
        _ = Splash;
        Parallel.Invoke(() => _ = Art, () => _ = Sounds);
        foreach (var design in Art.Fidgets)
            FeelArt.MainColour(design);
        foreach (var (_, picture) in Art.All())
            picture.Pack();
        ReturnMakingMemory();
    }

    /// <summary>
    /// Making the pictures and sounds leaves large buffers behind, and the collector would keep
    /// the memory they held (and the gaps between what stays) committed: one compacting collection,
    /// large objects included, gives it back once everything is made.
    /// </summary>
    private static void ReturnMakingMemory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
