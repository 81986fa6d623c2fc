using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Flow;
using SpaceSpinner.Scenery;
using SpaceSpinner.Scenes;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Scenery;

/// <summary>
/// The spaceman who has gone across is the one sent at a later visit: he must come back as the
/// template has him, not as he left.
/// </summary>
public class SpaceManReturnTests
{
    [Fact]
    public void TheSpacemanSentAgainComesBackUntappedFromTheSideWithHisFirstCaption()
    {
        using var game = new GameFixture().Start();
        var host = game.Host;
        Assert.True(host.RunUntil(() => World.FindAny<SpaceMan>() != null, 6));
        var man = World.FindAny<SpaceMan>()!;
        host.Run(1);
        int taps = 0;
        man.OnHandlingEv += _ => taps++;
        host.ClickAt(Camera.Main!.WorldToScreen(man.Transform.Position));
        Assert.Equal(1, taps);
        Assert.True(host.DrewText("Wheee!"));

        Assert.True(host.RunUntil(() => World.FindAny<SpaceMan>() == null, GameplayScene.SpaceManCrossTime));
        Assert.True(host.RunUntil(() => World.FindAny<SpaceMan>() != null, GameplayScene.SpaceManVisitInterval * 4 + 1));
        var back = World.FindAny<SpaceMan>()!;
        Assert.Same(man, back);
        Assert.Single(Runtime.Current.FindAll<SpaceMan>());
        host.Step();
        Assert.True(host.DrewText("Tap me!"));
        Assert.False(host.DrewText("Wheee!"));
        // On his way in from a side, upright as the template stands, not where he left.
        var trip = back.GetComponent<SpaceManFloat>()!;
        Assert.True(trip.Enabled);
        Assert.InRange(MathF.Abs(back.Transform.Position.X), MathF.Abs(trip.toX) - 0.5f, MathF.Abs(trip.toX));
        Assert.Equal(Managers.Spawn.SpaceManObject.Transform.LocalScale, back.Transform.LocalScale);

        // He comes back with none of the listeners of his last visit, as a new copy would; a tap
        // tells the new ones and swaps his caption again.
        int tapsBack = 0;
        back.OnHandlingEv += _ => tapsBack++;
        host.ClickAt(Camera.Main!.WorldToScreen(back.Transform.Position));
        Assert.Equal((1, 1), (taps, tapsBack));
        Assert.True(host.DrewText("Wheee!"));
    }
}
