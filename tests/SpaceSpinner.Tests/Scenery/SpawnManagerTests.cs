/*
 * Checks what the spawner releases, how often, and when it stops. The comet pool runs in a small
 * composed scene, where RunPool counts releases by watching each comet's ActiveSelf from frame to
 * frame. The other routines run in the started game: a test sets the round and difficulty state,
 * starts one routine by name, lets game time pass and counts the copies or active objects. The
 * remaining tests cover the calls that stop or clear things, and the difficulty steps.
 */
using System.Collections;
using System.Reflection;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Flow;
using SpaceSpinner.Scenery;
using SpaceSpinner.Scenes;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Scenery;

public class CometPoolTests
{
    /// <summary>A spawner with a pool of <paramref name="count"/> comets, started; returns how often each comet was released.</summary>
    private static int[] RunPool(int count, float moveSpeed, double seconds, int seed = 7)
    {
        using var rig = new SceneryRig();
        var comets = new List<GameObject>();
        SpawnManager spawn = null!;
        rig.Load(() =>
        {
            for (int i = 0; i < count; i++)
            {
                var c = new GameObject($"Comet{i}");
                c.AddComponent<SpriteRenderer>();
                var pass = c.AddComponent<PassObjectFromScreen>();
                pass.moveSpeed = moveSpeed;
                pass.MIN_ALPHA = 0.35f;
                pass.MAX_ALPHA = 0.9f;
                // Starts inactive, because the count below takes a change from inactive to active
                // as a release.
                c.SetActive(false);
                comets.Add(c);
            }
            spawn = new GameObject("Spawner").AddComponent<SpawnManager>();
            spawn.Commets = comets;
        });
        // Runs go up to 300 s, or 19,200 frames, and only ActiveSelf is read, so the drawing
        // record and the sound are left out.
        rig.Host.RecordDrawing = false;
        rig.Host.RenderAudio = false;
        // Seeded after the scene is loaded, so that draws made while loading cannot shift the
        // sequence the spawner gets.
        Rng.Seed(seed);
        spawn.StartSpawning();

        var releases = new int[count];
        var was = new bool[count];
        // 64 is the rig's default frame rate: 120 s make 7,680 steps.
        int frames = (int)(seconds * 64);
        for (int f = 0; f < frames; f++)
        {
            rig.Host.Step();
            for (int i = 0; i < count; i++)
            {
                bool now = comets[i].ActiveSelf;
                // Counts the frame in which a comet turns active, not the frames it stays so; a
                // flight of many frames is one release.
                if (now && !was[i])
                    releases[i]++;
                was[i] = now;
            }
        }
        return releases;
    }

    [Fact]
    public void APoolOfOneReleasesItsOnlyComet()
    {
        var releases = RunPool(1, 1f, 120);
        Assert.InRange(releases[0], 15, 40); // one release every 3 to 6 s
    }

    [Fact]
    public void APoolOfTwoReleasesOnlyTheFirst()
    {
        // With more than one comet the last in the list is left out of the draw, so two comets
        // behave like the pool of one, whose only comet does fly.
        var releases = RunPool(2, 1f, 120);
        Assert.True(releases[0] >= 15);
        Assert.Equal(0, releases[1]);
    }

    [Fact]
    public void APoolOfEightReleasesTheFirstSevenButNeverTheLast()
    {
        var releases = RunPool(8, 1f, 300);
        for (int i = 0; i < 7; i++)
            Assert.True(releases[i] > 0, $"comet {i} was never released");
        Assert.Equal(0, releases[7]);
        // 300 s at one release every 6 s give 50, at one every 3 s 100.
        Assert.InRange(releases.Sum(), 50, 100);
    }

