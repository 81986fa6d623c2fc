/*
 * Builds the sample adverts out of UI nodes: a clickable banner strip, an interstitial and a
 * rewarded video. Banner hands its root object back to the caller, while the two full-screen
 * adverts return nothing and report through the callbacks they are given. Both full-screen adverts
 * start from FullScreen, get their way out from CloseButton, and keep that button hidden until an
 * AdOverlay ticker, counting real time, has run long enough. Their progress lives in local
 * variables captured by the ticker, so each advert shown has its own.
 */
using System.Globalization;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;

namespace SpaceSpinner.Platform;

/// <summary>What the stand-in draws: the banner strip and the two full-screen sample adverts.</summary>
internal static class AdScreens
{
    public const int BannerSortOrder = 1000;
    /// <summary>
    /// One above the banner's order, so a full-screen advert ranks over a banner that is still up.
    /// </summary>
    public const int OverlaySortOrder = 1001;

    public static readonly Color BannerBack = Color.FromHex(0xFFF3BF);
    public static readonly Color AdInk = Color.FromHex(0x212529);
    public static readonly Color MarkColour = Color.FromHex(0xF08C00);
    public static readonly Color Curtain = new(0.02f, 0.02f, 0.05f, 0.94f);
    public static readonly Color PanelColour = Color.FromHex(0xF8F9FA);
    public static readonly Color BarBack = Color.FromHex(0xCED4DA);
    public static readonly Color BarFill = Color.FromHex(0x37B24D);
    public static readonly Color CloseColour = Color.FromHex(0x495057);

    /// <summary>The smart banner's height on this screen: about 8 % of its height (150 px on 1920).</summary>
    public static float SmartHeight(float screenHeight) => MathF.Round(Math.Clamp(screenHeight * 0.078f, 50f, 200f));

    /// <summary>
    /// The returned root is kept across scene loads, so the strip stays until its holder destroys
    /// it.
    /// </summary>
    public static GameObject Banner(BannerAd view, AdSize size, AdPosition position, Action click)
    {
        var screen = World.ScreenSize;
        // A smart size carries -1 for both sides, so its numbers must not reach the layout. On a
        // 1080 x 1920 screen it becomes 1080 x 150, while a fixed size is used as given.
        float w = size.IsSmart ? screen.X : size.Width;
        float h = size.IsSmart ? SmartHeight(screen.Y) : size.Height;
        var root = new GameObject("AdBanner");
        World.KeepOnSceneLoad(root);
        root.AddComponent<Canvas>().SortOrder = BannerSortOrder;
        var anchor = position == AdPosition.Top ? UiBuild.Top : UiBuild.Bottom;
        var strip = UiBuild.Node(root, "AdBannerStrip", anchor, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(w, h));
        var plate = strip.AddComponent<UiImage>();
        plate.Color = BannerBack;
        var button = strip.AddComponent<UiButton>();
        button.Target = plate;
        button.AddClick(click);
        Mark(strip, "AdBannerMark", "Ad", UiBuild.Left, new System.Numerics.Vector2(20, 0), new System.Numerics.Vector2(90, h * 0.5f));
        // The text box is 200 px narrower than the strip and sits 40 px right of its centre, which
        // leaves 140 px on the left for the mark and 60 px on the right.
        UiBuild.Label(strip, "AdBannerText", "Sample advert · test banner", UiBuild.Centre, new System.Numerics.Vector2(40, 0), new System.Numerics.Vector2(w - 200, h), h * 0.3f, AdInk);
        Log.Info($"ad network: banner {view.UnitId} shown at the {position.ToString().ToLowerInvariant()}, {w:0} x {h:0} px");
        return root;
    }

    public static void Interstitial(Action closed)
    {
        var (root, panel, scope) = FullScreen("AdInterstitial");
        UiBuild.Label(panel, "AdTitle", "Sample advert", UiBuild.Top, new System.Numerics.Vector2(0, -120), new System.Numerics.Vector2(800, 140), 84, AdInk);
        UiBuild.Label(panel, "AdBody", "This is a test advert\nfrom our own ad network.\nNothing is sold here.", UiBuild.Centre, new System.Numerics.Vector2(0, 60), new System.Numerics.Vector2(800, 400), 52, AdInk);
        var wait = UiBuild.Label(panel, "AdCloseWait", "", UiBuild.Bottom, new System.Numerics.Vector2(0, 120), new System.Numerics.Vector2(800, 90), 44, CloseColour);
        var close = CloseButton(root, panel, scope, closed);
        close.GameObject.SetActive(false);
        var overlay = root.AddComponent<AdOverlay>();
        // Read once here, so a change to the setting affects only interstitials shown later.
        float delay = AdService.InterstitialCloseDelay;
        overlay.Tick = t =>
        {
            // Rounding up keeps the count from showing 0 while the button is still hidden: with a
            // delay of 2, t = 1.2 reads "1 s" and t = 2 brings the button.
            if (t < delay)
            {
                wait.Text = "You can close this advert in " + Math.Ceiling(delay - t).ToString(CultureInfo.InvariantCulture) + " s";
                return;
            }
            // The button's own active state serves as the flag that makes this switch happen once.
            if (!close.GameObject.ActiveSelf)
            {
                wait.Text = "";
                close.GameObject.SetActive(true);
            }
        };
        // Run by hand so the countdown is filled in before the first frame; a delay of 0 shows the
        // button at once.
        overlay.Tick(0);
    }

