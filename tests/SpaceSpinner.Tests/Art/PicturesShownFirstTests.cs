using SpaceSpinner.Art;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Goals;
using SpaceSpinner.Scenes;
using SpaceSpinner.Tests.Support;
using Xunit;

namespace SpaceSpinner.Tests.Art;

/// <summary>
/// The pictures a window takes to its graphics device behind the splash, and the pictures made
/// behind it. Making the shared assets makes the process's pictures and sounds and collects the
/// whole heap in between, so these run alone, after the tests that count a frame's allocations.
/// </summary>
[Collection(ProcessWide.Name)]
public class PicturesShownFirstTests
{
    private static IReadOnlyList<Texture> ShownFirst()
    {
        GameAssets.Shared.Prepare();
        return GameAssets.Shared.ShownFirst ?? throw new Xunit.Sdk.XunitException("nothing to take ahead once the assets are made");
    }

    private static Texture Named(string name) => GameAssets.Shared.Art.All().Single(p => p.Name == name).Texture;

    public static TheoryData<string> ComeOnScreenTogether => new()
    {
        // The menu's first frame, the countdown's first frame (the in-game screen, the design strip).
        "Button", "IconPlay", "IconSettings", "Coin", "FocusRingButton",
        "FidgetThumbnails[0]", "FidgetThumbnails[8]", "DesignSlot", "SelectedRing", "Lock", "IconPause", "BarFrame", "BarFill", "Hand",
        "TutorialPicture", "TutorialTaps", "TutorialGrab", "KeyLeft", "KeyRight",
        // A popup's panel, the first push's glow.
        "Panel", "Glow",
    };

    [Theory]
    [MemberData(nameof(ComeOnScreenTogether))]
    public void PicturesThatComeOnScreenTogetherAreTakenAhead(string name) => Assert.Contains(Named(name), ShownFirst());

    public static TheoryData<string> ComeOnScreenAlone => new()
    {
        // One design of nine is ever shown; the splash's own are on the GPU already; the light show comes in a round.
        "Fidgets[0]", "Fidgets[5]", "Backdrop", "Title", "BGLight", "RedObject",
    };

    [Theory]
    [MemberData(nameof(ComeOnScreenAlone))]
    public void PicturesThatComeOnScreenAloneAreLeftToTheirFirstDrawing(string name) => Assert.DoesNotContain(Named(name), ShownFirst());

    [Fact]
    public void EachPictureIsTakenAheadOnce()
    {
        var shown = ShownFirst();
        Assert.Equal(shown.Count, shown.Distinct().Count());
    }

    public static TheoryData<string> MadeOnFirstUse => new() { "gift", "flag", "medal icon", "stats", "spark", "gauge tick" };

    /// <summary>The pictures made once per process when first asked for, among them: made with the book, taken ahead with it.</summary>
    [Theory]
    [MemberData(nameof(MadeOnFirstUse))]
    public void PicturesMadeOnFirstUseThatTheMenuOrTheCountdownShowAreTakenAhead(string which)
    {
        var picture = which switch
        {
            "gift" => GoalsArt.IconGift,
            "flag" => GoalsArt.IconFlag,
            "medal icon" => GoalsArt.IconMedal,
            "stats" => RecordsArt.IconStats,
            "spark" => FeelArt.Spark,
            _ => FeelArt.GaugeTick,
        };
        Assert.Contains(picture, ShownFirst());
    }
}
