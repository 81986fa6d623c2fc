/*
 * Puts the match manager's save and restore through a started game, both by direct calls and
 * through the menu and in-game buttons. The game tests move the player piece away before a
 * restore, so a restore that did nothing would fail them. The record holds two-number vectors, so
 * Z does not survive the trip and comes back as 0. The statistics test needs no game, only the
 * object itself.
 */
using System.Numerics;
using SpaceSpinner.Flow;
using Xunit;

namespace SpaceSpinner.Tests.Game;

/// <summary>The saved-match record: the player piece saved and put back.</summary>
public class FrameMatchTests
{
    [Fact]
    public void SaveThenRetrievePutsThePieceBackAtItsXAndY()
    {
        using var game = new GameFixture().Start();
        var match = Managers.Match;
        var piece = match.playerPaddle;
        // The Z of 7 is there to be lost. 1.5 and -2.25 are exact as floats, so the checks can
        // compare without a tolerance.
        piece.Transform.Position = new Vector3(1.5f, -2.25f, 7f);
        match.SaveMatch();
        Assert.Equal(new Vector2(1.5f, -2.25f), match.savedGame.playerPosition);
        piece.Transform.Position = new Vector3(9, 9, 9);
        match.RetrieveSavedMatch();
        Assert.Equal(new Vector3(1.5f, -2.25f, 0f), piece.Transform.Position);
    }

    [Fact]
    public void RetrieveSetsTheZPositionAndTheZScaleToZero()
    {
        using var game = new GameFixture().Start();
        var match = Managers.Match;
        var piece = match.playerPaddle;
        // Written straight into the record without a save, so the 2 and 3 checked below can come
        // only from there.
        match.savedGame.playerScale = new Vector2(2f, 3f);
        piece.Transform.LocalScale = new Vector3(5, 5, 5);
        piece.Transform.Position = new Vector3(0, 0, 4);
        match.RetrieveSavedMatch();
        Assert.Equal(new Vector3(2f, 3f, 0f), piece.Transform.LocalScale);
        Assert.Equal(0f, piece.Transform.Position.Z);
    }

    [Fact]
    public void ContinueWithoutASaveRestoresTheRecordsStartingValues()
    {
        using var game = new GameFixture().Start();
        // An untouched record supplies the expected values, so no starting figure is repeated
        // here.
        var fresh = new SavedGame();
        var piece = Managers.Match.playerPaddle;
        piece.Transform.Position = new Vector3(4, 4, 4);
        piece.Transform.LocalScale = new Vector3(3, 3, 3);
        game.Click("ContinueButton");
        Assert.IsType<KickOffState>(Managers.Game.State);
        Assert.Equal(new Vector3(fresh.playerPosition.X, fresh.playerPosition.Y, 0), piece.Transform.Position);
        Assert.Equal(new Vector3(fresh.playerScale.X, fresh.playerScale.Y, 0), piece.Transform.LocalScale);
    }

    [Fact]
    public void TheInGameBackButtonSavesWhatContinueRestores()
    {
        using var game = new GameFixture().Start();
        FrameSteps.ToPlay(game);
        var piece = Managers.Match.playerPaddle;
        piece.Transform.Position = new Vector3(-3, 2, 1);
        // Nothing here calls SaveMatch, so this click has to store (-3, 2) before the piece moves
        // to 8.
        game.Click("GameBackButton");
        piece.Transform.Position = new Vector3(8, 8, 8);
        game.Click("ContinueButton");
        Assert.Equal(new Vector3(-3, 2, 0), piece.Transform.Position);
    }

    [Fact]
    public void ClearStatsZeroesTheStatistics()
    {
        var stats = new PlayerStats { highScore = 5, totalScore = 9, timeSpent = 3.5f, numberOfGames = 2 };
        stats.ClearStats();
        Assert.Equal((0, 0, 0f, 0), (stats.highScore, stats.totalScore, stats.timeSpent, stats.numberOfGames));
    }
}
