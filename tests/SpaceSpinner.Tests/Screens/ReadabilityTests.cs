/*
 * Checks that text can be read and that panels, lists and messages stay out of each other's way,
 * mostly from what the host drew in a frame and from screen rectangles. Luminance and Contrast
 * supply the measure for the countdown digits. The link tests hand small platform classes to
 * HostLinkOpener, one that fails by return value or by exception and one that succeeds while
 * logging an unrelated warning. The last test then checks how the toast presents such a failure.
 */
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Platform;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Screens;

/// <summary>Panels that hide what is behind them, digits that read as they fade, text clear of its picture, and a link that could not open said on the screen.</summary>
public class ReadabilityTests
{
    /// <summary>
    /// Relative luminance as the web accessibility guidelines define it: each channel is made
    /// linear and then weighted. The weights add up to 1, so black gives 0 and white gives 1; alpha
    /// plays no part.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>
    /// Taking the lighter colour on top makes the order of the arguments irrelevant. White against
    /// black gives 1.05 / 0.05 = 21, and equal colours give 1.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void TheCountdownDigitsKeepADarkEdgeThroughEveryFade()
    {
        using var game = new GameFixture().Start();
        game.Click("NewGameButton");
        var seen = new HashSet<string>();
        bool fullChecked = false;
        for (int i = 0; i < 260; i++)
        {
            game.Host.Step();
            var text = game.Host.DrawnBy("Info").Where(d => d.Kind == DrawKind.Text).ToList();
            if (text.Count == 0)
                continue;
            var digit = Assert.Single(text);
            // A digit this faint cannot be seen, so neither its edge nor its presence counts.
            if (digit.Color.A < 0.02f)
                continue;
            seen.Add(digit.Text!);
            var edge = game.Host.DrawnBy("Info.outline");
            Assert.Equal(8, edge.Count);
            Assert.All(edge, e => Assert.Equal(digit.Text, e.Text));
            // Where the copies meet at a letter's edge (about four of them), the dark edge covers as
            // much as the letters do, so the digit never fades into the backdrop before it is gone.
            float cover = 1f - MathF.Pow(1f - edge[0].Color.A, 4);
            // For a digit at full strength, outline copies of alpha 0.5 cover 1 - 0.5^4 = 0.94,
            // which passes the 0.9 needed; at alpha 0.4 they cover 0.87 and fail.
            Assert.True(cover >= digit.Color.A * 0.9f, $"edge {cover:0.00} under a digit of {digit.Color.A:0.00}");
            // Contrast is judged only near full strength, and the flag makes sure that at least
            // one such frame was met.
            if (digit.Color.A > 0.97f)
            {
                fullChecked = true;
                Assert.True(Contrast(digit.Color, edge[0].Color) >= 4.5, $"contrast {Contrast(digit.Color, edge[0].Color):0.0}");
            }
        }
        // The first argument is the larger set: all three digits must have been seen, while other
        // texts may have appeared too.
        Assert.Subset(seen, new HashSet<string> { "3", "2", "1" });
        Assert.True(fullChecked, "no frame showed a digit at full strength");
    }

    [Fact]
    public void TheTutorialTextStandsClearOfItsPicture()
    {
        using var game = new GameFixture().Start();
        game.Click("NewGameButton");
        game.Host.Step();
        var pic = game.FindIn("TutorialPicture")!.GetComponent<UiRect>()!;
        var text = game.FindIn("TutorialText")!.GetComponent<UiRect>()!;
        Assert.True(game.FindIn("TutorialImage")!.ActiveInHierarchy);
        // Compares the picture's right edge with the text's left edge, so they may touch but not
        // overlap.
        Assert.True(pic.ScreenMin.X + pic.ScreenSize.X <= text.ScreenMin.X, $"picture ends at {pic.ScreenMin.X + pic.ScreenSize.X}, text starts at {text.ScreenMin.X}");
    }

