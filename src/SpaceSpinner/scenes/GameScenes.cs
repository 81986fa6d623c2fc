using SpaceSpinner.Ads;

namespace SpaceSpinner.Scenes;

/// <summary>Registers the game's scenes with an engine and names the first one.</summary>
public static class GameScenes
{
    public static string Register(Runtime runtime)
    {
        runtime.AddScene(SplashScene.Name, SplashScene.Compose);
        runtime.AddScene(Constants.GAMEPLAY_SCENE, GameplayScene.Compose);
        return SplashScene.Name;
    }
}
