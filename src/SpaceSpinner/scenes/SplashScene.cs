using System.Numerics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Preferences;
using SpaceSpinner.Session;

namespace SpaceSpinner.Scenes;

/// <summary>The splash scene: the title over deep space, the launch report and the loader of the game scene.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    /// <summary>Seconds the splash stays before the game scene is loaded.</summary>
    public const float SplashTime = 1.5f;

    public static void Compose()
    {
        // Only the splash's own pictures: the rest of the book is still being made behind it.
        var art = GameSession.Current.Assets.Splash;

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = GameplayScene.CameraSize;

        var backdrop = new GameObject("Backdrop");
        var sky = backdrop.AddComponent<SpriteRenderer>();
        sky.Sprite = art.Backdrop;
        sky.Size = GameplayScene.BackdropSize;
        sky.SortingOrder = -100;

        var canvas = new GameObject("SplashCanvas");
        canvas.AddComponent<Canvas>();
        UiBuild.Image(canvas, "Title", art.Title, UiBuild.Centre, new Vector2(0, 180), new Vector2(640, 640));
        UiBuild.Label(canvas, "TitleText", "SpaceSpinner", UiBuild.Centre, new Vector2(0, -260), new Vector2(1000, 160), 120, UiBuild.GoldColour);
        UiBuild.Label(canvas, "Tagline", "spin it to the stars", UiBuild.Centre, new Vector2(0, -380), new Vector2(1000, 80), 52);

        var loader = new GameObject("Loader");
        loader.AddComponent<LoadScene>().SplashTime = SplashTime;
        // Plain mode of the preference wrapper must be in force before the game scene first loads.
        loader.AddComponent<UserPrefs>();
    }
}