    [Fact]
    public void PanelsAreOpaqueAndTheOpenListStaysInsideItsPanel()
    {
        var panel = GameAssets.Shared.Art.Panel;
        // Byte offset of the middle pixel at four bytes a pixel, with alpha as the fourth: a 64 by
        // 64 image gives (32 * 64 + 32) * 4 = 8320.
        int c = (panel.Height / 2 * panel.Width + panel.Width / 2) * 4;
        Assert.Equal(255, panel.Rgba[c + 3]);

        using var game = new GameFixture().Start();
        game.Click("SettingsButton");
        var dd = game.FindIn("ControlDropdown")!.GetComponent<UiRect>()!;
        game.Host.ClickAt(dd.ScreenCenter);
        var entries = game.Host.DrawnBy("ControlDropdown.list").Where(d => d.Kind == DrawKind.Quad).ToList();
        Assert.Equal(3, entries.Count);
        var frame = game.FindIn("SettingsPanel")!.GetComponent<UiRect>()!;
        foreach (var e in entries)
        {
            Assert.Equal(1f, e.Color.A);
            // Drawn quads carry a centre and a size, so half the height is taken off and added to
            // get the edges; only the vertical extent is checked.
            Assert.True(e.Center.Y - e.Size.Y / 2 >= frame.ScreenMin.Y && e.Center.Y + e.Size.Y / 2 <= frame.ScreenMin.Y + frame.ScreenSize.Y);
        }
    }

    /// <summary>A machine whose link opener fails the way the desktop's does when it has none: a warning naming the link.</summary>
    private sealed class NoOpener(bool throws) : IPlatformServices
    {
        public bool OpenUrl(string url)
        {
            // Two ways to fail, by exception or by a warning and false; the test expects TryOpen
            // to turn both into false.
            if (throws)
                throw new InvalidOperationException("no opener");
            Log.Warn($"open link failed (No such file or directory): {url}");
            return false;
        }

        public void Quit() { }

        public void KeepScreenAwake(bool awake) { }
    }

    [Fact]
    public void ALinkThatCouldNotOpenIsToldApartFromOneThatDid()
    {
        // Keeps the warnings these openers log on purpose out of the test output.
        Log.EchoToConsole = false;
        Assert.False(HostLinkOpener.TryOpen(new NoOpener(throws: false), "https://example.org/a"));
        Assert.False(HostLinkOpener.TryOpen(new NoOpener(throws: true), "https://example.org/a"));
        var fine = new RecordingPlatform();
        Assert.True(HostLinkOpener.TryOpen(fine, "https://example.org/a"));
        Assert.Equal(["https://example.org/a"], fine.OpenedUrls);
        // A warning about something else in the meantime is not the link's failure.
        Assert.True(HostLinkOpener.TryOpen(new WarnsAboutOther(), "https://example.org/a"));
    }

    private sealed class WarnsAboutOther : IPlatformServices
    {
        /// <summary>
        /// Succeeds although a warning is logged during the call, so an opener check that took just
        /// any warning for a failure would be caught.
        /// </summary>
        public bool OpenUrl(string url)
        {
            Log.Warn("audio: buffer ran short");
            return true;
        }

        public void Quit() { }

        public void KeepScreenAwake(bool awake) { }
    }

    [Fact]
    public void RateUsOpensTheLinkQuietlyAndTheToastSaysWhenItCannot()
    {
        using var game = new GameFixture().Start();
        game.Click("RateButton");
        Assert.Equal([Constants.RATE_US_LINK], game.Host.Platform.OpenedUrls);
        game.Host.Step();
        Assert.False(game.FindIn("Toast")!.ActiveSelf);

        // Shown by hand because the fixture's platform opens links successfully, so the click
        // above never brings the toast up.
        Toast.Show(Toast.LinkFailed);
        game.Host.Step();
        Assert.True(game.Host.DrewText(Toast.LinkFailed));
        // Over the menu's buttons it does not sit, nor in the pointer's way.
        var toast = game.FindIn("Toast")!.GetComponent<UiRect>()!;
        var row = game.FindIn("SoundButton")!.GetComponent<UiRect>()!;
        // Y grows downward, so the toast's bottom edge must not pass the top of the button row.
        Assert.True(toast.ScreenMin.Y + toast.ScreenSize.Y <= row.ScreenMin.Y);
        // Runs a tenth of a second past the display time, so the text must be gone from the last
        // frame.
        game.Host.Run(Toast.ShowSeconds + 0.1);
        Assert.False(game.Host.DrewText(Toast.LinkFailed));
    }
}