    /// <summary>
    /// Calls started on the ticker's first frame, rewarded once the length has passed, and closed
    /// when the close button is pressed. None of them runs before this method returns.
    /// </summary>
    public static void RewardedVideo(Action started, Action rewarded, Action closed)
    {
        var (root, panel, scope) = FullScreen("AdRewardedVideo");
        UiBuild.Label(panel, "AdTitle", "Sample advert", UiBuild.Top, new System.Numerics.Vector2(0, -120), new System.Numerics.Vector2(800, 140), 84, AdInk);
        UiBuild.Label(panel, "AdBody", "Sample rewarded video\nfrom our own ad network", UiBuild.Centre, new System.Numerics.Vector2(0, 120), new System.Numerics.Vector2(800, 300), 52, AdInk);
        UiBuild.Image(panel, "AdProgressBack", null, UiBuild.Centre, new System.Numerics.Vector2(0, -120), new System.Numerics.Vector2(760, 48), BarBack);
        var fill = UiBuild.Image(panel, "AdProgress", null, UiBuild.Centre, new System.Numerics.Vector2(0, -120), new System.Numerics.Vector2(760, 48), BarFill);
        fill.Fill = FillMode.Horizontal;
        fill.FillAmount = 0;
        var status = UiBuild.Label(panel, "AdVideoStatus", "", UiBuild.Centre, new System.Numerics.Vector2(0, -230), new System.Numerics.Vector2(800, 90), 48, AdInk);
        var close = CloseButton(root, panel, scope, closed);
        close.GameObject.SetActive(false);
        var overlay = root.AddComponent<AdOverlay>();
        float length = AdService.VideoLength;
        bool begun = false;
        bool paid = false;
        // The network's own amount reaches the game in the reward event and the game decides what it
        // pays, so the sample promises no figure on screen.
        overlay.Tick = t =>
        {
            if (!begun)
            {
                begun = true;
                started();
            }
            // The ticker goes on running until the root is destroyed, so without this stop the
            // reward would be paid again on every frame.
            if (paid)
                return;
            // A length of 0 or less counts as a full bar, which avoids dividing by zero. With a
            // length of 5, t = 2 fills 0.4 of the bar and the status reads "Reward in 3 s".
            fill.FillAmount = length <= 0 ? 1f : Math.Clamp(t / length, 0f, 1f);
            if (t < length)
            {
                status.Text = "Reward in " + Math.Ceiling(length - t).ToString(CultureInfo.InvariantCulture) + " s";
                return;
            }
            // Set before the callback runs, so a handler that throws cannot lead to a second
            // payment on the next frame.
            paid = true;
            status.Text = "Reward earned!";
            close.GameObject.SetActive(true);
            rewarded();
        };
        // Only the text is set here: calling the ticker, as the interstitial does, would raise
        // started inside this call.
        status.Text = "Reward in " + Math.Ceiling(length).ToString(CultureInfo.InvariantCulture) + " s";
    }

    private static (GameObject Root, GameObject Panel, FocusScope Scope) FullScreen(string name)
    {
        var root = new GameObject(name);
        World.KeepOnSceneLoad(root);
        root.AddComponent<Canvas>().SortOrder = OverlaySortOrder;
        // The curtain takes every pointer press, the modal scope every key: the game below gets none.
        var curtain = root.AddComponent<UiImage>();
        curtain.Color = Curtain;
        var scope = root.AddComponent<FocusScope>();
        scope.Modal = true;
        var panel = UiBuild.Node(root, "AdPanel", UiBuild.Centre, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(900, 1300));
        panel.AddComponent<UiImage>().Color = PanelColour;
        Mark(panel, "AdMark", "Ad", UiBuild.TopLeft, new System.Numerics.Vector2(30, -30), new System.Numerics.Vector2(100, 60));
        return (root, panel, scope);
    }

    /// <summary>
    /// Pressing the button destroys the whole advert and then calls closed, at most once however
    /// often the press arrives.
    /// </summary>
    private static UiButton CloseButton(GameObject root, GameObject panel, FocusScope scope, Action closed)
    {
        bool done = false;
        var button = UiBuild.Button(panel, "AdCloseButton", "Close", UiBuild.Bottom, new System.Numerics.Vector2(0, 80), new System.Numerics.Vector2(420, 130), () =>
        {
            if (done)
                return;
            // Set ahead of the callback, so a further press during or after it does nothing.
            done = true;
            World.Destroy(root);
            closed();
        }, CloseColour);
        // The scope is modal, so its default and its back control both point at the only button
        // the advert has.
        scope.DefaultControl = button;
        scope.BackControl = button;
        return button;
    }

    private static void Mark(GameObject parent, string name, string text, System.Numerics.Vector2 anchor, System.Numerics.Vector2 position, System.Numerics.Vector2 size)
    {
        var mark = UiBuild.Node(parent, name, anchor, position, size);
        mark.AddComponent<UiImage>().Color = MarkColour;
        // Dark letters on the orange: white ones read at only 2.5 to 1 there.
        var label = UiBuild.Label(mark, name + "Text", text, UiBuild.Centre, System.Numerics.Vector2.Zero, size, size.Y * 0.6f, AdInk);
        // The letters take no pointer presses of their own.
        label.RaycastTarget = false;
    }
}
