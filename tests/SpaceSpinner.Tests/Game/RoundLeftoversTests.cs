using SpaceSpinner.Flow;
using SpaceSpinner.Screens;
using Xunit;
using static SpaceSpinner.Tests.Game.FrameSteps;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>
/// What a round leaves behind: at the game-over popup with its advert closed every round stands at
/// the same point, so once the first rounds have made what the game makes once (the ring's ghost,
/// the blurred disc), round after round holds as many objects, components and sound sources as the
/// round before. One of them made anew each round and never let go is memory that grows with every
/// round a player plays (and, for an object that draws, a picture or a sound the host keeps for it).
/// </summary>
public class RoundLeftoversTests
{
    private const int MeasuredRounds = 3;

    private readonly record struct Holdings(int Objects, int Components, int SoundSources);

    [Fact]
    public void RoundAfterRoundTheGameHoldsAsManyObjectsSoundsAndPicturesAsBefore()
    {
        using var game = new GameFixture().Start();
        // The test host keeps a record of every sound played; the game keeps none.
        game.Runtime.Audio.RecordPlays = false;
        game.Click("NewGameButton");
        PlayRound(game);
        game.Click("RetryButton");
        PlayRound(game);
        var before = Count(game);
        var after = new List<Holdings>();
        for (int round = 0; round < MeasuredRounds; round++)
        {
            game.Click("RetryButton");
            PlayRound(game);
            after.Add(Count(game));
        }
        Assert.True(after.All(h => h == before),
            $"after the second round {before}; after each of the {MeasuredRounds} next: {string.Join("; ", after)}");
    }

    /// <summary>From the countdown: firm pushes, then on to the game-over popup with its advert closed.</summary>
    private static void PlayRound(GameFixture game)
    {
        var host = game.Host;
        Assert.True(host.RunUntil(() => Managers.Game.State is GamePlayState, 8), "play never began");
        Assert.True(host.RunUntil(() => Ui.isStart, 2), "input never allowed");
        for (int push = 0; push < 3; push++)
        {
            PushClockwise(game);
            host.Step(10);
        }
        Assert.True(host.RunUntil(() => Managers.Game.State is GameOverState, 60), "the round never ended");
        Assert.True(host.RunUntil(() => Popup.GetCurrentPopupState() == PopUp.PopupState.GAMEOVER, 5), "no game-over popup");
        CloseInterstitial(game);
        // Past what the popup's opening runs (its animation, the sounds' tails).
        host.Run(2);
    }

    private static Holdings Count(GameFixture game)
    {
        int objects = 0, components = 0;
        void Walk(Transform t)
        {
            objects++;
            components += t.GameObject.Components.Count;
            foreach (var child in t.Children)
                Walk(child);
        }
        foreach (var root in game.Runtime.ActiveScene!.Roots.Concat(game.Runtime.PersistentRoots))
            Walk(root.Transform);
        return new Holdings(objects, components, game.Runtime.Audio.Sources.Count);
    }
}
