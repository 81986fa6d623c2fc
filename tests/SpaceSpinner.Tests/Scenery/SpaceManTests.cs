/*
 * Checks how a copy of the spawner's spaceman template answers the pointer, and where he and his
 * caption are drawn in the started game. Each test builds its own Rig, which makes the copy,
 * listens to OnHandlingEv and forgets the sounds played so far; the test then taps or drags
 * through the host. The outcome is read from the count of menu clicks, the list of told listeners
 * and which caption is active. Where a touch must be ignored, the same readings have to stay at
 * their starting values.
 */
using System.Numerics;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Physics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Scenery;
using SpaceSpinner.Scenes;
using SpaceSpinner.Tests.Game;
using SpaceSpinner.Tests.Support;
using Xunit;

namespace SpaceSpinner.Tests.Scenery;

public class SpaceManTests
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Game = new GameFixture().Start();
            Man = World.Copy(Managers.Spawn.SpaceManObject).GetComponent<SpaceMan>()!;
            Man.OnHandlingEv += Told.Add;
            Game.Host.Step();
            // Cleared last, so that Clicks counts only what is played after the constructor,
            // whatever start-up and the first step have put in the list.
            Game.Runtime.Audio.ClearPlayed();
        }

        public GameFixture Game { get; }
        public SpaceMan Man { get; }
        public List<GameObject> Told { get; } = [];

        public Vector2 OnScreen => Camera.Main!.WorldToScreen(Man.Transform.Position);

        public int Clicks => Game.Runtime.Audio.Played.Count(s => s.Clip == GameAssets.Shared.Sounds.MenuClick.Name);

        /// <summary>
        /// Needs both halves: two captions showing at once, or none, do not count as swapped.
        /// </summary>
        public bool Swapped => !Man.NormalText.ActiveSelf && Man.AnimatedText.ActiveSelf;

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void TwoTapsClickTwiceSwapTheCaptionOnceAndTellTheListenersTwice()
    {
        using var rig = new Rig();
        Assert.True(rig.Man.NormalText.ActiveSelf);
        Assert.False(rig.Man.AnimatedText.ActiveSelf);

        rig.Game.Host.ClickAt(rig.OnScreen);
        Assert.Equal(1, rig.Clicks);
        Assert.True(rig.Swapped);
        Assert.Equal([rig.Man.GameObject], rig.Told);

        // Off his centre by 20 each way but still on him. The second tap clicks and tells again,
        // yet the caption stays swapped: a tap does not toggle it back.
        rig.Game.Host.ClickAt(rig.OnScreen + new Vector2(20, -20));
        Assert.Equal(2, rig.Clicks);
        Assert.True(rig.Swapped);
        Assert.Equal([rig.Man.GameObject, rig.Man.GameObject], rig.Told);
        Assert.True(rig.Game.Host.DrewText("Wheee!"));
        Assert.False(rig.Game.Host.DrewText("Tap me!"));

        // The animated caption breathes: its drawn size changes from frame to frame.
        var sizes = new HashSet<float>();
        for (int i = 0; i < 16; i++)
        {
            rig.Game.Host.Step();
            sizes.Add(rig.Game.Host.DrawnBy("AnimatedText")[0].FontSize);
        }
        // A still caption would leave one size in the set; 16 frames can leave 16 at most, so more
        // than 8 allows for some repeats.
        Assert.True(sizes.Count > 8);
    }

    [Fact]
    public void HeAndHisCaptionFloatAboveTheMenuClearOfItsButtons()
    {
        using var rig = new Rig();
        var look = rig.Game.Host.DrawnBy("SpaceMan");
        Assert.Single(look);
        Assert.Same(GameAssets.Shared.Art.Spaceman, look[0].Texture);
        var caption = rig.Game.Host.DrawnBy("NormalText");
        Assert.Single(caption);
        // Y grows upwards here: the caption's centre must be above the top edge of his picture,
        // with 10 units of overlap allowed.
        Assert.True(caption[0].Center.Y > look[0].Center.Y + look[0].Size.Y / 2 - 10, "the caption sits over his head");
        Assert.True(caption[0].Center.X - caption[0].Size.X / 2 >= 0, "the caption stays on the screen");
        foreach (var name in new[] { "NewGameButton", "ContinueButton", "SoundButton" })
        {
            var rect = rig.Game.FindIn(name)!.GetComponent<UiRect>()!;
            Assert.False(rect.ScreenContains(rig.OnScreen), $"{name} covers the spaceman");
        }
        var dir = Environment.GetEnvironmentVariable("SCENERY_PNG_DIR");
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
            DrawListPicture.Save(rig.Game.Host.Drawn, rig.Game.Runtime.ScreenSize, Path.Combine(dir, "spaceman-menu.png"));
        }
    }

    [Fact]
    public void TapsBesideHimWithHisColliderOffOrUnderAnotherColliderAreIgnored()
    {
        using var rig = new Rig();
        Assert.True(rig.Game.Host.DrewText("Tap me!"));
        rig.Game.Host.ClickAt(rig.OnScreen + new Vector2(300, -300));

        var box = rig.Man.GetComponent<BoxCollider2D>()!;
        box.Enabled = false;
        rig.Game.Host.ClickAt(rig.OnScreen);
        // Switched on again before the next tap, so that only the cover can be what stops it.
        box.Enabled = true;

        var cover = new GameObject("Cover");
        cover.Transform.Position = rig.Man.Transform.Position;
        cover.AddComponent<BoxCollider2D>().Size = new Vector2(3, 3);
        rig.Game.Host.ClickAt(rig.OnScreen);
        World.Destroy(cover);
        rig.Game.Host.Step();

        Assert.Equal(0, rig.Clicks);
        Assert.Empty(rig.Told);
        Assert.False(rig.Swapped);
    }

    [Fact]
    public void ATouchThatBeganElsewhereAndMovesOntoHimDoesNotCount()
    {
        using var rig = new Rig();
        rig.Game.Host.PointerDown(rig.OnScreen + new Vector2(400, -600));
        // Gives the press a frame of its own away from him; moved in the same frame, the touch
        // could seem to begin on him.
        rig.Game.Host.Step();
        rig.Game.Host.PointerTo(rig.OnScreen);
        rig.Game.Host.Step(3);
        rig.Game.Host.PointerUp();
        rig.Game.Host.Step();
        Assert.Equal(0, rig.Clicks);
        Assert.Empty(rig.Told);
    }
}
