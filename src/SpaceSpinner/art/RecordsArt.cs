using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Art;

/// <summary>The pictures of the player's records: the statistics icon and the sparkle's star. Made once, on first use.</summary>
public static class RecordsArt
{
    private static readonly Lazy<Texture> s_iconStats = new(() => IconArt.Render("icon-stats", StatsShape()));
    private static readonly Lazy<Texture> s_star = new(MakeStar);

    /// <summary>White bar chart for the main menu's statistics button (tinted by the button).</summary>
    public static Texture IconStats => s_iconStats.Value;

    /// <summary>A four-pointed white star with a soft halo, tinted per star by the sparkle.</summary>
    public static Texture SparkleStar => s_star.Value;

    internal static Shape StatsShape() =>
        new RoundRect(34, 82, 11, 20, 4)
            .Or(new RoundRect(64, 68, 11, 34, 4))
            .Or(new RoundRect(94, 52, 11, 50, 4))
            .Or(new Capsule(18, 110, 110, 110, 5));

    private static Texture MakeStar()
    {
        const int size = 96;
        var cv = new PixelCanvas(size, size);
        var star = Polygon.Star(48, 48, 4, 44, 9, 0);
        cv.Glow(new Circle(48, 48, 6), new Color(1f, 0.95f, 0.75f), 9f, 0.7f);
        cv.Glow(star, new Color(1f, 0.9f, 0.6f), 3f, 0.6f);
        cv.Fill(star, Color.White);
        return cv.ToTexture("sparkle-star", size);
    }
}
