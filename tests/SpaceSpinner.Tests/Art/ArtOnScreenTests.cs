using System.Numerics;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Flow;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Art;

/// <summary>
/// The art book's pictures as a player sees them: a tour of the real game (the main menu for a
/// while, the settings and credits, a round with its pushes, the game-over popup, the advert after
/// it, the offer of coins and its video), with what every frame draws noted picture by picture.
/// </summary>
public sealed class ArtOnScreenTests
{
    /// <summary>What the tour saw of one picture: how often it was drawn, how often with nothing to see, and its fewest texels per logical pixel.</summary>
    private sealed class Seen
    {
        public float MinDensity = float.MaxValue;
        public int BlankDraws;
        public int Draws;
    }

    private static readonly Lazy<Dictionary<Texture, Seen>> s_tour = new(Tour);

    private static Dictionary<Texture, Seen> Tour()
    {
        var seen = new Dictionary<Texture, Seen>();
        var visible = new Dictionary<(Texture, Vector4), bool>();
        using var game = new GameFixture().Start();
        // A player with 6000 coins: in the round, the 5000-coin design is on offer, with its marker.
        UserPrefs.CoinCount = 6000;
        var host = game.Host;

        void Watch(double seconds)
        {
            int frames = (int)Math.Ceiling(seconds / host.FrameTime);
            for (int f = 0; f < frames; f++)
            {
                host.Step();
                foreach (ref readonly var c in host.Drawn.Items)
                {
                    if (c.Kind != DrawKind.Quad || c.Texture is not { } t || c.Color.A <= 0.02f)
                        continue;
                    if (!seen.TryGetValue(t, out var s))
                        seen[t] = s = new Seen();
                    s.Draws++;
                    // A sliver of a cropped fill (the timer's bar in its last 2 %, say) may be all margin.
                    bool sliver = MathF.Abs(c.Uv.Z) < 0.05f || MathF.Abs(c.Uv.W) < 0.05f;
                    if (!visible.TryGetValue((t, c.Uv), out bool any))
                        visible[(t, c.Uv)] = any = HasVisiblePixels(t, c.Uv);
                    if (!any && !sliver)
                        s.BlankDraws++;
                    // Texels per logical pixel, along the axis that is stretched most.
                    float dx = MathF.Abs(c.Uv.Z) * t.Width / MathF.Max(1, MathF.Abs(c.Size.X));
                    float dy = MathF.Abs(c.Uv.W) * t.Height / MathF.Max(1, MathF.Abs(c.Size.Y));
                    s.MinDensity = MathF.Min(s.MinDensity, MathF.Min(dx, dy));
                }
            }
        }

        Watch(6);
        // The keyboard's focus ring, round the plates and round the round buttons.
        host.Tap(Keys.Down);
        Watch(0.5);
        host.Tap(Keys.Down);
        Watch(0.5);
        host.Tap(Keys.Down);
        Watch(0.5);
        host.Tap(Keys.Down);
        Watch(0.5);
        game.Click("SoundButton");
        Watch(0.5);
        game.Click("SoundButton");
        Watch(0.5);
        game.Click("SettingsButton");
        Watch(1);
        game.Click("SettingsBack");
        Watch(1);
        game.Click("CreditsButton");
        Watch(1);
        game.Click("CreditsBack");
        Watch(1);
        game.Click("NewGameButton");
        Watch(4.2);
        for (int i = 0; i < 4; i++)
        {
            host.Swipe(new Vector2(980, 1150), new Vector2(100, 1120));
            Watch(0.4);
        }
        // The timer runs out, the spinner brakes to rest; the advert comes 3 s after game over, its close button 2 s later.
        for (int i = 0; i < 60 && Managers.Game.State is not GameOverState; i++)
            Watch(0.5);
        Watch(6);
        game.Click("AdCloseButton");
        Watch(1);
        // The next round shows the tutorial's picture again, as for a player who has not pushed yet.
        UserPrefs.isTutorialShown = 0;
        game.Click("RetryButton");
        Watch(4.2);
        // The tutorial hand's gestures and pictures under the other two methods: taps beside the spinner, a grab round its hub.
        Managers.Input.inputType = SpaceSpinner.Screens.InputMethod.TouchLRInput;
        Watch(2.5);
        Managers.Input.inputType = SpaceSpinner.Screens.InputMethod.DragInput;
        Watch(2.5);
        Managers.Input.inputType = SpaceSpinner.Screens.InputMethod.KeyboardInput;
        // Before the first push the keys reach the designs of the strip, each with its own ring.
        for (int i = 0; i < 6; i++)
        {
            host.Tap(Keys.Tab);
            Watch(0.3);
        }
        // Every design as the spinner, as it is once bought.
        for (int design = 1; design < GameAssets.Shared.Art.Fidgets.Length; design++)
        {
            UserPrefs.CurrentFidget = design;
            Managers.Game.FidgetSpinner.SetCurrentFidget();
            Watch(0.1);
        }
        game.Click("GetCoinsButton");
        Watch(1);
        game.Click("WatchButton");
        Watch(7);
        return seen;
    }

