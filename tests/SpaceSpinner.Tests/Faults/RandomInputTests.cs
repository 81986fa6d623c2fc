using System.Globalization;
using System.Numerics;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Faults;

/// <summary>
/// The real game in the headless host under seeded random input: presses anywhere and on the
/// buttons on show, drags and swipes across the spinner, keys. After every frame: no error escaped
/// (behaviour errors are not swallowed in tests), coins are never below 0, at most one popup is
/// open, and game time runs at full speed whenever no popup or advert is on screen. A game that
/// the input quits (the quit popup's yes) is started again on the same folder.
/// </summary>
/// <remarks>
/// SPACE_SPINNER_RANDOM_FRAMES (default 200000) and SPACE_SPINNER_RANDOM_SEED (default 15) set a
/// longer or another run, for example
/// <c>SPACE_SPINNER_RANDOM_FRAMES=15000000 dotnet test --filter RandomInputTests</c>.
/// </remarks>
public sealed class RandomInputTests
{
    private static readonly Keys[] KeyChoices = [Keys.Escape, Keys.Enter, Keys.Tab, Keys.Left, Keys.Right, Keys.Up, Keys.Down, Keys.Space];

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    [Fact]
    public void RandomInputNeverBreaksTheGamesRules()
    {
        int frames = Setting("SPACE_SPINNER_RANDOM_FRAMES", 200_000);
        int seed = Setting("SPACE_SPINNER_RANDOM_SEED", 15);
        var random = new Random(seed);
        string root = Path.Combine(Path.GetTempPath(), "ss-random-" + Guid.NewGuid().ToString("N"));
        int games = 0, rounds = 0, popupsSeen = 0, advertsSeen = 0;
        int frame = 0;
        try
        {
            while (frame < frames)
            {
                games++;
                using var game = new GameFixture(root: root).Start();
                var host = game.Host;
                host.RecordDrawing = false;
                host.RenderAudio = false;
                var input = new RandomPlayer(random, game);
                bool wasPopup = false, wasAdvert = false, wasGameOver = false;
                while (frame < frames && !game.Runtime.HasQuit)
                {
                    // Draw and mix one frame in eight, so those paths meet the random states too.
                    host.RecordDrawing = host.RenderAudio = (frame & 7) == 0;
                    input.Next();
                    host.Step();
                    frame++;
                    if (game.Runtime.HasQuit)
                        break;

                    string where = $"seed {seed}, frame {frame} (game {games})";
                    Assert.True(UserPrefs.CoinCount >= 0, $"{where}: {UserPrefs.CoinCount} coins");
                    var popup = Managers.UI.popup;
                    GameObject[] popups = [popup.GameOverPopup, popup.QuitGamePopup, popup.WatchVideoPopup, popup.PausePopup];
                    int open = popups.Count(p => p.ActiveSelf);
                    Assert.True(open <= 1, $"{where}: {open} popups open ({string.Join(", ", popups.Where(p => p.ActiveSelf).Select(p => p.Name))})");
                    bool advert = game.Runtime.LiveRoots().Any(r => r.Name is "AdInterstitial" or "AdRewardedVideo");
                    float scale = game.Runtime.Clock.TimeScale;
                    Assert.True(open > 0 || advert || scale == 1f, $"{where}: time scale {scale} with no popup and no advert on screen (state {Managers.Game.State?.GetType().Name})");

                    if (open > 0 && !wasPopup)
                        popupsSeen++;
                    if (advert && !wasAdvert)
                        advertsSeen++;
                    bool gameOver = Managers.Game.State is GameOverState;
                    if (gameOver && !wasGameOver)
                        rounds++;
                    wasPopup = open > 0;
                    wasAdvert = advert;
                    wasGameOver = gameOver;
                }
            }
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        TestContext.Current.TestOutputHelper?.WriteLine(
            $"{frame} frames of random input (seed {seed}): {games} games, {rounds} rounds to game over, {popupsSeen} popups and {advertsSeen} adverts shown");
        // The input reached the game's moments, not only the menu.
        Assert.True(rounds > 0 && popupsSeen > 0 && advertsSeen > 0, $"{rounds} rounds, {popupsSeen} popups, {advertsSeen} adverts");
    }

    /// <summary>One frame's worth of random input at a time, from one seeded generator.</summary>
    private sealed class RandomPlayer(Random random, GameFixture game)
    {
        private static readonly Vector2 Screen = GameplayScene.ScreenSize;
        private bool _down;
        private Keys _held;
        private int _swipeLeft;
        private Vector2 _swipeStep;
        private Vector2 _at;

        public void Next()
        {
            var host = game.Host;
            if (_held != Keys.None)
            {
                host.ReleaseKeys(_held);
                _held = Keys.None;
            }
            if (_swipeLeft > 0)
            {
                _at += _swipeStep;
                host.PointerTo(_at);
                if (--_swipeLeft == 0)
                {
                    host.PointerUp();
                    _down = false;
                }
                return;
            }
            double roll = random.NextDouble();
            if (roll < 0.80)
                return; // most frames nobody touches anything
            if (roll < 0.82)
            {
                _held = KeyChoices[random.Next(KeyChoices.Length)];
                host.HoldKeys(_held);
                return;
            }
            if (_down)
            {
                if (random.NextDouble() < 0.5)
                {
                    host.PointerUp();
                    _down = false;
                }
                else
                {
                    _at += new Vector2(random.Next(-120, 121), random.Next(-120, 121));
                    host.PointerTo(_at);
                }
                return;
            }
            if (roll < 0.92)
            {
                // A sideways swipe across the spinner, either way.
                float y = random.Next(700, 1300);
                var from = new Vector2(random.NextDouble() < 0.5 ? 60 : 1020, y);
                var to = new Vector2(Screen.X - from.X, y + random.Next(-150, 151));
                _swipeLeft = 4 + random.Next(10);
                _swipeStep = (to - from) / _swipeLeft;
                Press(from);
                return;
            }
            Press(roll < 0.97 && VisibleButtonCentre() is { } button ? button : new Vector2(random.Next(0, (int)Screen.X), random.Next(0, (int)Screen.Y)));
        }

        private void Press(Vector2 at)
        {
            _at = at;
            game.Host.PointerDown(at);
            _down = true;
        }

        /// <summary>The centre of a random button that is on show.</summary>
        private Vector2? VisibleButtonCentre()
        {
            var buttons = game.Runtime.FindAll<UiButton>().Where(b => b.GameObject.ActiveInHierarchy).ToList();
            if (buttons.Count == 0)
                return null;
            return buttons[random.Next(buttons.Count)].GameObject.GetComponent<UiRect>()?.ScreenCenter;
        }
    }
}
