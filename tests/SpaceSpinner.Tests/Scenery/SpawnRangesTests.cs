/*
 * Pins the spawner's waits, places and picks by replacing the shared generator with EdgeRandom,
 * which gives the low or the high end of a draw. A test prepares its scene, swaps the generator,
 * notes the host's time and only then starts the routine, since the first wait is drawn from
 * whatever generator is in use by then. Releases are noticed after a step, so times are allowed to
 * be off by one frame. The wave and orb tests also stop the comet routine first, which leaves the
 * routine under test to work alone.
 */
using System.Collections;
using System.Reflection;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Flow;
using SpaceSpinner.Scenery;
using SpaceSpinner.Tests.Game;
using SpaceSpinner.Tests.Support;
using Xunit;

namespace SpaceSpinner.Tests.Scenery;

/// <summary>The spawner's waits and places at both ends of their draws: a range one short at either end shows.</summary>
public class SpawnRangesTests
{
    /// <summary>
    /// Must equal the host's frame time, since loop lengths and tolerances are worked out from it.
    /// </summary>
    private const double Frame = 1 / 64.0;

    private static Routine Start(string routine)
    {
        var spawn = Managers.Spawn;
        var method = typeof(SpawnManager).GetMethod(routine, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        return spawn.StartRoutine((IEnumerator)method.Invoke(spawn, null)!);
    }

    // Low: the first release at once, then every 3 s. High: the first after 1 s, then every 6 s.
    [Theory]
    [InlineData(false, 0.0, 3.0)]
    [InlineData(true, 1.0, 6.0)]
    public void CometsAreReleasedAfterTheWaitsAtTheEndsOfTheirDraws(bool high, double first, double pause)
    {
        using var rig = new SceneryRig();
        GameObject comet = null!;
        SpawnManager spawn = null!;
        rig.Load(() =>
        {
            comet = new GameObject("Comet");
            comet.AddComponent<SpriteRenderer>();
            var pass = comet.AddComponent<PassObjectFromScreen>();
            pass.moveSpeed = 1f;
            comet.SetActive(false);
            spawn = new GameObject("Spawner").AddComponent<SpawnManager>();
            spawn.Commets = [comet];
        });
        rig.Host.RecordDrawing = false;
        rig.Host.RenderAudio = false;
        Rng.Use(new EdgeRandom(high));
        double started = rig.Host.Time;
        spawn.StartSpawning();

        var releases = new List<double>();
        bool was = false;
        // Room for three releases and no fourth: the low case runs 0 + 2 × 3 + 0.5 = 6.5 s, or 416
        // frames, the high case 13.5 s.
        for (int f = 0; f < (first + 2 * pause + 0.5) / Frame; f++)
        {
            rig.Host.Step();
            // Works because the comet has finished its crossing and is inactive again before the
            // next release; one still flying would show no change.
            if (comet.ActiveSelf && !was)
                releases.Add(rig.Host.Time - started);
            was = comet.ActiveSelf;
        }
        Assert.Equal(3, releases.Count);
        Assert.InRange(releases[0], first, first + Frame);
        Assert.InRange(releases[1] - releases[0], pause - Frame, pause + Frame);
        Assert.InRange(releases[2] - releases[1], pause - Frame, pause + Frame);
    }

    // Low: the first wave at once at x -25, from the first of the list, then every 3 s. High: the
    // first after 5 s at x -19, from the last but one, then every 4 s.
    [Theory]
    [InlineData(false, 0.0, -25f, 3.0)]
    [InlineData(true, 5.0, -19f, 4.0)]
    public void WavesLeaveAfterTheWaitsAndFromThePlacesAtTheEndsOfTheirDraws(bool high, double first, float x, double pause)
    {
        using var game = new GameFixture().Start();
        Managers.Spawn.StopSpawning();
        Managers.Game.isGameActive = true;
        var waves = Managers.Spawn.Waves;
        // The last wave is never drawn, so the highest index that can come is Count - 2.
        int expected = high ? waves.Count - 2 : 0;
        Rng.Use(new EdgeRandom(high));
        double started = game.Host.Time;
        Start("SpawnWaves");

        var releases = new List<(double Time, int Wave, float X)>();
        // NaN marks a wave not yet seen active; it is tested for by itself below, because a
        // comparison with NaN is false.
        var lastY = waves.Select(w => w.ActiveSelf ? w.Transform.Position.Y : float.NaN).ToArray();
        for (int f = 0; f < (first + 2 * pause + 0.5) / Frame; f++)
        {
            game.Host.Step();
            for (int i = 0; i < waves.Count; i++)
            {
                if (!waves[i].ActiveSelf)
                    continue;
                float y = waves[i].Transform.Position.Y;
                // The same wave is sent again after 3 or 4 s, well within its 15 s fall, so it
                // never turns inactive in between. As a wave only falls, a higher Y than in the
                // last frame means it was put back at the top.
                if (float.IsNaN(lastY[i]) || y > lastY[i])
                    releases.Add((game.Host.Time - started, i, waves[i].Transform.Position.X));
                lastY[i] = y;
            }
        }
        Assert.Equal(3, releases.Count);
        Assert.All(releases, r => Assert.Equal((expected, x), (r.Wave, r.X)));
        Assert.InRange(releases[0].Time, first, first + Frame);
        Assert.InRange(releases[1].Time - releases[0].Time, pause - Frame, pause + Frame);
        Assert.InRange(releases[2].Time - releases[1].Time, pause - Frame, pause + Frame);
    }

    [Fact]
    public void AWaveFallsFromTenAndAHalfToMinusTenOverFifteenSeconds()
    {
        using var game = new GameFixture().Start();
        Managers.Spawn.StopSpawning();
        Managers.Game.isGameActive = true;
        Rng.Use(new EdgeRandom(false));
        Start("SpawnWaves");
        Assert.True(game.Host.RunUntil(() => Managers.Spawn.Waves[0].ActiveSelf, 0.1));
        // RunUntil stops after the frame that shows the wave, so the fall is taken to have begun
        // one frame earlier.
        double released = game.Host.Time - Frame;
        Managers.Game.isGameActive = false; // no further wave
        var wave = Managers.Spawn.Waves[0].Transform;

        // Each run subtracts the time already gone since the release, so the checks fall at 7.5,
        // 14 and 15.05 s and rounding does not add up.
        game.Host.Run(7.5 - (game.Host.Time - released));
        Assert.Equal(10.5f - 20.5f * 0.75f, wave.Position.Y, 0.05f); // out-quad: three quarters of the way at half time
        game.Host.Run(14.0 - (game.Host.Time - released));
        // An out-quad fall of 15 s has (1/15)² of its 20.5 units left after 14 s, about 0.09, so Y
        // is near -9.91. A fall of 14 s would fail here.
        Assert.True(wave.Position.Y > -10f + 0.05f, $"at -10 already after 14 s: {wave.Position.Y}");
        game.Host.Run(15.05 - (game.Host.Time - released));
        Assert.Equal(-10f, wave.Position.Y, 4);
        Assert.Equal(-25f, wave.Position.X);
    }

    // The copy of template 0 (the larger orb) or of template 1 (the smaller), after a first wait of 0 or 1 s.
    [Theory]
    [InlineData("SpawnRed", false, 0.0, 0)]
    [InlineData("SpawnRed", true, 1.0, 1)]
    [InlineData("SpawnBlue", false, 0.0, 0)]
    [InlineData("SpawnBlue", true, 1.0, 1)]
    public void RedAndBlueCopiesComeAfterTheFirstWaitFromBothTemplates(string routine, bool high, double first, int template)
    {
        using var game = new GameFixture().Start();
        Managers.Spawn.StopSpawning();
        var templates = routine == "SpawnRed" ? Managers.Spawn.red : Managers.Spawn.blue;
        var sizes = templates.Select(t => t.GetComponent<SpriteRenderer>()!.Size).ToList();
        // Precondition: the size is what tells below which template was copied.
        Assert.NotEqual(sizes[0], sizes[1]);
        Managers.Game.isGameActive = true;
        // Far longer than the 1.5 s waited below, so only one copy can have come when Single is
        // asked.
        Managers.Difficulty.spawnInterval = 10f;
        Rng.Use(new EdgeRandom(high));
        double started = game.Host.Time;
        Start(routine);

        // Both templates share one sprite, so looking for that of template 0 finds copies of
        // either; the templates themselves are left out.
        List<SpriteRenderer> Copies() => Runtime.Current.FindAll<SpriteRenderer>()
            .Where(s => ReferenceEquals(s.Sprite, templates[0].GetComponent<SpriteRenderer>()!.Sprite) && !templates.Contains(s.GameObject)).ToList();
        Assert.True(game.Host.RunUntil(() => Copies().Count > 0, 1.5));
        Assert.InRange(game.Host.Time - started, first, first + Frame);
        Assert.Equal(sizes[template], Assert.Single(Copies()).Size);
    }

    [Fact]
    public void ASpacemanRunCountsOneSecondAfterItStarts()
    {
        using var game = new GameFixture().Start();
        double started = game.Host.Time;
        var r = Start(nameof(SpawnManager.SpaceManAnimation));
        Assert.True(game.Host.RunUntil(() => !r.IsRunning, 2));
        // The routine ends right after its wait, so its end, seen at most a frame late, gives the
        // length of the wait.
        Assert.InRange(game.Host.Time - started, 1.0, 1.0 + Frame);
        Assert.NotNull(World.FindAny<SpaceMan>());
    }
}
