using System.Globalization;
using System.Numerics;
using System.Text.Json;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Session;

namespace SpaceSpinner.PlayStyles;

/// <summary>
/// What a determined player earns in one round by each way of pushing. Each line is a whole round
/// of the real game in the headless host, at 60 frames a second: the stored control method, "new
/// game", the player's pushes from the moment input is let in until the time is up, the brake,
/// game over and the pay. A charging player charges before the first push too (the timer waits
/// for the first push). Swipes and grabs are paced as a quick hand makes them.
/// Usage: dotnet run --project tools/SpaceSpinner.PlayStyles [-- --fps N]
/// </summary>
public static class Program
{
    private const int Keyboard = 0, Drag = 1, Taps = 2;
    private static float s_tap, s_full;

    public static int Main(string[] args)
    {
        double fps = 60;
        if (args.Length == 2 && args[0] == "--fps" && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double f) && f >= 20)
            fps = f;
        else if (args.Length != 0)
        {
            Console.Error.WriteLine("usage: SpaceSpinner.PlayStyles [--fps N]");
            return 2;
        }
        Log.EchoToConsole = false;
        double frame = 1 / fps;
        int gapFrames = (int)Math.Round(PushStrength.MinPushGap * fps);
        int fullFrames = (int)Math.Ceiling((PushControls.ChargeDelay + PushControls.ChargeTime) * fps) + 1;

        var styles = new (string Method, int Input, string Style, Action<Player> Play)[]
        {
            ("keys", Keyboard, "mash (1 frame down, 1 up)", p => p.Keys(down: 1, up: 1, first: 1)),
            ("keys", Keyboard, "taps at the gap", p => p.Keys(down: 2, up: gapFrames - 2, first: 2)),
            ("keys", Keyboard, "charge full, release, again", p => p.Keys(down: fullFrames, up: 1, first: fullFrames)),
            ("keys", Keyboard, "charge for the gap, release", p => p.Keys(down: gapFrames - 1, up: 1, first: fullFrames)),
            ("taps", Taps, "mash (1 frame down, 1 up)", p => p.Taps(down: 1, up: 1, first: 1)),
            ("taps", Taps, "taps at the gap", p => p.Taps(down: 2, up: gapFrames - 2, first: 2)),
            ("taps", Taps, "charge full, release, again", p => p.Taps(down: fullFrames, up: 1, first: fullFrames)),
            ("taps", Taps, "charge for the gap, release", p => p.Taps(down: gapFrames - 1, up: 1, first: fullFrames)),
            ("swipes", Keyboard, "ten strong swipes (900 px, 1 a second)", p => p.Swipes(900, (int)fps, count: 10)),
            ("swipes", Keyboard, "fastest swipes (1040 px, 3 a second)", p => p.Swipes(1040, (int)Math.Round(fps / 3))),
            ("swipes", Keyboard, "fastest swipes (1040 px, 4 a second)", p => p.Swipes(1040, gapFrames)),
            ("swipes", Keyboard, "diagonal swipes (1040 px across, 700 down, 4 a second)", p => p.Swipes(1040, gapFrames, drop: 700)),
            ("swipes", Keyboard, "corner to corner (1078 px across, 1070 down, 4 a second)", p => p.Swipes(1078, gapFrames, drop: 1070)),
            ("drag", Drag, "grab, spin 3/4 turn in 0.2 s, let go, 4 a second", p => p.Grabs(270, (int)Math.Round(0.2 * fps), gapFrames)),
        };

