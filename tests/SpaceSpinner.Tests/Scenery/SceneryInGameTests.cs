/*
 * Watches the comet pool inside the full game rather than in a scene of its own. One test steps
 * through 30 s of menu and tallies flights, drawing and sound; the other catches a comet in
 * flight, starts a new game and checks its place in the draw order and its angle. Both compare the
 * pool's objects with what the host drew under their names.
 */
using System.Numerics;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Flow;
using SpaceSpinner.Scenes;
using SpaceSpinner.Tests.Game;
using SpaceSpinner.Tests.Support;
using Xunit;

namespace SpaceSpinner.Tests.Scenery;

public class SceneryInGameTests
{
    [Fact]
    public void CometsCrossTheMenuBehindTheSpinnerAndTheLastOfThePoolNeverFlies()
    {
        using var game = new GameFixture().Start();
        var comets = Managers.Spawn.Commets;
        Assert.Equal(8, comets.Count);
        var releases = new int[comets.Count];
        // Last step's active flags. A release is counted only on the change from inactive to
        // active, so a long flight counts once.
        var was = new bool[comets.Count];
        int framesWithAComet = 0, drawnFrames = 0;
        for (int f = 0; f < 30 * 64; f++)
        {
            game.Host.Step();
            bool any = false;
            for (int i = 0; i < comets.Count; i++)
            {
                bool now = comets[i].ActiveSelf;
                if (now && !was[i])
                    releases[i]++;
                was[i] = now;
                any |= now;
                var drawn = game.Host.DrawnBy(comets[i].Name);
                // An active comet must be drawn exactly once, and a pooled one not at all.
                Assert.Equal(now ? 1 : 0, drawn.Count);
                if (drawn.Count == 1)
                {
                    drawnFrames++;
                    Assert.InRange(drawn[0].Color.A, 0.35f, 0.9f);
                    Assert.Same(GameAssets.Shared.Art.Comet, drawn[0].Texture);
                }
            }
            if (any)
                framesWithAComet++;
        }
        Assert.InRange(releases.Sum(), 5, 11); // one every 3 to 6 s after the first second
        // The last comet in the list must never have been released, however many flights the
        // others made.
        Assert.Equal(0, releases[^1]);
        Assert.True(framesWithAComet > 20 * 64, $"a comet was in the sky for only {framesWithAComet} frames");
        Assert.True(drawnFrames > 0);
        Assert.Contains(game.Runtime.Audio.Played, s => s.Clip == GameAssets.Shared.Sounds.CometWhoosh.Name);
    }

    [Fact]
    public void ACometIsDrawnOverTheBackdropAndUnderTheSpinnerFacingItsPath()
    {
        using var game = new GameFixture().Start();
        Assert.True(game.Host.RunUntil(() => Managers.Spawn.Commets.Any(c => c.ActiveSelf), 2));
        game.Click("NewGameButton");
        game.Host.Run(0.5);
        // The comet found before the click must still be flying half a second later, or First
        // throws.
        var comet = Managers.Spawn.Commets.First(c => c.ActiveSelf);

        var order = new List<string>();
        foreach (ref readonly var c in game.Host.Drawn.Items)
        {
            if (c.Kind == DrawKind.Quad)
                order.Add(c.Source);
        }
        // Later in the list means drawn on top. IndexOf gives -1 for a missing name, and the
        // chained comparisons fail on that too.
        int sky = order.IndexOf("Backdrop"), flight = order.IndexOf(comet.Name), spinner = order.IndexOf("GamePlayFidget");
        Assert.True(sky >= 0 && flight > sky && spinner > flight, string.Join(", ", order));

        var drawn = game.Host.DrawnBy(comet.Name)[0];
        var pos = comet.Transform.Position;
        var dir = new Vector2(-pos.X, -pos.Y); // it heads through the origin
        float want = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
        // Wraps the difference into half a turn either way: 179 against -179 is 358, then 898 %
        // 360 = 178, less 180 is -2, so 2 degrees apart.
        float diff = MathF.Abs(((drawn.Rotation - want) % 360 + 540) % 360 - 180);
        Assert.True(diff < 0.5f, $"drawn at {drawn.Rotation}, path at {want}");

        // The frame is saved as a picture only when this variable names a folder; the checks above
        // don't depend on it.
        var dir2 = Environment.GetEnvironmentVariable("SCENERY_PNG_DIR");
        if (!string.IsNullOrEmpty(dir2))
        {
            Directory.CreateDirectory(dir2);
            DrawListPicture.Save(game.Host.Drawn, game.Runtime.ScreenSize, Path.Combine(dir2, "scenery-frame.png"));
        }
    }
}
