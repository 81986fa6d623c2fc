/*
 * Drives a started game to each menu screen with the clicks and key presses a player would use,
 * then measures the rectangles of its labels and buttons. Open does the driving and hands back the
 * screen's root object, and both tests go through it. The layout test gathers its findings in a
 * list and fails once at the end, so one run names all the faults of a screen. Within and Overlap
 * hold the geometry rules it applies.
 */
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using SpaceSpinner.Tests.Support;
using Xunit;

namespace SpaceSpinner.Tests.Screens;

/// <summary>
/// Every menu screen and popup as the player sees it: each label's box holds its text, every
/// button lies on the screen and inside its panel, and no two buttons overlap. With
/// SPACE_SPINNER_SHOTS set, a rough picture of each is written there.
/// </summary>
public class MenuLayoutTests
{
    /// <summary>
    /// Each name serves as the test case, the key of the switch in Open, the object name looked up,
    /// and the prefix of the panel's name: "Settings" leads to "SettingsPanel".
    /// </summary>
    public static TheoryData<string> Screens() =>
        ["MainMenu", "Settings", "Credits", "Stats", "PausePopup", "QuitPopup", "GameOverPopup", "WatchVideoPopup"];

    /// <summary>Opens a screen the way the game does and returns its root object.</summary>
    internal static GameObject Open(GameFixture game, string screen)
    {
        var popup = Managers.UI.popup;
        // "MainMenu" has no case because a started game already shows it; the assertion at the end
        // would catch a name that was merely forgotten here.
        switch (screen)
        {
            case "Settings":
                game.Click("SettingsButton");
                break;
            case "Credits":
                game.Click("CreditsButton");
                break;
            case "Stats":
                game.Click("StatsButton");
                break;
            case "PausePopup":
                game.Click("NewGameButton");
                game.Host.Run(4.2);
                game.Click("PauseButton");
                break;
            case "QuitPopup":
                game.Host.Tap(Keys.Escape);
                break;
            case "GameOverPopup":
                var spinner = Managers.Game.FidgetSpinner;
                Managers.UI.ActivateUI(SpaceSpinner.Flow.Menus.GAMEOVER);
                spinner.spinCount = 7;
                spinner.MaxSpeedPerOneGo = 43.9f;
                popup.SetPopupState(PopUp.PopupState.GAMEOVER);
                break;
            case "WatchVideoPopup":
                game.Click("NewGameButton");
                game.Click("GetCoinsButton");
                break;
        }
        game.Host.Step(2);
        var root = game.FindIn(screen)!;
        // The lookup also finds objects that are switched off, so finding the root does not prove
        // that the screen opened.
        Assert.True(root.ActiveInHierarchy, screen + " is not shown");
        return root;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void ScreenLaysOutInsideItsPanel(string screen)
    {
        using var game = new GameFixture().Start();
        var root = Open(game, screen);
        // Saved before the first layout check, so a failing screen still leaves its picture.
        DrawListPicture.SaveIfAsked(game.Host.Drawn, game.Runtime.ScreenSize, screen);

        var screenSize = game.Runtime.ScreenSize;
        // Null when the screen has no child of that name; the panel checks below are then skipped.
        var panel = root.FindChild(root.Name + "Panel")?.GetComponent<UiRect>();
        var problems = new List<string>();

        foreach (var text in root.GetComponentsInChildren<UiText>())
        {
            if (!text.IsActiveAndEnabled || text.Text.Length == 0)
                continue;
            var r = text.GameObject.GetComponent<UiRect>()!;
            var lines = text.Text.Split('\n');
            float need = lines.Max(l => DrawListPicture.EstimatedWidth(l, text.FontSize));
            // The widest line sets the width and each line takes 1.1 times the font size: two
            // lines at size 40 need a height of 88.
            float needH = lines.Length * text.FontSize * 1.1f;
            if (need > r.ScreenSize.X + 0.5f || needH > r.ScreenSize.Y + 0.5f)
                problems.Add($"{text.GameObject.Name}: \"{lines[0]}\" needs {need:0}x{needH:0}, box {r.ScreenSize.X:0}x{r.ScreenSize.Y:0}");
            // A label directly under the root, outside the panel by design of the tree, is exempt;
            // deeper ones must lie within the panel.
            if (panel is not null && text.GameObject.Transform.Parent?.GameObject != root && !Within(r, panel))
                problems.Add($"{text.GameObject.Name} lies outside the panel");
        }

        var buttons = root.GetComponentsInChildren<UiSelectable>().Where(b => b.IsActiveAndEnabled).ToList();
        // Without this, a screen with no active buttons would pass the loops below unchecked.
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = b.GameObject.GetComponent<UiRect>()!;
            // No tolerance here: a button flush with the screen's edge passes, anything beyond it
            // fails.
            if (r.ScreenMin.X < 0 || r.ScreenMin.Y < 0 || r.ScreenMin.X + r.ScreenSize.X > screenSize.X || r.ScreenMin.Y + r.ScreenSize.Y > screenSize.Y)
                problems.Add($"{b.GameObject.Name} is off the screen");
            if (panel is not null && !Within(r, panel))
                problems.Add($"{b.GameObject.Name} lies outside the panel");
        }
        for (int i = 0; i < buttons.Count; i++)
        {
            // Starting after i compares each pair once and never a button with itself.
            for (int j = i + 1; j < buttons.Count; j++)
            {
                if (Overlap(buttons[i].GameObject.GetComponent<UiRect>()!, buttons[j].GameObject.GetComponent<UiRect>()!))
                    problems.Add($"{buttons[i].GameObject.Name} overlaps {buttons[j].GameObject.Name}");
            }
        }
        Assert.Empty(problems);

        if (screen != "MainMenu")
        {
            // Drawn over a dimmed screen, with its title.
            var dim = root.FindChild("Dim")!.GetComponent<UiRect>()!;
            Assert.Equal(screenSize, dim.ScreenSize);
            var title = root.FindChild(root.Name + "Panel")!.FindChild("Title")!.GetComponent<UiText>()!;
            Assert.True(game.Host.DrewText(title.Text));
        }
    }

    /// <summary>
    /// Allows half a unit on each side for rounding: with a panel starting at 100, an inner edge at
    /// 99.6 passes and one at 99.4 does not.
    /// </summary>
    private static bool Within(UiRect inner, UiRect outer) =>
        inner.ScreenMin.X >= outer.ScreenMin.X - 0.5f && inner.ScreenMin.Y >= outer.ScreenMin.Y - 0.5f &&
        inner.ScreenMin.X + inner.ScreenSize.X <= outer.ScreenMin.X + outer.ScreenSize.X + 0.5f &&
        inner.ScreenMin.Y + inner.ScreenSize.Y <= outer.ScreenMin.Y + outer.ScreenSize.Y + 0.5f;

    /// <summary>
    /// Strict comparisons let neighbours touch: boxes spanning 0 to 100 and 100 to 200 do not
    /// overlap, since 100 &lt; 100 is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b)
    {
        var aMax = a.ScreenMin + a.ScreenSize;
        var bMax = b.ScreenMin + b.ScreenSize;
        return a.ScreenMin.X < bMax.X && b.ScreenMin.X < aMax.X && a.ScreenMin.Y < bMax.Y && b.ScreenMin.Y < aMax.Y;
    }

    [Fact]
    public void PopupsDimTheScreenBehindThem()
    {
        using var game = new GameFixture().Start();
        Open(game, "QuitPopup");
        var dim = game.Host.DrawnBy("Dim");
        Assert.Contains(dim, d => d.Size == game.Runtime.ScreenSize && d.Color.A > 0.4f);
    }
}
