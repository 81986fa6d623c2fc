/*
 * Checks, row by row, the thread count that RasterThreads.Choose gives for a player's setting, a
 * screen size and a number of cores.
 */
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Preferences;
using Xunit;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>The software rasteriser's thread count asked for before the window opens.</summary>
public class RasterThreadsTests
{
    /// <summary>
    /// An expected null means that no count is asked for. A 1920 × 1080 screen gets 10 threads on
    /// 15 cores, but null on 8, which is fewer than it needs.
    /// </summary>
    public static TheoryData<string, string?, int, int, int, int?> Cases => new()
    {
        { "a 1280 x 1024 screen on 15 cores", null, 1280, 1024, 15, 6 },
        { "a 1920 x 1080 screen gets more", null, 1920, 1080, 15, 10 },
        { "a small screen still gets two", null, 640, 480, 15, 2 },
        { "a screen that needs every core leaves the driver's own count", null, 3840, 2160, 15, null },
        { "as does a machine with fewer cores than the screen needs", null, 1920, 1080, 8, null },
        { "the player's own setting stands", "3", 1280, 1024, 15, null },
        { "an unknown screen (no X display) changes nothing", null, 0, 0, 15, null },
        { "a blank setting is no setting", " ", 1280, 1024, 15, 6 },
    };

    /// <summary>
    /// The what text serves only the failure message, which is why this uses Assert.True with a
    /// message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheCountFollowsTheScreenAndNeverOverridesThePlayer(string what, string? setting, int w, int h, int cores, int? expected) =>
        Assert.True(expected == RasterThreads.Choose(setting, w, h, cores), $"{what}: {RasterThreads.Choose(setting, w, h, cores)}");
}
