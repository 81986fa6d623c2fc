namespace SpaceSpinner.Desktop.Core.Hosting;

/// <summary>
/// How many threads Mesa's software rasteriser (llvmpipe, the renderer of virtual machines,
/// remote desktops and machines without a GPU driver) is asked for. It starts one per core, and
/// for a picture the size of this game's most of them cost more in waking and waiting each frame
/// than they fill: on a 15-core machine, 6 threads draw a round at 60 frames a second, in the
/// window and full screen, for about a tenth less CPU. Other drivers ignore the setting.
/// </summary>
public static class RasterThreads
{
    /// <summary>The setting Mesa reads when it starts; one the player has set is left alone.</summary>
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>
    /// Screen pixels one thread is given: the count is chosen for the whole screen, the largest
    /// the window gets (full screen), because it cannot change once the window is open.
    /// </summary>
    public const int PixelsPerThread = 220_000;

    public const int FewestThreads = 2;

    /// <summary>
    /// The thread count to ask for on a <paramref name="screenWidth"/> × <paramref name="screenHeight"/>
    /// screen with <paramref name="cores"/> cores, or null to leave the driver's own choice: the player
    /// has set <paramref name="playerSetting"/>, the screen is unknown, or every core would be used anyway.
    /// </summary>
    public static int? Choose(string? playerSetting, int screenWidth, int screenHeight, int cores)
    {
        if (!string.IsNullOrWhiteSpace(playerSetting) || screenWidth <= 0 || screenHeight <= 0)
            return null;
        long pixels = (long)screenWidth * screenHeight;
        int threads = (int)Math.Clamp((pixels + PixelsPerThread - 1) / PixelsPerThread, FewestThreads, Math.Max(FewestThreads, cores));
        return threads < cores ? threads : null;
    }
}
