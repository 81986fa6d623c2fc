/*
 * Plays the real game twice in its window and judges the settings panel by comparing screenshots
 * over fixed rectangles. The first run steps both volumes, goes through the quit popup and back,
 * closes the panel and then the game, and checks the two values in the preference file. That file
 * is copied to a temporary folder which the second run uses as its configuration home. Opening and
 * closing the panel there must leave the same two values stored.
 */
using System.Numerics;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Storage;
using Xunit;
using static SpaceSpinner.Tests.Window.GameFlowSteps;

namespace SpaceSpinner.Tests.Window;

/// <summary>
/// The settings in the real window: Escape asks to quit over the panel, "No" returns to it, its back
/// button closes it, and the volumes set in one run are there in the next.
/// </summary>
[Trait("Category", "Window")]
public sealed class MenuWindowTests
{
    /// <summary>
    /// Click points are in the game's logical pixels, with y counted upwards from the bottom of the
    /// screen.
    /// </summary>
    private static readonly Vector2 SettingsButton = new(630, 510);
    private static readonly Vector2 MusicUp = new(790, 990);
    private static readonly Vector2 EffectsDown = new(290, 1240);
    private static readonly Vector2 SettingsBack = new(540, 460);
    private static readonly Vector2 NoButton = new(730, 890);
    /// <summary>
    /// A centre and a full size: this one covers x 90 to 990 and y 340 to 1580, and the quit
    /// popup's rectangle lies wholly inside it.
    /// </summary>
    private static readonly (Vector2 Centre, Vector2 Size) SettingsPanel = (new(540, 960), new(900, 1240));
    private static readonly (Vector2 Centre, Vector2 Size) QuitPanel = (new(540, 960), new(860, 540));

    /// <summary>
    /// Opens the file afresh for each read. A missing key gives -1, which cannot pass for either
    /// expected volume.
    /// </summary>
    private static float StoredFloat(string prefsFile, string key) => PrefStore.Open(prefsFile).GetFloat(key, -1);

    [Fact]
    public void EscapeOnTheSettingsAsksToQuitItsBackButtonClosesThemAndTheVolumesComeBackInTheNextRun()
    {
        string keep = Directory.CreateTempSubdirectory("ss-menus-").FullName;
        try
        {
            // The block disposes the first game before the second one starts.
            using (var first = GameWindow.Start())
            {
                first.WaitForMenu();
                first.Focus();
                first.WaitFrames(2);
                var menu = first.Screenshot("menu");
                first.Click(SettingsButton);
                first.ScreenshotWhen("settings-open", s => Changed(menu, s, SettingsPanel.Centre, SettingsPanel.Size) > 0.4);
                for (int i = 0; i < 3; i++)
                    first.Click(MusicUp);
                first.Click(EffectsDown);
                first.Click(EffectsDown);
                // Taken after the volume steps, so the comparison after "No" also covers the
                // stepped volumes.
                var settings = first.Screenshot("settings-stepped");
                Assert.True(Changed(menu, settings, SettingsPanel.Centre, SettingsPanel.Size) > 0.4, $"the settings did not open ({settings.Path})");

                // Escape asks to quit, over the panel; "No" shows the panel again as it was.
                first.Key("Escape");
                // Compared with the open settings, not the menu, so the panel alone does not count
                // as the popup.
                var quit = first.ScreenshotWhen("after-escape", s => Changed(settings, s, QuitPanel.Centre, QuitPanel.Size) > 0.4);
                Assert.True(Changed(settings, quit, QuitPanel.Centre, QuitPanel.Size) > 0.4, $"Escape on the settings did not bring up the quit popup ({quit.Path})");
                first.Click(NoButton);
                // A popup still showing would keep this from passing: 0.4 of its 860 by 540 area
                // is about 0.17 of the panel's 900 by 1240, well over 0.05.
                var again = first.ScreenshotWhen("after-no", s => Changed(settings, s, SettingsPanel.Centre, SettingsPanel.Size) < 0.05);
                Assert.True(Changed(settings, again, SettingsPanel.Centre, SettingsPanel.Size) < 0.05, $"the settings are not as they were after No ({again.Path})");

                first.Click(SettingsBack);
                var after = first.ScreenshotWhen("after-back", s => Changed(menu, s, SettingsPanel.Centre, SettingsPanel.Size) < 0.1);
                double left = Changed(menu, after, SettingsPanel.Centre, SettingsPanel.Size);
                Assert.True(left < 0.1, $"{left:P1} of the panel's area still differs from the menu after its back button ({after.Path})");
                // The back button must close only the panel, not the game.
                Assert.False(first.GameExited);
                first.CloseCleanly();
                Assert.Equal(0.23f, StoredFloat(first.PrefsPath(), "Music"), 0.0001f);
                Assert.Equal(0.98f, StoredFloat(first.PrefsPath(), "Sound"), 0.0001f);
                // The game looks for its preferences in this subfolder of the configuration home.
                Directory.CreateDirectory(Path.Combine(keep, "space-spinner"));
                File.Copy(first.PrefsPath(), Path.Combine(keep, "space-spinner", "prefs.json"));
            }

            // The second run reads them back: the panel's back button stores what the sources hold.
            using var second = GameWindow.Start(new GameWindowOptions { Environment = { ["XDG_CONFIG_HOME"] = keep } });
            second.WaitForMenu();
            second.Focus();
            second.WaitFrames(2);
            var menuAgain = second.Screenshot("menu-again");
            second.Click(SettingsButton);
            second.ScreenshotWhen("settings-again", s => Changed(menuAgain, s, SettingsPanel.Centre, SettingsPanel.Size) > 0.4);
            second.Click(SettingsBack);
            second.ScreenshotWhen("after-back-again", s => Changed(menuAgain, s, SettingsPanel.Centre, SettingsPanel.Size) < 0.1);
            second.CloseCleanly();
            string stored = Path.Combine(keep, "space-spinner", "prefs.json");
            Assert.Equal(0.23f, StoredFloat(stored, "Music"), 0.0001f);
            Assert.Equal(0.98f, StoredFloat(stored, "Sound"), 0.0001f);
        }
        finally
        {
            // The second game is disposed on leaving the try block, so its configuration folder is
            // deleted only after that.
            Directory.Delete(keep, recursive: true);
        }
    }
}
