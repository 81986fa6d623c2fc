using SpaceSpinner.Ads;

namespace SpaceSpinner.Flow;

/// <summary>The splash loader: reports the launch, waits <see cref="SplashTime"/> and loads the game scene.</summary>
public class LoadScene : Behaviour
{
    public float SplashTime = 1.5f;

    protected override void OnFirstFrame()
    {
        Platform.Analytics.Send("app:Splash");
        StartRoutine(LoadNextScene());
    }

    public System.Collections.IEnumerator LoadNextScene()
    {
        yield return Wait.Seconds(SplashTime);
        World.LoadSceneAsync(Constants.GAMEPLAY_SCENE);
    }
}
