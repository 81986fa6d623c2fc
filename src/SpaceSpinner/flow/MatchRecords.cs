using System.Numerics;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Screens;

namespace SpaceSpinner.Flow;

/// <summary>A saved-match record: a data object that lives outside any scene, for the run only.</summary>
public class SavedGame
{
    public Vector2 ballVelocity;
    public Vector2 ballPosition;
    public Vector2 playerPosition;
    public Vector2 aiPosition;
    public Vector2 playerScale = Vector2.One;
    public Vector2 aiScale = Vector2.One;
    public float playerSpeed;
    public float aiSpeed;
    public int aiScore;
    public int playerScore;
}

/// <summary>Saves and restores the position and scale of the player piece in the saved-match record.</summary>
public class MatchManager : Behaviour
{
    public GameObject aiPaddle = null!;
    public GameObject playerPaddle = null!;
    public SavedGame savedGame = null!;

    public void Reset()
    {
    }

    public void ResetSavedGame()
    {
    }

    public void SaveMatch()
    {
        var p = playerPaddle.Transform.Position;
        savedGame.playerPosition = new Vector2(p.X, p.Y);
    }

    public void RetrieveSavedMatch()
    {
        playerPaddle.Transform.Position = new Vector3(savedGame.playerPosition.X, savedGame.playerPosition.Y, 0);
        playerPaddle.Transform.LocalScale = new Vector3(savedGame.playerScale.X, savedGame.playerScale.Y, 0);
    }
}

/// <summary>Holds the input-active flag and the chosen control method.</summary>
public class PlayerInputManager : Behaviour
{
    public bool isActive;
    public InputMethod inputType;
}

/// <summary>An empty manager.</summary>
public class ScoreManager : Behaviour
{
}

/// <summary>A statistics record (a data object outside any scene).</summary>
public class PlayerStats
{
    public int highScore;
    public int totalScore;
    public float timeSpent;
    public int numberOfGames;

    public void ClearStats()
    {
        highScore = 0;
        totalScore = 0;
        timeSpent = 0;
        numberOfGames = 0;
    }
}

/// <summary>A statistics panel whose operations do nothing.</summary>
public class StatsUI : Behaviour
{
    public UiText highScore = null!;
    public UiText totalScore = null!;
    public UiText timeSpent = null!;
    public UiText numberOfGames = null!;

    public void ClearStats()
    {
    }

    protected override void OnEnabled()
    {
    }

    private void RefreshText()
    {
    }
}