    [Fact]
    public async Task ACometInFlightIsNotReleasedAgainAndAFullPoolSkipsTheRelease()
    {
        // Crossings far longer than the run: every drawable comet ends up in flight. The draw
        // must then skip its turn instead of drawing for ever; the run is bounded in frames and
        // guarded by a timeout in case a frame never returns.
        int[] releases = [];
        // RunPool never yields, so it runs on another thread; called directly, a frame that never
        // returns would block the test before the timeout could act.
        var run = Task.Run(() => releases = RunPool(8, 1000f, 90), TestContext.Current.CancellationToken);
        // A hang shows as a TimeoutException here.
        await run.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        // Seven releases at most 6 s apart are over in about 1 + 6 × 6 = 37 s, so the rest of the
        // 90 s is spent with every drawable comet in flight. A 2 would mean one was released
        // again.
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 0], releases);
    }
}

public class SpawnRoutineTests
{
    /// <summary>
    /// Finds the routine by name, public or not, so a renamed routine fails here at run time and
    /// not when compiling. Invoke only creates the enumerator; StartRoutine makes it run. The game
    /// must have been started, as Managers.Spawn is read at once.
    /// </summary>
    private static Routine Start(string routine)
    {
        var spawn = Managers.Spawn;
        var method = typeof(SpawnManager).GetMethod(routine, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        return spawn.StartRoutine((IEnumerator)method.Invoke(spawn, null)!);
    }

    private static int Copies(Texture sprite) =>
        Runtime.Current.FindAll<SpriteRenderer>().Count(s => ReferenceEquals(s.Sprite, sprite));

    [Theory]
    [InlineData("SpawnWaves", 5.1)]
    [InlineData("SpawnRed", 1.1)]
    [InlineData("SpawnBlue", 1.1)]
    public void RoutinesEndWithoutReleasingWhenNoRoundIsInPlay(string routine, double firstWait)
    {
        using var game = new GameFixture().Start();
        Assert.False(Managers.Game.isGameActive);
        var r = Start(routine);
        // The time given just outlasts the longest first wait, 5 s for waves and 1 s for red and
        // blue, so the routine has come to its check of the round and ended.
        game.Host.Run(firstWait);
        Assert.False(r.IsRunning);
        Assert.All(Managers.Spawn.Waves, w => Assert.False(w.ActiveSelf));
        Assert.Equal(0, Copies(GameAssets.Shared.Art.RedObject));
        Assert.Equal(0, Copies(GameAssets.Shared.Art.BlueObject));
    }

    [Theory]
    [InlineData("SpawnRed")]
    [InlineData("SpawnBlue")]
    public void RedAndBlueCopiesComeAtTheIntervalWhileARoundIsInPlay(string routine)
    {
        using var game = new GameFixture().Start();
        var sprite = routine == "SpawnRed" ? GameAssets.Shared.Art.RedObject : GameAssets.Shared.Art.BlueObject;
        // Set before the routine starts: one that finds no round in play after its first wait ends
        // without a release.
        Managers.Game.isGameActive = true;
        Managers.Difficulty.spawnInterval = 0.5f;
        var r = Start(routine);
        Assert.True(game.Host.RunUntil(() => Copies(sprite) == 1, 1.1));
        var first = Runtime.Current.FindAll<SpriteRenderer>().First(s => ReferenceEquals(s.Sprite, sprite));
        Assert.Equal(new System.Numerics.Vector3(0, 10.5f, 0), first.Transform.Position);
        Assert.Null(first.Transform.Parent);
        // Four intervals of 0.5 s make four more copies. The extra 1/128 s is half a frame, which
        // keeps rounding from cutting off the last one.
        game.Host.Run(2.0 + 1.0 / 128);
        Assert.Equal(5, Copies(sprite)); // one now and one every half second

        Managers.Game.isGameActive = false;
        // Longer than one interval, so the routine wakes once more, finds the round over and ends
        // without another copy.
        game.Host.Run(0.6);
        Assert.False(r.IsRunning);
        Assert.Equal(5, Copies(sprite));
    }

    [Fact]
    public void WavesDropFromTheTopOnTheFarLeftAndTheLastIsNeverDrawn()
    {
        using var game = new GameFixture().Start();
        Managers.Game.isGameActive = true;
        var waves = Managers.Spawn.Waves;
        Start("SpawnWaves");
        Assert.True(game.Host.RunUntil(() => waves.Any(w => w.ActiveSelf), 5.1));
        var wave = waves.First(w => w.ActiveSelf);
        var start = wave.Transform.Position;
        // X is the drawn place, from -25 to -19. Y starts at 10.5 and may already have fallen a
        // little in the frame where the wave is first seen.
        Assert.InRange(start.X, -25f, -19f);
        Assert.InRange(start.Y, 9f, 10.5f);
        // The round ends: no further wave is drawn, and this one finishes its 15 s fall.
        Managers.Game.isGameActive = false;
        game.Host.Run(15.1);
        Assert.Equal(-10f, wave.Transform.Position.Y, 3);
        Assert.Equal(start.X, wave.Transform.Position.X);
        Assert.False(waves[^1].ActiveSelf);
    }

    [Fact]
    public void TheFirstRunAndEveryFourthAfterItBringASpaceman()
    {
        using var game = new GameFixture().Start();
        var counts = new List<int>();
        for (int run = 0; run < 9; run++)
        {
            var r = Start(nameof(SpawnManager.SpaceManAnimation));
            // Each run waits a second before it counts, so it must end before the next starts; 1.1
            // s leaves room for that.
            game.Host.RunUntil(() => !r.IsRunning, 1.1);
            counts.Add(Runtime.Current.FindAll<SpaceMan>().Count);
        }
        // Runs 1..9 take the count from -1 to 0..8; spacemen come at 0, 4 and 8.
        Assert.Equal([1, 1, 1, 1, 2, 2, 2, 2, 3], counts);
        var man = World.FindAny<SpaceMan>()!;
        Assert.Equal(Managers.Spawn.SpaceManObject.Transform.Position, man.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void DestroySpaceManRemovesOneSpacemanPerCall(int before, int after)
    {
        using var game = new GameFixture().Start();
        for (int i = 0; i < before; i++)
            World.Copy(Managers.Spawn.SpaceManObject);
        game.Host.Step();
        Assert.Equal(before, Runtime.Current.FindAll<SpaceMan>().Count);
        Managers.Spawn.DestroySpaceMan();
        // The count is taken a frame after the call, so that a removal completed during the step
        // is seen.
        game.Host.Step();
        Assert.Equal(after, Runtime.Current.FindAll<SpaceMan>().Count);
    }

    [Fact]
    public void StopSpawningStopsTheCometRoutine()
    {
        using var game = new GameFixture().Start();
        Managers.Spawn.StopSpawning();
        // Comets come at most 6 s apart, so a routine still running would have released several in
        // 20 s.
        game.Host.Run(20);
        Assert.All(Managers.Spawn.Commets, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void ClearObstaclesDestroysEveryChildOfTheObstacleNode()
    {
        using var game = new GameFixture().Start();
        var node = Managers.Spawn.obstacleParent;
        for (int i = 0; i < 3; i++)
            World.Copy(Managers.Spawn.red[0], parent: node);
        game.Host.Step();
        Assert.Equal(3, node.ChildCount);
        Managers.Spawn.ClearObstacles();
        game.Host.Step();
        Assert.Equal(0, node.ChildCount);
    }

    [Fact]
    public void DifficultyResetsAndIncreasesWithoutALowerBound()
    {
        var d = new GameObject("d").AddComponent<DifficultyManager>();
        d.difficultyModifier = 0.3f;
        d.ResetDifficulty();
        Assert.Equal((8f, 1f), (d.obstacleSpeed, d.spawnInterval));
        for (int i = 0; i < 4; i++)
            d.IncreaseDifficulty();
        // Goes 1, 0.7, 0.4, 0.1, -0.2: the interval is not held at zero. The reset leaves
        // difficultyModifier as the test set it.
        Assert.Equal(1f - 4 * 0.3f, d.spawnInterval, 5);
    }
}
