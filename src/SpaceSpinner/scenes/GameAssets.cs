namespace SpaceSpinner.Scenes;

/// <summary>The pictures and sounds, made once per process by our own code and shared by every scene.</summary>
public static class GameAssets
{
    private static readonly Lazy<ArtBook> s_art = new(ArtBook.Create);
    private static readonly Lazy<SoundBank> s_sounds = new(SoundBank.Create);

    public static ArtBook Art => s_art.Value;

    public static SoundBank Sounds => s_sounds.Value;

    /// <summary>Makes both books on two threads at once (start-up), so neither waits for the other.</summary>
    public static void Prepare() => Parallel.Invoke(() => _ = Art, () => _ = Sounds);
}
