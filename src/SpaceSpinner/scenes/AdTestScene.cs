using System.Numerics;
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Session;
using static SpaceSpinner.Scenes.UiBuild;

namespace SpaceSpinner.Scenes;

/// <summary>
/// The advert test screen, for the game's developers (opened with --scene adtest): a row of
/// Load, Show and Hide for each kind of advert, the network's fill-rate switch, the identifiers
/// in use and the list of the network's callbacks (see <see cref="AdTestPanel"/>).
/// </summary>
public static class AdTestScene
{
    public const string Name = "adtest";

    /// <summary>Lines of the callback list on the screen at once.</summary>
    public const int ListLength = 12;

    private static readonly Color Panel = Color.FromHex(0x10142E);
    private static readonly Color DimText = Color.FromHex(0xA5B4FC);

    /// <summary>Adds the scene and returns its name, to open it first.</summary>
    public static string Register(Runtime runtime)
    {
        runtime.AddScene(Name, Compose);
        return Name;
    }

    public static void Compose()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = GameplayScene.CameraSize;
        camera.Background = Color.FromHex(0x05060F);

        var canvas = new GameObject("AdTestCanvas");
        canvas.AddComponent<Canvas>();
        var panel = canvas.AddComponent<AdTestPanel>();

        // Below the banner's strip, which the network puts at the top.
        Label(canvas, "AdTestTitle", "Advert test", Top, new Vector2(0, -210), new Vector2(1000, 100), 72, GoldColour);
        panel.IdsText = Label(canvas, "AdTestIds", "", Top, new Vector2(0, -345), new Vector2(1000, 190), 34, DimText);

        Row(canvas, "Banner", "Banner", 370, panel.LoadBanner, panel.ShowBanner, ("Hide", panel.HideBanner));
        Row(canvas, "Interstitial", "Interstitial", 235, panel.LoadInterstitial, panel.ShowInterstitial, ("Destroy", panel.HideInterstitial));
        // The network's one video cannot be taken away: it ends with its own Close.
        Row(canvas, "Video", "Rewarded\nvideo", 100, panel.LoadRewardedVideo, panel.ShowRewardedVideo, null);

        var fill = Button(canvas, "AdTestFillRate", "", Centre, new Vector2(-250, -20), new Vector2(480, 110), panel.NextFillRate, ButtonAltColour, fontSize: 44);
        panel.FillText = fill.GameObject.FindChild("AdTestFillRateLabel")!.GetComponent<UiText>();
        panel.StatusText = Label(canvas, "AdTestStatus", "", Centre, new Vector2(250, -20), new Vector2(500, 110), 34, TextColour);

        Image(canvas, "AdTestListBack", GameSession.Current.Assets.Art.Pixel, Centre, new Vector2(0, -560), new Vector2(1040, 760), Panel);
        Label(canvas, "AdTestListTitle", "Network callbacks", Centre, new Vector2(-230, -135), new Vector2(560, 60), 40, GoldColour, TextAlign.Left);
        var lines = new UiText[ListLength];
        for (int i = 0; i < ListLength; i++)
            lines[i] = Label(canvas, $"AdTestLine{i}", "", Centre, new Vector2(-40, -200 - i * 58), new Vector2(920, 56), 34, TextColour, TextAlign.Left);
        panel.ListLines = lines;
        Button(canvas, "AdTestScrollUp", "▲", Centre, new Vector2(470, -230), new Vector2(90, 110), panel.ScrollUp, fontSize: 44);
        Button(canvas, "AdTestScrollDown", "▼", Centre, new Vector2(470, -840), new Vector2(90, 110), panel.ScrollDown, fontSize: 44);
    }

    private static void Row(GameObject canvas, string name, string title, float y, Action load, Action show, (string Caption, Action Act)? hide)
    {
        Label(canvas, $"AdTest{name}Title", title, Centre, new Vector2(-410, y), new Vector2(240, 110), 40, TextColour, TextAlign.Left);
        Button(canvas, $"AdTest{name}Load", "Load", Centre, new Vector2(-140, y), new Vector2(250, 110), load, fontSize: 44);
        Button(canvas, $"AdTest{name}Show", "Show", Centre, new Vector2(130, y), new Vector2(250, 110), show, fontSize: 44);
        if (hide is { } h)
            Button(canvas, $"AdTest{name}Hide", h.Caption, Centre, new Vector2(400, y), new Vector2(250, 110), h.Act, fontSize: 44);
    }
}
