using System.Numerics;
using SpaceSpinner.Engine.UI;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

/// <summary>
/// A scrolling strip's glides and momentum: a later glide or the wheel takes over from a glide, a
/// glide in real time runs while game time stands still and one in game time waits, the focus
/// reveals a control in real time, and a flick coasts on as far as its speed carries it.
/// </summary>
public class StripRulesTests : EngineTestBase
{
    private UiScrollStrip _strip = null!;
    private UiButton _far = null!;

    /// <summary>A strip across the screen (1080 px) over content 3000 px wide; a button at the content's far end.</summary>
    private void LoadStrip() => Load(() =>
    {
        var canvas = Obj("canvas");
        canvas.AddComponent<Canvas>();
        var go = canvas.AddChild("strip");
        go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(0, 800), new Vector2(1080, 200));
        var content = go.AddChild("content");
        var rect = content.AddComponent<UiRect>().Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(3000, 200));
        _strip = go.AddComponent<UiScrollStrip>();
        _strip.Content = rect;
        var far = content.AddChild("far");
        far.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(2800, 50), new Vector2(150, 100));
        far.AddComponent<UiImage>();
        _far = far.AddComponent<UiButton>();
        var near = content.AddChild("near");
        near.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(50, 50), new Vector2(150, 100));
        near.AddComponent<UiImage>();
        near.AddComponent<UiButton>();
    });

    [Fact]
    public void ALaterGlideTakesOverFromAnEarlierOne()
    {
        LoadStrip();
        Host.Step();
        _strip.ScrollTo(-1500, 1.0f);
        Host.Run(0.1);
        _strip.ScrollTo(-300, 0.2f);
        Host.Run(1.5);
        Assert.Equal(-300f, _strip.Offset, 0.5f);
    }

    [Fact]
    public void TheWheelTakesOverFromAGlide()
    {
        LoadStrip();
        Host.Step();
        _strip.ScrollTo(-1500, 1.0f);
        Host.Run(0.1);
        float at = _strip.Offset;
        Host.PointerTo(new Vector2(540, 900));
        Rt.Ui.Wheel(1); // over the strip, towards the start
        Host.Run(1.5);
        Assert.True(_strip.Offset > at, $"the strip went on to {_strip.Offset} from {at}");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AGlideInRealTimeRunsWhileGameTimeStandsStill(bool realTime, bool moves)
    {
        LoadStrip();
        Host.Step();
        Time.TimeScale = 0;
        _strip.ScrollTo(-1000, 0.25f, realTime);
        Host.Run(0.5);
        Assert.Equal(moves ? -1000f : 0f, _strip.Offset, 0.5f);
        Time.TimeScale = 1;
        Host.Run(0.5);
        Assert.Equal(-1000f, _strip.Offset, 0.5f);
    }

    [Fact]
    public void TheFocusBringsAControlIntoViewEvenWhileGameTimeStandsStill()
    {
        LoadStrip();
        Host.Step();
        Time.TimeScale = 0;
        Rt.Ui.Focus(_far);
        Host.Run(0.5);
        var r = _far.GameObject.GetComponent<UiRect>()!;
        Assert.InRange(r.ScreenMin.X + r.ScreenSize.X, 900f, 1080f - _strip.EdgeMargin + 0.5f);
    }

    [Fact]
    public void AFlickCoastsOnAboutAsFarAsItsSpeedOverTheFriction()
    {
        LoadStrip();
        Host.Step();
        // A drag towards the end at 600 px a second, then let go.
        var from = new Vector2(900, 900);
        Host.PointerDown(from);
        Host.Step();
        const int frames = 32;
        for (int i = 1; i <= frames; i++)
        {
            Host.PointerTo(from - new Vector2(600f * i / 64, 0));
            Host.Step();
        }
        Host.PointerUp();
        Host.Step();
        float released = _strip.Offset;
        Host.Run(3);
        float coast = released - _strip.Offset;
        float expected = 600f / _strip.Friction;
        Assert.InRange(coast, expected * 0.7f, expected * 1.3f);
        Assert.Equal(0f, _strip.Velocity);
    }
}
