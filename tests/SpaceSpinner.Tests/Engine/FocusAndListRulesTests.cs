using System.Numerics;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.UI;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

/// <summary>
/// The keyboard focus and a drop-down's open list at their edges: the keys the interface uses are
/// used up, the pad's moves work an open list as the keys do, an arrow with nothing focused, and the
/// open list above its control when it would leave its panel below, with what a click near it does.
/// </summary>
public class FocusAndListRulesTests : EngineTestBase
{
    private GameObject _canvas = null!;
    private readonly List<string> _clicks = [];

    private UiButton Button(string name, Vector2 centre)
    {
        var go = _canvas.AddChild(name);
        go.AddComponent<UiRect>().Place(Vector2.Zero, centre - new Vector2(100, 50), new Vector2(200, 100));
        go.AddComponent<UiImage>();
        var b = go.AddComponent<UiButton>();
        b.AddClick(() => _clicks.Add(name));
        return b;
    }

    /// <summary>A drop-down of three entries, 500 x 100 px with its bottom-left corner at <paramref name="min"/>.</summary>
    private UiDropdown List(Vector2 min, UiRect? bounds = null)
    {
        var go = _canvas.AddChild("list");
        go.AddComponent<UiRect>().Place(Vector2.Zero, min, new Vector2(500, 100));
        go.AddComponent<UiImage>();
        var d = go.AddComponent<UiDropdown>();
        d.Options.AddRange(["red", "green", "blue"]);
        d.EntryHeight = 100;
        d.Bounds = bounds;
        return d;
    }

    private void LoadUi(Action compose) => Load(() =>
    {
        _canvas = Obj("canvas");
        _canvas.AddComponent<Canvas>();
        compose();
    });

    /// <summary>Notes each frame whether game code still sees a key pressed after the interface had it.</summary>
    private sealed class KeyWatcher : Behaviour
    {
        public Keys Key;
        public int Seen;

        protected internal override void OnFrame()
        {
            if (Runtime.Current.Input.KeyPressed(Key))
                Seen++;
        }
    }

    [Theory]
    [InlineData("button", Keys.Enter, false)]
    [InlineData("button", Keys.Space, false)]
    [InlineData("button", Keys.Tab, false)]
    [InlineData("open list", Keys.Up, false)]
    [InlineData("open list", Keys.Down, false)]
    [InlineData("open list", Keys.Enter, false)]
    [InlineData("open list", Keys.Space, false)]
    [InlineData("open list", Keys.Tab, false)]
    [InlineData("nothing to focus", Keys.Enter, true)]
    public void TheKeysTheInterfaceUsesAreUsedUp(string focus, Keys key, bool gameSees)
    {
        UiButton button = null!;
        UiDropdown list = null!;
        KeyWatcher watcher = null!;
        LoadUi(() =>
        {
            watcher = Obj("game").AddComponent<KeyWatcher>();
            if (focus != "nothing to focus")
            {
                button = Button("a", new Vector2(300, 1500));
                list = List(new Vector2(300, 1000));
            }
        });
        watcher.Key = key;
        Host.Step();
        if (focus == "button")
            Rt.Ui.Focus(button);
        if (focus == "open list")
        {
            Rt.Ui.Focus(list);
            Host.Tap(Keys.Enter);
            Assert.True(list.IsOpen);
        }
        watcher.Seen = 0;
        Host.Tap(key);
        Assert.Equal(gameSees ? 1 : 0, watcher.Seen);
    }

    [Fact]
    public void ThePadWorksAnOpenListAsTheKeysDo()
    {
        UiDropdown list = null!;
        LoadUi(() => list = List(new Vector2(300, 1000)));
        Host.Step();
        Rt.Ui.Focus(list);
        Assert.True(Rt.Ui.Press());
        Host.Step();
        Assert.True(list.IsOpen);
        Assert.True(Rt.Ui.Navigate(NavDirection.Down));
        Assert.True(Rt.Ui.Navigate(NavDirection.Next));
        Assert.True(Rt.Ui.Navigate(NavDirection.Left)); // sideways: the highlight stays
        Assert.True(Rt.Ui.Press());
        Assert.False(list.IsOpen);
        Assert.Equal(2, list.Value);

        // Opened again on the chosen entry, one up is the one before it.
        Rt.Ui.Press();
        Rt.Ui.Navigate(NavDirection.Up);
        Rt.Ui.Press();
        Assert.Equal(1, list.Value);
        Host.Tap(Keys.Enter);
        Host.Tap(Keys.Up);
        Host.Tap(Keys.Enter);
        Assert.Equal(0, list.Value);
    }

    [Fact]
    public void APressWhileTheRingIsHiddenIsUsedToShowIt()
    {
        UiButton a = null!;
        LoadUi(() =>
        {
            a = Button("a", new Vector2(300, 1500));
            Button("b", new Vector2(800, 1500));
        });
        Host.ClickAt(new Vector2(800, 1500)); // the pointer hides the ring
        Rt.Ui.Focus(a);
        Assert.False(Rt.Ui.FocusVisible);
        Assert.True(Rt.Ui.Press()); // used: the ring shows, nothing is pressed
        Assert.True(Rt.Ui.FocusVisible);
        Assert.Equal(["b"], _clicks);
    }

    [Fact]
    public void AnArrowWithNothingFocusedTakesTheFirstControl()
    {
        LoadUi(() =>
        {
            Button("a", new Vector2(800, 1500));
            Button("b", new Vector2(300, 500));
        });
        Host.Step();
        Rt.Ui.Focus(null);
        Host.Tap(Keys.Down);
        Assert.Equal("a", Rt.Ui.Focused?.GameObject.Name);
    }

    public static TheoryData<string, float, Vector2, bool, int> NearTheList() => new()
    {
        // where the list sits in its panel (y from 200 to 1000), its bottom, a click, whether the
        // pointer is over the interface there, the value afterwards (it starts at 1)
        { "above", 300, new(500, 650), true, 0 }, // opened above: the first entry at the top
        { "above", 300, new(500, 450), true, 2 }, // the last entry just above the control
        { "above", 300, new(500, 350), true, 1 }, // the control itself: takes the highlighted entry
        { "above", 300, new(500, 750), false, 1 }, // just above the list: nothing chosen
        { "below", 800, new(500, 750), true, 0 },
        { "below", 800, new(500, 550), true, 2 },
        { "below", 800, new(500, 450), false, 1 }, // just below the last entry
        { "below", 800, new(240, 650), false, 1 }, // beside an entry
        { "below", 800, new(760, 650), false, 1 },
    };

    [Theory]
    [MemberData(nameof(NearTheList))]
    public void AnOpenListStaysInItsPanelAndAClickOnlyChoosesOnAnEntry(string where, float bottom, Vector2 click, bool over, int value)
    {
        UiDropdown list = null!;
        LoadUi(() =>
        {
            var panel = _canvas.AddChild("panel");
            var bounds = panel.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(200, 200), new Vector2(600, 800));
            list = List(new Vector2(250, bottom), bounds);
        });
        list.SetValueQuietly(1);
        Host.Step();
        Host.ClickAt(new Vector2(500, bottom + 50));
        Assert.True(list.IsOpen);
        Assert.True(Rt.Ui.EntryRect(list, 0, out var first, out _));
        Assert.Equal(where == "above", first.Y > bottom);
        Host.PointerTo(click);
        Host.Step();
        Assert.Equal(over, Rt.Ui.PointerOverInterface);
        Host.ClickAt(click);
        Assert.False(list.IsOpen);
        Assert.Equal(value, list.Value);
    }
}
