using SpaceSpinner.Art;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Goals;
using SpaceSpinner.Scenes;
using Xunit;

namespace SpaceSpinner.Tests.Art;

/// <summary>The pictures a window takes to its graphics device behind the splash.</summary>
public class PicturesShownFirstTests
{
    private static IReadOnlyList<Texture> ShownFirst()
    {
        GameAssets.Shared.Prepare();
        return GameAssets.Shared.ShownFirst ?? throw new Xunit.Sdk.XunitException("nothing to take ahead once the assets are made");
    }

    [Fact]
    public void EveryPictureOfTheBookButTheDesignsIsTakenAheadOnce()
    {
        var shown = ShownFirst();
        var art = GameAssets.Shared.Art;
        Assert.Equal(shown.Count, shown.Distinct().Count());
        // The designs are large and only the chosen one is ever shown, from the countdown on.
        Assert.All(art.Fidgets, design => Assert.DoesNotContain(design, shown));
        foreach (var (name, picture) in art.All())
        {
            if (!art.Fidgets.Contains(picture))
                Assert.True(shown.Contains(picture), $"{name} is left to its first drawing");
        }
        // The strip's small pictures are the menu's.
        Assert.All(art.FidgetThumbnails, thumbnail => Assert.Contains(thumbnail, shown));
    }

    public static TheoryData<string> MadeOnFirstUse => new()
    {
        "gift", "flag", "medal icon", "padlock", "medal", "every achievement glyph", "stats", "sparkle star", "spark", "gauge tick", "burst ring",
    };

    [Theory]
    [MemberData(nameof(MadeOnFirstUse))]
    public void PicturesMadeOnFirstUseAreMadeAndTakenAhead(string which)
    {
        var shown = ShownFirst();
        Texture[] pictures = which switch
        {
            "gift" => [GoalsArt.IconGift],
            "flag" => [GoalsArt.IconFlag],
            "medal icon" => [GoalsArt.IconMedal],
            "padlock" => [GoalsArt.Padlock],
            "medal" => [GoalsArt.Medal],
            "every achievement glyph" => [.. Enum.GetValues<AchievementGlyph>().Select(GoalsArt.Glyph)],
            "stats" => [RecordsArt.IconStats],
            "sparkle star" => [RecordsArt.SparkleStar],
            "spark" => [FeelArt.Spark],
            "gauge tick" => [FeelArt.GaugeTick],
            _ => [FeelArt.BurstRing],
        };
        Assert.All(pictures, p => Assert.Contains(p, shown));
    }
}
