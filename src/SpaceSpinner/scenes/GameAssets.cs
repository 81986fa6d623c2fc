namespace SpaceSpinner.Scenes;

/// <summary>The pictures and sounds, made once per process by our own code and shared by every scene.</summary>
public static class GameAssets
{
    // Set by Prepare, before anything is made: the game's own start-up keeps its pictures packed.
    private static volatile bool s_pack;
    private static readonly Lazy<ArtBook.SplashPictures> s_splash = new(() => ArtBook.SplashPictures.Create(s_pack));
    private static readonly Lazy<ArtBook> s_art = new(() => ArtBook.Create(s_splash.Value, s_pack));
    private static readonly Lazy<SoundBank> s_sounds = new(SoundBank.Create);

    /// <summary>What the splash shows (the same pictures as in <see cref="Art"/>); ready before the rest of the book.</summary>
    public static ArtBook.SplashPictures Splash => s_splash.Value;

    public static ArtBook Art => s_art.Value;

    public static SoundBank Sounds => s_sounds.Value;

    /// <summary>
    /// Makes the splash's pictures first, then the rest of the pictures, then the sounds (all behind
    /// the splash, which shows for longer than they take to make). Each picture is packed as it is
    /// made: past that point the game reads none of their pixels but the renderer's one upload (a
    /// design's colour is worked out as it is made, its blurred disc when the design is shown).
    /// </summary>
    public static void Prepare()
    {
        s_pack = true;
        MakeAll();
    }

    /// <summary><see cref="Prepare"/> on a worker thread; whatever is asked for from now on is made packed.</summary>
    public static Task PrepareInBackground()
    {
        s_pack = true;
        return Task.Run(MakeAll);
    }

    private static void MakeAll()
    {
        _ = Splash;
        // One after the other, with what the pictures left behind given back in between: made
        // side by side, the garbage of both stood at its highest at once.
        _ = Art;
        GiveBackMemory();
        _ = Sounds;
        GiveBackMemory();
        s_tidy ??= new Timer(_ => TidyAfterUploads(), null, TidyPollMs, TidyPollMs);
    }

    private const int TidyPollMs = 500;
    private const long TidyAfterBytes = 1 << 20;
    private static Timer? s_tidy;
    private static long s_unpackedSeen, s_unpackedTidied;

    /// <summary>
    /// A picture unpacked for its upload leaves its pixels behind as garbage, which the collector
    /// keeps committed (a screen's pictures come up together: the menu's, then the round's). Once
    /// a megabyte or more has been unpacked and half a second has gone by without another, the
    /// memory is given back; in a steady game nothing is unpacked and this does nothing.
    /// </summary>
    private static void TidyAfterUploads()
    {
        long now = Texture.UnpackedBytes;
        bool quiet = now == s_unpackedSeen;
        s_unpackedSeen = now;
        if (quiet && now - s_unpackedTidied >= TidyAfterBytes)
        {
            s_unpackedTidied = now;
            GiveBackMemory();
        }
    }

    /// <summary>
    /// Making pictures and sounds (and unpacking pictures) leaves large buffers behind, and the
    /// collector would keep the memory they held (and the gaps between what stays) committed: a
    /// compacting collection, large objects included, gives it back. Packing works in native
    /// buffers, whose freed memory the C library keeps until asked to give it back.
    /// </summary>
    private static void GiveBackMemory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        CHeap.GiveBackFreed();
    }
}
