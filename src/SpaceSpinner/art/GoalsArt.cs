using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Goals;

namespace SpaceSpinner.Art;

/// <summary>
/// The pictures of the player's goals: the menu's gift, flag and medal icons, the achievements'
/// medal, its glyphs and padlock, and a progress bar's plate. White shapes, tinted by whoever
/// draws them: a won medal gold with a dark glyph, a locked one grey with a padlock. Made once, on
/// first use.
/// </summary>
public static class GoalsArt
{
    private static readonly Lazy<Texture> s_gift = new(() => IconArt.Render("icon-gift", GiftShape()));
    private static readonly Lazy<Texture> s_flag = new(() => IconArt.Render("icon-flag", FlagShape()));
    private static readonly Lazy<Texture> s_medalIcon = new(() => IconArt.Render("icon-medal", MedalIconShape()));
    private static readonly Lazy<Texture> s_padlock = new(() => IconArt.Render("icon-padlock", PadlockShape()));
    private static readonly Lazy<Texture> s_medal = new(MakeMedal);
    private static readonly Lazy<Texture[]> s_glyphs = new(() =>
        [.. Enum.GetValues<AchievementGlyph>().Select(g => IconArt.Render("glyph-" + g.ToString().ToLowerInvariant(), GlyphShape(g)))]);

    /// <summary>A wrapped present: the daily reward.</summary>
    public static Texture IconGift => s_gift.Value;

    /// <summary>A flag on its pole: the missions.</summary>
    public static Texture IconFlag => s_flag.Value;

    /// <summary>A medal on its ribbon: the achievements.</summary>
    public static Texture IconMedal => s_medalIcon.Value;

    public static Texture Padlock => s_padlock.Value;

    /// <summary>A round medal with a raised rim, 160 px.</summary>
    public static Texture Medal => s_medal.Value;

    public static Texture Glyph(AchievementGlyph glyph) => s_glyphs.Value[(int)glyph];

    internal static Shape GiftShape()
    {
        Shape box = new RoundRect(64, 80, 42, 30, 6).Or(new RoundRect(64, 46, 50, 11, 4));
        Shape bow = new Circle(48, 26, 13).Or(new Circle(80, 26, 13)).Minus(new Circle(48, 26, 5)).Minus(new Circle(80, 26, 5));
        return box.Minus(new RoundRect(64, 78, 5, 40, 0)).Or(bow);
    }

    internal static Shape FlagShape() =>
        new Capsule(34, 16, 34, 114, 6).Or(new Polygon(40, 18, 104, 40, 40, 64).Grow(3));

    internal static Shape MedalIconShape()
    {
        Shape ribbons = new Polygon(36, 10, 56, 10, 72, 44, 52, 44).Grow(2).Or(new Polygon(92, 10, 72, 10, 56, 44, 76, 44).Grow(2));
        return ribbons.Or(new Circle(64, 80, 36)).Minus(Polygon.Star(64, 81, 5, 22, 9));
    }

    internal static Shape PadlockShape()
    {
        Shape shackle = new Ring(64, 54, 26, 11).And(new RoundRect(64, 40, 44, 26, 0));
        return new RoundRect(64, 82, 38, 30, 8).Or(shackle).Minus(new Circle(64, 78, 8)).Minus(new RoundRect(64, 92, 3, 10, 2));
    }

    internal static Shape GlyphShape(AchievementGlyph glyph) => glyph switch
    {
        AchievementGlyph.Round => IconArt.Play(),
        AchievementGlyph.Speed => new Polygon(74, 12, 34, 70, 60, 70, 50, 116, 94, 52, 68, 52, 84, 12).Grow(2),
        AchievementGlyph.Coins => new Circle(64, 64, 44).Minus(new Ring(64, 64, 30, 7)).Minus(new RoundRect(64, 64, 5, 16, 2)),
        AchievementGlyph.Clock => new Ring(64, 64, 42, 11).Or(new Capsule(64, 64, 64, 34, 6)).Or(new Capsule(64, 64, 86, 64, 6)),
        AchievementGlyph.Hand => new Capsule(30, 30, 60, 64, 9).Or(new Capsule(60, 64, 30, 98, 9))
            .Or(new Capsule(66, 30, 96, 64, 9)).Or(new Capsule(96, 64, 66, 98, 9)),
        AchievementGlyph.Spinner => new Circle(64, 28, 20).Or(new Circle(33, 82, 20)).Or(new Circle(95, 82, 20))
            .SmoothOr(new Circle(64, 64, 24), 10).Minus(new Circle(64, 64, 8)),
        AchievementGlyph.Calendar => new RoundRect(64, 72, 44, 38, 8).Minus(new RoundRect(64, 82, 34, 20, 3))
            .Or(new RoundRect(44, 28, 6, 12, 3)).Or(new RoundRect(84, 28, 6, 12, 3)),
        AchievementGlyph.Flag => FlagShape(),
        _ => new Circle(64, 64, 30),
    };

    private static Texture MakeMedal()
    {
        const int size = 160;
        var cv = new PixelCanvas(size, size);
        cv.Glow(new Circle(80, 80, 70), new Color(0, 0, 0, 1), 5f, 0.3f, Blend.Over);
        cv.Fill(new Circle(80, 80, 72), new Color(0.78f, 0.78f, 0.78f, 1f));
        cv.Fill(new Circle(80, 80, 62), Color.White);
        cv.Fill(new Ring(80, 80, 56, 2.5f), new Color(0.86f, 0.86f, 0.86f, 1f));
        return cv.ToTexture("medal", size);
    }
}
