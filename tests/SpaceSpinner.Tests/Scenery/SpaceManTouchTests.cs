/*
 * Puts two fingers on one spaceman between two host steps and checks that each counts as a full
 * tap: two clicks, two calls to the listener. The caption must end up swapped, so the second tap
 * may not swap it back.
 */
using System.Numerics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Flow;
using SpaceSpinner.Scenery;
using SpaceSpinner.Scenes;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Scenery;

/// <summary>Every touch that begins on the spaceman counts, several in one frame as well.</summary>
public class SpaceManTouchTests
{
    [Fact]
    public void TwoFingersThatLandOnHimInOneFrameAreTwoTaps()
    {
        using var game = new GameFixture().Start();
        var man = World.Copy(Managers.Spawn.SpaceManObject).GetComponent<SpaceMan>()!;
        var told = new List<GameObject>();
        man.OnHandlingEv += told.Add;
        game.Host.Step();
        game.Runtime.Audio.ClearPlayed();
        var at = Camera.Main!.WorldToScreen(man.Transform.Position);

        game.Host.PointerDown(at);
        // Set before the step, so that both touches begin in the same frame, at slightly different
        // points on him.
        game.Host.SecondFinger(at + new Vector2(15, -15));
        game.Host.Step();
        game.Host.PointerUp();
        game.Host.SecondFinger(null);
        game.Host.Step();

        Assert.Equal(2, game.Runtime.Audio.Played.Count(s => s.Clip == GameAssets.Shared.Sounds.MenuClick.Name));
        Assert.Equal([man.GameObject, man.GameObject], told);
        Assert.False(man.NormalText.ActiveSelf);
        Assert.True(man.AnimatedText.ActiveSelf);
    }
}
