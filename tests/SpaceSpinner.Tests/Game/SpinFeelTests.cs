using System.Numerics;
using SpaceSpinner.Ads;
using SpaceSpinner.Art;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>How the spin looks: drawn between the physics steps, blurred at speed, read out live, answered at every push.</summary>
public class SpinFeelTests(ITestOutputHelper output)
{
    private static float Wrap(float a) => a > 180f ? a - 360f : a <= -180f ? a + 360f : a;

    private static float DrawnSpinnerAngle(HeadlessHost host) => host.DrawnBy("GamePlayFidget").Single().Rotation;

    /// <summary>Pushes the same way until the spin is past <paramref name="speed"/> deg/s.</summary>
    private static void SpinUpTo(GameFixture game, float speed)
    {
        for (int i = 0; i < 14 && MathF.Abs(Fidget.Body.AngularVelocity) < speed; i++)
        {
            PushCounterClockwise(game, 1000);
            game.Host.Step(2);
        }
        Assert.True(MathF.Abs(Fidget.Body.AngularVelocity) >= speed, $"spin reached only {Fidget.Body.AngularVelocity:F0} deg/s");
    }

    [Fact]
    public void AtASteadySpinEverySixtiethOfASecondTurnsTheDrawnSpinnerByTheSameAngle()
    {
        using var game = new GameFixture(frameTime: 1.0 / 60.0).Start();
        var host = game.Host;
        NewGameReady(game);
        PushCounterClockwise(game, 900);
        // Past the camera's shake, which turns the whole picture a little.
        host.Step(40);

        var drawn = new List<float>();
        var stepped = new List<float>();
        float lastDrawn = DrawnSpinnerAngle(host), lastStepped = Fidget.Body.Rotation;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            float d = DrawnSpinnerAngle(host), s = Fidget.Body.Rotation;
            drawn.Add(Wrap(d - lastDrawn));
            stepped.Add(Wrap(s - lastStepped));
            (lastDrawn, lastStepped) = (d, s);
        }
        float mean = drawn.Average();
        float spread = drawn.Max(t => MathF.Abs(t - mean)) / mean;
        float jitter = drawn.Zip(drawn.Skip(1)).Max(p => MathF.Abs(p.Second - p.First)) / mean;
        output.WriteLine($"spin {Fidget.Body.AngularVelocity:F1} deg/s; drawn turn per frame {drawn.Min():F3} to {drawn.Max():F3} deg " +
                         $"(mean {mean:F3}, spread ±{spread * 100:F2} % over the second, most from one frame to the next {jitter * 100:F2} %); " +
                         $"at the steps alone {stepped.Min():F3} to {stepped.Max():F3} deg");
        Assert.InRange(mean, MathF.Abs(Fidget.Body.AngularVelocity) / 60f * 0.95f, MathF.Abs(Fidget.Body.AngularVelocity) / 60f * 1.05f);
        Assert.True(spread <= 0.10f, $"drawn turn varies by ±{spread * 100:F1} %");
        // The steps alone stand still in some frames and double up in others: that is what the blend hides.
        Assert.Contains(0f, stepped);