    /// <summary>Whether the part of the picture a draw uses (its texture rectangle) has a pixel a player can see.</summary>
    private static bool HasVisiblePixels(Texture t, Vector4 uv)
    {
        // A negative width or height is the same part, mirrored.
        int x0 = (int)(uv.X * t.Width), y0 = (int)(uv.Y * t.Height);
        int x1 = (int)MathF.Ceiling((uv.X + MathF.Abs(uv.Z)) * t.Width), y1 = (int)MathF.Ceiling((uv.Y + MathF.Abs(uv.W)) * t.Height);
        for (int y = Math.Max(0, Math.Min(y0, y1)); y < Math.Min(t.Height, Math.Max(y0, y1)); y++)
            for (int x = Math.Max(0, Math.Min(x0, x1)); x < Math.Min(t.Width, Math.Max(x0, x1)); x++)
                if (t.Rgba[(y * t.Width + x) * 4 + 3] >= 64)
                    return true;
        return false;
    }

    // Made by the art book, and by the scenes into objects, but put on the screen by no routine of the game.
    private static readonly string[] NeverShown = ["Spaceman", "Wave", "RedObject", "BlueObject"];

    // Soft lights and flat fills, drawn stretched: a blur of them is not seen.
    private static readonly string[] Stretched = ["Pixel", "Glow", "BGLight", "Panel", "Button"];

    // Window pixels per logical pixel: the default window on a 1080-pixel monitor (80 % of its
    // height, 864 of 1920), and a 2160-pixel monitor filled.
    private const float DefaultWindow = 864f / 1920f;
    private const float LargestScreen = 2160f / 1920f;

    [Fact]
    public void EveryPictureThePlayerMeetsIsDrawnWithSomethingToSee()
    {
        var seen = s_tour.Value;
        foreach (var (name, t) in GameAssets.Shared.Art.All())
        {
            if (!seen.TryGetValue(t, out var s))
            {
                Assert.True(NeverShown.Contains(name), $"{name} was not drawn on any screen of the tour");
                continue;
            }
            Assert.True(s.BlankDraws == 0, $"{name}: {s.BlankDraws} of {s.Draws} draws show a part of it with no visible pixel");
        }
    }

    [Fact]
    public void PicturesAreMadeAtTheSizeTheyAreShown()
    {
        var seen = s_tour.Value;
        foreach (var (name, t) in GameAssets.Shared.Art.All())
        {
            if (!seen.TryGetValue(t, out var s))
                continue;
            // Where it is drawn largest, the default window does not enlarge it (its edges stay
            // sharp), and the largest screen gets no more than twice the pixels it shows.
            if (!Stretched.Contains(name))
                Assert.True(s.MinDensity >= DefaultWindow, $"{name} ({t.Width}x{t.Height}): {s.MinDensity:0.00} texels per logical pixel, enlarged {DefaultWindow / s.MinDensity:0.0}x in the default window");
            Assert.True(s.MinDensity <= 2 * LargestScreen, $"{name} ({t.Width}x{t.Height}): {s.MinDensity:0.00} texels per logical pixel where drawn largest, over twice what a 2160-pixel screen shows");
        }
    }
}