        var results = new List<(string Method, string Style, int Pushes, float Top, int Coins)>();
        foreach (var (method, input, style, play) in styles)
        {
            var (pushes, top, coins) = Round(input, frame, play);
            results.Add((method, style, pushes, top, coins));
        }
        Console.WriteLine($"One round per line, {fps:0} frames a second; torque of a tap {s_tap:0}, of a full charge {s_full:0}; pushes by keys and taps at least {PushStrength.MinPushGap} s apart.");
        Console.WriteLine();
        Console.WriteLine($"| {"method",-6} | {"strategy",-58} | {"pushes",6} | {"top deg/s",9} | {"coins",5} | {"of best swipes",14} |");
        Console.WriteLine($"|{new string('-', 8)}|{new string('-', 60)}|{new string('-', 8)}|{new string('-', 11)}|{new string('-', 7)}|{new string('-', 16)}|");
        int bestSwipes = results.Where(r => r.Method == "swipes").Max(r => r.Coins);
        foreach (var (method, style, pushes, top, coins) in results)
            Console.WriteLine($"| {method,-6} | {style,-58} | {pushes,6} | {top,9:0} | {coins,5} | {100.0 * coins / bestSwipes,13:0} % |");
        Console.WriteLine();
        foreach (var method in new[] { "keys", "taps", "swipes", "drag" })
        {
            var best = results.Where(r => r.Method == method).MaxBy(r => r.Coins);
            Console.WriteLine($"best by {method,-6}: {best.Coins,5} coins ({100.0 * best.Coins / bestSwipes:0} % of the best by swipes) - {best.Style}");
        }
        return 0;
    }

    /// <summary>One round with the method stored: returns the pushes, the top speed and the coins paid.</summary>
    private static (int Pushes, float Top, int Coins) Round(int input, double frame, Action<Player> play)
    {
        string root = Path.Combine(Path.GetTempPath(), "spacespinner-styles-" + Guid.NewGuid().ToString("N"));
        var files = GameFiles.Under(root);
        Directory.CreateDirectory(Path.GetDirectoryName(files.PrefsFile)!);
        File.WriteAllText(files.PrefsFile, JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["version"] = 1,
            ["int"] = new Dictionary<string, int> { ["Input"] = input },
        }));
        var host = new HeadlessHost(GameplayScene.ScreenSize, frame) { RecordDrawing = false, RenderAudio = false };
        using var session = new GameSession(host.Runtime, PrefStore.Open(files.PrefsFile), GameAssets.Shared);
        try
        {
            GameScenes.Register(host.Runtime);
            host.Runtime.LoadScene(SplashScene.Name);
            host.Step();
            Must(host.RunUntil(() => Managers.Game?.State is MenuState, 5), "the menu never came");
            host.Step();
            Press(host, "NewGameButton");
            Must(host.RunUntil(() => Managers.UI.inGameUI.isStart, 2), "input was never let in");
            int coinsBefore = UserPrefs.CoinCount;
            s_tap = PushControls.TapForce;
            s_full = PushControls.FullChargeForce;
            var spinner = Managers.Game.FidgetSpinner;
            var player = new Player(host, spinner);
            play(player);
            Must(spinner.spinState == Spinner.SpinState.Stop, "the player stopped before the time was up");
            int pushes = spinner.spinCount;
            float top = spinner.MaxSpeedPerOneGo;
            Must(host.RunUntil(() => Managers.Game.State is GameOverState, 40), "the round never ended");
            return (pushes, top, UserPrefs.CoinCount - coinsBefore);
        }
        finally
        {
            host.Runtime.Quit();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Press(HeadlessHost host, string name)
    {
        foreach (var r in host.Runtime.LiveRoots())
        {
            var hit = r.Name == name ? r : r.FindChild(name);
            if (hit?.GetComponent<UiRect>() is { } rect)
            {
                host.ClickAt(rect.ScreenCenter);
                return;
            }
        }
        throw new InvalidOperationException("no " + name);
    }

    private static void Must(bool ok, string what)
    {
        if (!ok)
            throw new InvalidOperationException(what);
    }

    /// <summary>The player's hands: each way of pushing, kept up until the round's time is up.</summary>
    public sealed class Player(HeadlessHost host, Spinner spinner)
    {
        private static readonly Vector2 LeftHalf = new(270, 1200);

        /// <summary>The spinner's centre on the screen (the camera shows 20 world units over the screen's 1920 px).</summary>
        private static Vector2 Centre => new(540f + GameplayScene.SpinnerPosition.X * 96f, 960f + GameplayScene.SpinnerPosition.Y * 96f);

        private bool Playing => spinner.spinState != Spinner.SpinState.Stop;

        private void Frames(int n)
        {
            for (int i = 0; i < n && Playing; i++)
                host.Step();
        }

        /// <summary>The left arrow held for <paramref name="down"/> frames and let go for <paramref name="up"/>, over and over.</summary>
        public void Keys(int down, int up, int first)
        {
            for (bool start = true; Playing; start = false)
            {
                host.HoldKeys(Engine.Input.Keys.Left);
                Frames(start ? first : down);
                host.ReleaseKeys(Engine.Input.Keys.Left);
                Frames(up);
            }
        }

        /// <summary>The left half held and let go likewise.</summary>
        public void Taps(int down, int up, int first)
        {
            for (bool start = true; Playing; start = false)
            {
                host.PointerDown(LeftHalf);
                Frames(start ? first : down);
                host.PointerUp();
                Frames(up);
            }
        }

        /// <summary>
        /// Sideways swipes of <paramref name="length"/> px, <paramref name="every"/> frames from one
        /// finger-down to the next: leftward below the centre and rightward above it, all clockwise.
        /// </summary>
        public void Swipes(float length, int every, int count = int.MaxValue, float drop = 0)
        {
            var c = Centre;
            int moves = Math.Max(1, every - 2);
            for (int i = 0; i < count && Playing; i++)
            {
                // Sideways, or along the diagonal from the upper right to the lower left and back.
                bool below = i % 2 == 0;
                float y = below ? c.Y - 120 : c.Y + 120;
                var upperRight = new Vector2(c.X + length / 2, drop > 0 ? c.Y + drop / 2 : y);
                var lowerLeft = new Vector2(c.X - length / 2, drop > 0 ? c.Y - drop / 2 : y);
                var from = below ? upperRight : new Vector2(lowerLeft.X, drop > 0 ? lowerLeft.Y : y);
                var to = below ? lowerLeft : new Vector2(upperRight.X, drop > 0 ? upperRight.Y : y);
                host.PointerDown(from);
                Frames(1);
                for (int m = 1; m <= moves && Playing; m++)
                {
                    host.PointerTo(Vector2.Lerp(from, to, (float)m / moves));
                    host.Step();
                }
                host.PointerUp();
                Frames(1);
            }
            while (Playing)
                host.Step();
        }

        /// <summary>Grabs on the rim, turned <paramref name="degrees"/> counter-clockwise over <paramref name="frames"/> frames and let go, one every <paramref name="every"/> frames.</summary>
        public void Grabs(float degrees, int frames, int every)
        {
            var c = Centre;
            const float radius = 230;
            Vector2 At(float deg) => c + radius * new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180));
            while (Playing)
            {
                host.PointerDown(At(0));
                Frames(1);
                for (int m = 1; m <= frames && Playing; m++)
                {
                    host.PointerTo(At(degrees * m / frames));
                    host.Step();
                }
                host.PointerUp();
                Frames(Math.Max(1, every - frames - 1));
            }
        }
    }
}