        // Drawing does not move the body: the rotation the game reads stays on the steps.
        float before = Fidget.Body.Rotation;
        game.Runtime.BuildDrawList(new DrawList());
        Assert.Equal(before, Fidget.Body.Rotation);
        Assert.NotEqual(before, DrawnSpinnerAngle(host), 3);
    }

    [Fact]
    public void ASpinnerTurnedByHandIsDrawnWhereTheHandPutsIt()
    {
        using var game = new GameFixture(frameTime: 1.0 / 60.0).Start();
        var host = game.Host;
        NewGameReady(game);
        // A drag around the resting spinner before the first push.
        var c = Centre;
        host.PointerDown(c + new Vector2(250, 0));
        host.Step();
        for (int i = 1; i <= 6; i++)
        {
            float a = i * 10f / 57.29578f;
            host.PointerTo(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 250);
            host.Step();
            Assert.Equal(Fidget.Body.Rotation, DrawnSpinnerAngle(host), 2);
        }
        host.PointerUp();
        host.Step();
        Assert.Equal(60f, Fidget.Body.Rotation, 1);
    }

    /// <summary>Sets the spin and draws one frame (at most one physics step of drag comes between).</summary>
    private static void DrawAtSpeed(GameFixture game, float speed)
    {
        Fidget.Body.AngularVelocity = speed;
        game.Host.Step();
    }

    [Fact]
    public void TheBlurIsAbsentAtRestTrailsBehindOnTheWayUpAndIsAWholeDiscAtSpeed()
    {
        using var game = new GameFixture(frameTime: 1.0 / 60.0).Start();
        var host = game.Host;
        NewGameReady(game);
        host.Step();
        Assert.Empty(host.DrawnBy("FidgetBlur"));
        Assert.Empty(host.DrawnBy("FidgetBlurDisc"));
        Assert.Equal(1f, host.DrawnBy("GamePlayFidget").Single().Color.A);

        // Half way up the blur: a spot under the design swings 3.5 times a second.
        PushCounterClockwise(game, 300);
        host.Step(10);
        var blur = Fidget.GetComponent<SpinBlur>()!;
        DrawAtSpeed(game, SpeedFor(3.5f, 0));
        float low = blur.Amount;
        Assert.InRange(low, 0.3f, 0.7f);
        var trail = host.DrawnBy("FidgetBlur");
        Assert.Equal(GameplayScene.BlurCopies, trail.Count);
        // Counter-clockwise spin: the copies lie clockwise of the spinner, each fainter than the last.
        float main = DrawnSpinnerAngle(host);
        for (int i = 0; i < trail.Count; i++)
        {
            Assert.True(Wrap(trail[i].Rotation - main) < 0, $"copy {i} is not behind the spin");
            if (i > 0)
                Assert.True(trail[i].Color.A < trail[i - 1].Color.A);
        }

        // At speed the disc has taken over: no copies, the sharp design only a faint ghost.
        SpinUpTo(game, 1400);
        host.Step();
        Assert.Equal(1f, blur.Amount);
        Assert.Equal(1f, host.DrawnBy("FidgetBlurDisc").Single().Color.A, 3);
        Assert.Empty(host.DrawnBy("FidgetBlur"));
        Assert.InRange(host.DrawnBy("GamePlayFidget").Single().Color.A, 0.01f, 0.1f);
    }

    /// <summary>The speed (deg/s) at which a spot under a design swings <paramref name="perSecond"/> times a second.</summary>
    private static float SpeedFor(float perSecond, int design) => perSecond * 360f / FeelArt.SwingsPerTurn(GameAssets.Shared.Art.Fidgets[design]);

    public static TheoryData<string, int, float, float> BlurBySpeed()
    {
        // Design, how often a spot under it swings from bright to dark or back at its speed (either
        // way), and the blur drawn: sharp up to two swings a second, whole from five, the same at
        // every moment of a round.
        var rows = new (int Design, float Swings, float Amount)[]
        {
            (0, 0, 0), (0, 1, 0), (0, 1.9f, 0), (0, -1.9f, 0), (0, 2.5f, 0.07f), (0, 3.5f, 0.5f), (0, -3.5f, 0.5f),
            (0, 4.5f, 0.93f), (0, 5.2f, 1), (0, 12, 1), (0, -60, 1), (0, 400, 1),
            (4, 1.5f, 0), (4, 3.5f, 0.5f), (4, 6, 1), (5, 3.5f, 0.5f), (5, 40, 1), (8, 1, 0), (8, 3.5f, 0.5f),
        };
        var data = new TheoryData<string, int, float, float>();
        foreach (var phase in new[] { "before the first push", "pushed", "braking at once", "braking 3 s later", "braking 7 s later" })
            foreach (var (design, swings, amount) in rows)
                data.Add(phase, design, swings, amount);
        return data;
    }

    [Theory]
    [MemberData(nameof(BlurBySpeed))]
    public void TheBlurFollowsTheDrawnSpeedAloneEvenLongAfterTheBrake(string phase, int design, float swingsPerSecond, float amount)
    {
        float speed = SpeedFor(swingsPerSecond, design);
        using var game = new GameFixture(frameTime: 1.0 / 60.0).Start();
        var host = game.Host;
        UserPrefs.CurrentFidget = design;
        NewGameReady(game);
        Fidget.SetCurrentFidget();
        if (phase != "before the first push")
        {
            PushCounterClockwise(game, 900);
            host.Step(10);
        }
        if (phase.StartsWith("braking", StringComparison.Ordinal))
        {
            Assert.True(host.RunUntil(() => Fidget.spinState == Spinner.SpinState.Stop, 12));
            host.Run(phase.Contains('3') ? 3 : phase.Contains('7') ? 7 : 0);
            Assert.Equal(Spinner.SpinState.Stop, Fidget.spinState);
        }
        var blur = Fidget.GetComponent<SpinBlur>()!;
        DrawAtSpeed(game, speed);
        Assert.Equal(amount, blur.Amount, 0.04f);

        // What is drawn says the same: a sharp design alone, or a whole disc over a ghost of it.
        float look = host.DrawnBy("GamePlayFidget").Single().Color.A;
        if (amount == 0)
        {
            Assert.Equal(1f, look);
            Assert.Empty(host.DrawnBy("FidgetBlurDisc"));
            Assert.Empty(host.DrawnBy("FidgetBlur"));
        }
        else if (amount == 1)
        {
            Assert.True(look <= 0.1f, $"the sharp design is drawn at {look:F2} over a whole blur");
            Assert.Equal(1f, host.DrawnBy("FidgetBlurDisc").Single().Color.A, 3);
            Assert.Empty(host.DrawnBy("FidgetBlur"));
        }
    }

    [Fact]
    public void ASpotUnderAPictureSwingsAsOftenInATurnAsItsBrightnessChangesAroundTheHub()
    {
        // Eight sectors, white and black by turns: eight swings a turn, whatever lies under it.
        const int n = 96;
        var sectors = new byte[n * n * 4];
        var plain = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                double a = Math.Atan2(y + 0.5 - n / 2.0, x + 0.5 - n / 2.0) + Math.PI;
                byte v = (int)(a / (Math.PI / 4)) % 2 == 0 ? (byte)255 : (byte)0;
                (sectors[i], sectors[i + 1], sectors[i + 2], sectors[i + 3]) = (v, v, v, 255);
                (plain[i], plain[i + 1], plain[i + 2], plain[i + 3]) = (200, 80, 40, 255);
            }
        Assert.Equal(8, FeelArt.SwingsPerTurn(new Texture("sectors", n, n, sectors)));
        Assert.Equal(0, FeelArt.SwingsPerTurn(new Texture("plain", n, n, plain)));
        // The designs have arms, bearings and stripes: dozens of swings a turn each.
        foreach (var design in GameAssets.Shared.Art.Fidgets)
            Assert.InRange(FeelArt.SwingsPerTurn(design), 6, 200);
    }

    [Fact]
    public void AfterAHardRoundTheBrakingSpinnerStaysBlurredUntilItSlowsAndThenSharpens()
    {
        using var game = new GameFixture(frameTime: 1.0 / 60.0).Start();
        var host = game.Host;
        NewGameReady(game);
        var blur = Fidget.GetComponent<SpinBlur>()!;
        SpinUpTo(game, 2500);
        Assert.True(host.RunUntil(() => Fidget.spinState == Spinner.SpinState.Stop, 12));
        // Thousands of degrees a second after the brake: whole blur, frame after frame, as long as it is fast.
        float last = blur.Amount;
        int frames = 0;
        while (MathF.Abs(Fidget.Body.AngularVelocity) > 1f && frames++ < 60 * 30)
        {
            host.Step();
            float w = MathF.Abs(Fidget.Body.AngularVelocity);
            if (w >= SpeedFor(5, 0))
                Assert.Equal(1f, blur.Amount);
            if (w <= SpeedFor(2, 0))
                Assert.Equal(0f, blur.Amount);
            // Slowing only ever sharpens it.
            Assert.True(blur.Amount <= last + 1e-6f, $"blur rose from {last} to {blur.Amount} at {w:F0} deg/s");
            last = blur.Amount;
        }
        Assert.Equal(0f, blur.Amount);
        Assert.Equal(1f, host.DrawnBy("GamePlayFidget").Single().Color.A);
    }

    [Fact]
    public void TheReadoutShowsTurnsPerMinuteAndTheRoundsCoinsAndTheRingFlashesAtANewBand()
    {
        using var game = new GameFixture().Start();
        var host = game.Host;
        NewGameReady(game);
        var gauge = Managers.UI.inGameUI.GetComponent<SpeedGauge>()!;
        host.Step();
        Assert.False(host.DrewText("turns/min"));
        Assert.Equal(GameplayScene.GaugeTicks, host.DrawnBy("SpeedTick").Count);

        PushCounterClockwise(game, 400);
        host.Step(3);
        float w = MathF.Abs(Fidget.Body.AngularVelocity);
        Assert.True(host.DrewText("turns/min"));
        Assert.True(host.DrewText(((int)MathF.Round(w / 6f)).ToString()), $"{w / 6f:F1} turns/min not shown");
        Assert.True(host.DrewText("+" + (int)MathF.Ceiling(Fidget.MaxSpeedPerOneGo / 5f)));
        Assert.Equal(w / GameplayScene.GaugeFull, gauge.Filled, 3);
        Assert.Equal(0f, gauge.Flash);

        // Past the first band the ring flashes: its unlit ticks light up for a moment.
        float dimBefore = host.DrawnBy("SpeedTick")[^1].Color.A;
        int band = 0;
        Fidget.SpeedBandReached += b => band = b;
        SpinUpTo(game, 650);
        SpaceSpinner.Tests.Support.DrawListPicture.SaveIfAsked(host.Drawn, game.Runtime.ScreenSize, "speed-ring-flash");
        Assert.True(band >= 2);
        Assert.True(gauge.Flash > 0);
        Assert.True(host.DrawnBy("SpeedTick")[^1].Color.A > dimBefore);

        // Game over: the readout shows the coins the round paid.
        Assert.True(host.RunUntil(() => Managers.Game.State is GameOverState, 40));
        host.Step();
        Assert.True(host.DrewText("+" + (int)Fidget.MaxSpeedPerOneGo), $"paid {Fidget.MaxSpeedPerOneGo}");
    }

    [Theory]
    [InlineData(400f, false)]
    [InlineData(950f, true)]
    public void APushThrowsSparksTheWayItTurnsBrightensTheGlowAndAStrongOneShakesTheCamera(float length, bool shakes)
    {
        using var game = new GameFixture().Start();
        var host = game.Host;
        NewGameReady(game);
        var juice = Fidget.GetComponent<PushJuice>()!;
        var camera = Camera.Main!.Transform;
        var home = camera.Position;
        Assert.Empty(host.DrawnBy("PushGlow"));

        PushClockwise(game, length);
        Assert.True(SparksDrawn(host) >= 10);
        Assert.NotEmpty(host.DrawnBy("PushGlow"));
        // Each spark moves clockwise about the centre: the push's way.
        var sparks = SparkPlaces(game);
        host.Step();
        var c = GameplayScene.SpinnerPosition;
        var later = SparkPlaces(game);
        foreach (var (name, at) in sparks)
        {
            if (!later.TryGetValue(name, out var next))
                continue;
            var r = at - new Vector2(c.X, c.Y);
            var v = next - at;
            Assert.True(r.X * v.Y - r.Y * v.X < 0, $"{name} does not fly clockwise");
        }
        Assert.Equal(shakes ? 1 : 0, juice.Shakes);
        if (shakes)
            Assert.NotEqual(home, camera.Position);

        host.Run(2);
        Assert.Equal(0, SparksDrawn(host));
        Assert.Empty(host.DrawnBy("PushGlow"));
        Assert.Equal(home, camera.Position);
        Assert.Equal(Quaternion.Identity, camera.Rotation);
    }

    private static int SparksDrawn(HeadlessHost host) => DrawnFrom(host, "PushSparks");

    /// <summary>World places of the sparks in flight, by name (the camera's shake moves the screen, not them).</summary>
    private static Dictionary<string, Vector2> SparkPlaces(GameFixture game)
    {
        var d = new Dictionary<string, Vector2>();
        foreach (var piece in game.FindIn("PushSparks")!.Transform.Children)
        {
            if (piece.GameObject.GetComponent<SpriteRenderer>()!.Color.A > 0)
                d[piece.GameObject.Name] = new Vector2(piece.Position.X, piece.Position.Y);
        }
        return d;
    }

    private static int DrawnFrom(HeadlessHost host, string pool)
    {
        int n = 0;
        foreach (ref readonly var c in host.Drawn.Items)
            n += c.Source.StartsWith(pool + ".", StringComparison.Ordinal) ? 1 : 0;
        return n;
    }

    [Fact]
    public void BuyingADesignBurstsAndAVideoRewardShowersCoins()
    {
        using var game = new GameFixture().Start();
        var host = game.Host;
        UserPrefs.CoinCount = 6000;
        NewGameReady(game);
        var ui = Managers.UI.inGameUI;

        ui.UseFidget(0); // owned already: chosen, not bought
        host.Step();
        Assert.Equal(0, DrawnFrom(host, "BurstPieces"));
        Assert.Empty(host.DrawnBy("PurchaseRingLook"));

        ui.UseFidget(1);
        host.Step();
        Assert.Equal(1, UserPrefs.CurrentFidget);
        Assert.True(DrawnFrom(host, "BurstPieces") >= 40);
        float ring = host.DrawnBy("PurchaseRingLook").Single().Size.X;
        host.Step(5);
        Assert.True(host.DrawnBy("PurchaseRingLook").Single().Size.X > ring, "the ring spreads");
        host.Run(1.2);
        Assert.Equal(0, DrawnFrom(host, "BurstPieces"));

        AdsManager.Instance.HandleRewardBasedVideoRewarded(null, new Reward("coins", 1000));
        host.Step();
        Assert.Equal(6000 - 5000 + 1000, UserPrefs.CoinCount);
        Assert.Equal(GameplayScene.RewardShowerCoins, DrawnFrom(host, "RewardCoins"));
        host.Run(1);
        Assert.True(DrawnFrom(host, "RewardCoins") > 0);
        host.Run(3);
        Assert.Equal(0, DrawnFrom(host, "RewardCoins"));
    }

    [Fact]
    public void TheRewardsCoinShowerWaitsUntilTheVideoIsClosed()
    {
        using var game = new SpaceSpinner.Tests.Ads.AdsGame();
        var host = game.Host;
        game.Host.Run(1);
        game.PlayFromMenu();
        Managers.UI.popup.SetPopupState(PopUp.PopupState.WATCHVIDEO);
        host.Run(1);
        int coins = UserPrefs.CoinCount;
        game.Fixture.Click("WatchButton");
        host.Run(5.2);
        Assert.Equal(coins + 1000, UserPrefs.CoinCount);
        Assert.Equal(0, DrawnFrom(host, "RewardCoins"));

        game.Fixture.Click("AdCloseButton");
        host.Step();
        Assert.Equal(GameplayScene.RewardShowerCoins, DrawnFrom(host, "RewardCoins"));
    }
}
