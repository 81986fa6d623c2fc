using System.Globalization;
using System.Text.RegularExpressions;

namespace SpaceSpinner.Platform;

// Our own stand-in of a mobile advertising network for the desktop build. It behaves like a
// network a player can see: adverts load after a short simulated network delay, the banner sits
// at the top of the screen over the game, and interstitials and rewarded videos cover the screen
// as clearly marked sample adverts. It never leaves the game, so it never reports leaving the
// application. Everything runs on the engine's main thread, in real time (a time scale of 0, as
// under the game's popups, does not stop it).

/// <summary>A request for an advert. The network's plain request carries nothing.</summary>
public sealed class AdRequest
{
    private AdRequest()
    {
    }

    /// <summary>The plain request: no keywords, test devices, birthday, gender, child flag or extras.</summary>
    public static AdRequest Plain() => new();
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
}

/// <summary>A banner size in logical pixels; the smart banner takes the full width and a height the network picks for the screen.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize SmartBanner = new(-1, -1);

    public bool IsSmart => Width < 0;
}

/// <summary>What a failed load reports.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The reward of a watched video: an amount and a type of the network's choosing.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>The network itself: initialisation, its settings and the identifier format.</summary>
public static class AdService
{
    private static readonly Regex AppIdFormat = new(@"^pub-\d{1,20}~\d{1,20}$", RegexOptions.CultureInvariant);
    private static readonly Regex UnitIdFormat = new(@"^pub-\d{1,20}/\d{1,20}$", RegexOptions.CultureInvariant);
    private static Random s_fill = new(1);
    private static AdNetworkHost? s_host;
    private static Runtime? s_hostRuntime;

    /// <summary>The identifier the network was initialised with (null before).</summary>
    public static string? AppId { get; private set; }

    /// <summary>Initialised with a well-formed identifier: loads can fill.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Fraction of loads that fill, 0 to 1; 1 (the default) fills every load, 0 fails every load.</summary>
    public static double FillRate { get; set; } = 1.0;

    /// <summary>The message of a load that found no advert.</summary>
    public static string NoFillMessage { get; set; } = "No fill";

    /// <summary>The simulated network delay of a load, seconds of real time.</summary>
    public static float LoadDelay { get; set; } = 0.5f;

    /// <summary>The reward a watched video pays out.</summary>
    public static Reward SampleReward { get; set; } = new("coins", 10);

    /// <summary>How long an interstitial stays up before its close button shows, seconds.</summary>
    public static float InterstitialCloseDelay { get; set; } = 2f;

    /// <summary>How long the sample video plays, seconds.</summary>
    public static float VideoLength { get; set; } = 5f;

    /// <summary>
    /// Starts the network with an application identifier: a publisher number and, after "~", an
    /// application number. Test builds pass the network's sample banner unit, which it also takes.
    /// A malformed identifier leaves the network unusable: every load then fails with a message.
    /// </summary>
    public static void Initialize(string appId)
    {
        AppId = appId;
        IsInitialized = IsAppId(appId) || IsUnitId(appId);
        if (IsInitialized)
            Log.Info($"ad network: initialised with {appId}");
        else
            Log.Warn($"ad network: \"{appId}\" is not an application identifier; no advert will load");
    }

    public static bool IsAppId(string? id) => id is not null && AppIdFormat.IsMatch(id);

    public static bool IsUnitId(string? id) => id is not null && UnitIdFormat.IsMatch(id);

    /// <summary>Why a load for this unit cannot fill, or null when it may.</summary>
    internal static string? RefusalFor(string unitId)
    {
        if (AppId is null)
            return "The ad network is not initialised";
        if (!IsInitialized)
            return $"Invalid application identifier \"{AppId}\"";
        if (!IsUnitId(unitId))
            return $"Invalid ad unit identifier \"{unitId}\"";
        return null;
    }

    /// <summary>Whether the next load fills, drawn from the network's own generator (never the game's).</summary>
    internal static bool DrawFill() => FillRate >= 1.0 || (FillRate > 0.0 && s_fill.NextDouble() < FillRate);

    /// <summary>The network's object in the running engine, made when first needed.</summary>
    internal static AdNetworkHost Host
    {
        get
        {
            var runtime = Runtime.Current;
            if (s_host == null || !ReferenceEquals(s_hostRuntime, runtime))
            {
                var go = new GameObject("AdNetwork");
                World.KeepOnSceneLoad(go);
                s_host = go.AddComponent<AdNetworkHost>();
                s_hostRuntime = runtime;
            }
            return s_host;
        }
    }

    /// <summary>Back to a fresh process: not initialised, default settings, a new rewarded-video object.</summary>
    internal static void ResetProcessState()
    {
        AppId = null;
        IsInitialized = false;
        FillRate = 1.0;
        NoFillMessage = "No fill";
        LoadDelay = 0.5f;
        SampleReward = new Reward("coins", 10);
        InterstitialCloseDelay = 2f;
        VideoLength = 5f;
        s_fill = new Random(1);
        s_host = null;
        s_hostRuntime = null;
        RewardedVideoAd.ResetProcessState();
    }

    /// <summary>Runs a load: after the network delay, either <paramref name="filled"/> or <paramref name="failed"/> with a message.</summary>
    internal static void Load(string unitId, Func<bool> stillWanted, Action filled, Action<string> failed)
    {
        // Like a real network, a load asked for before initialisation waits for it: the
        // identifiers are judged when the answer comes.
        Host.After(LoadDelay, () =>
        {
            if (!stillWanted())
                return;
            if (RefusalFor(unitId) is { } refusal)
                failed(refusal);
            else if (DrawFill())
                filled();
            else
                failed(NoFillMessage);
        });
    }
}

/// <summary>What a banner and an interstitial share: the unit, the five events and the load.</summary>
public abstract class AdUnit
{
    private int _loads;

    protected AdUnit(string unitId) => UnitId = unitId;

    public string UnitId { get; }
    public bool IsDestroyed { get; protected set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    // Declared by the network's interface; the stand-in never leaves the game, so it is never raised.
#pragma warning disable CS0067
    public event EventHandler<EventArgs>? OnAdLeavingApplication;
#pragma warning restore CS0067

    /// <summary>"banner" or "interstitial", for the log.</summary>
    protected abstract string Kind { get; }

    /// <summary>Asks the network for an advert; only the latest load of a unit that still exists answers.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed)
        {
            Log.Warn($"ad network: a destroyed {Kind} cannot load");
            return;
        }
        int load = ++_loads;
        LoadStarted();
        AdService.Load(UnitId, () => !IsDestroyed && load == _loads,
            () =>
            {
                Filled();
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            },
            message => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));
    }

    protected virtual void LoadStarted()
    {
    }

    /// <summary>The network filled the load, just before the loaded event.</summary>
    protected abstract void Filled();

    protected void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    protected void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}

/// <summary>A banner advert for one unit, at a size and a screen position.</summary>
public sealed class BannerAd : AdUnit
{
    private GameObject? _shown;

    public BannerAd(string unitId, AdSize size, AdPosition position)
        : base(unitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>On the screen now.</summary>
    public bool IsShown => _shown != null;

    protected override string Kind => "banner";

    protected override void Filled()
    {
        if (_shown == null)
            _shown = AdScreens.Banner(this, Size, Position, Click);
    }

    /// <summary>Removes the banner; destroying it again does nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        if (_shown != null)
            World.Destroy(_shown);
        _shown = null;
    }

    // A tap opens the advert; the stand-in has no advertiser page, so the player is back at once.
    private void Click()
    {
        if (IsDestroyed)
            return;
        RaiseOpening();
        AdService.Host.After(0, RaiseClosed);
    }
}

/// <summary>A full-screen advert for one unit, shown once per load.</summary>
public sealed class InterstitialAd : AdUnit
{
    private bool _loaded;

    public InterstitialAd(string unitId)
        : base(unitId)
    {
    }

    /// <summary>On the screen now.</summary>
    public bool IsShowing { get; private set; }

    protected override string Kind => "interstitial";

    protected override void LoadStarted() => _loaded = false;

    protected override void Filled() => _loaded = true;

    public bool IsLoaded() => _loaded && !IsDestroyed;

    public void Show()
    {
        if (!IsLoaded() || IsShowing)
        {
            Log.Warn("ad network: the interstitial is not loaded");
            return;
        }
        _loaded = false;
        IsShowing = true;
        AdScreens.Interstitial(Close);
        RaiseOpening();
    }

    /// <summary>Frees the advert; an advert on the screen stays until the player closes it.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        _loaded = false;
    }

    private void Close()
    {
        IsShowing = false;
        RaiseClosed();
    }
}

/// <summary>The network's one rewarded-video object of the process.</summary>
public sealed class RewardedVideoAd
{
    private static RewardedVideoAd? s_instance;
    private int _loads;
    private bool _loaded;

    private RewardedVideoAd()
    {
    }

    public static RewardedVideoAd Instance => s_instance ??= new RewardedVideoAd();

    public bool IsShowing { get; private set; }

    /// <summary>The unit of the last load.</summary>
    public string? UnitId { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;
    // Declared by the network's interface; the stand-in never leaves the game, so it is never raised.
#pragma warning disable CS0067
    public event EventHandler<EventArgs>? OnAdLeavingApplication;
#pragma warning restore CS0067

    public void LoadAd(AdRequest request, string unitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        UnitId = unitId;
        int load = ++_loads;
        _loaded = false;
        AdService.Load(unitId, () => load == _loads,
            () =>
            {
                _loaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            },
            message => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        if (!_loaded || IsShowing)
        {
            Log.Warn("ad network: the rewarded video is not loaded");
            return;
        }
        _loaded = false;
        IsShowing = true;
        var reward = AdService.SampleReward;
        AdScreens.RewardedVideo(
            started: () => OnAdStarted?.Invoke(this, EventArgs.Empty),
            rewarded: () => OnAdRewarded?.Invoke(this, reward),
            closed: () =>
            {
                IsShowing = false;
                OnAdClosed?.Invoke(this, EventArgs.Empty);
            });
        OnAdOpening?.Invoke(this, EventArgs.Empty);
    }

    internal static void ResetProcessState() => s_instance = null;
}

/// <summary>
/// The network's object in the scene: runs its timed deliveries in real time, on the main
/// thread, in the frame loop.
/// </summary>
public sealed class AdNetworkHost : Behaviour
{
    private readonly List<(double Due, Action Action)> _due = [];
    private double _now;

    /// <summary>Runs <paramref name="action"/> at the first frame <paramref name="seconds"/> of real time from now.</summary>
    public void After(float seconds, Action action) => _due.Add((_now + Math.Max(0, seconds), action));

    /// <summary>Deliveries still to come.</summary>
    public int Pending => _due.Count;

    protected override void OnFrame()
    {
        _now += Time.UnscaledDeltaTime;
        // Index loop in order of scheduling: a delivery may schedule further ones.
        for (int i = 0; i < _due.Count;)
        {
            if (_due[i].Due <= _now + 1e-9)
            {
                var action = _due[i].Action;
                _due.RemoveAt(i);
                action();
            }
            else
            {
                i++;
            }
        }
    }
}

/// <summary>A routine ticker for one overlay, in real time.</summary>
internal sealed class AdOverlay : Behaviour
{
    public Action<float>? Tick;
    public float Elapsed;

    protected override void OnFrame()
    {
        Elapsed += Time.UnscaledDeltaTime;
        Tick?.Invoke(Elapsed);
    }
}

/// <summary>What the stand-in draws: the banner strip and the two full-screen sample adverts.</summary>
internal static class AdScreens
{
    public const int BannerSortOrder = 1000;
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

    public static GameObject Banner(BannerAd view, AdSize size, AdPosition position, Action click)
    {
        var screen = World.ScreenSize;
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
        float delay = AdService.InterstitialCloseDelay;
        overlay.Tick = t =>
        {
            if (t < delay)
            {
                wait.Text = "You can close this advert in " + Math.Ceiling(delay - t).ToString(CultureInfo.InvariantCulture) + " s";
                return;
            }
            if (!close.GameObject.ActiveSelf)
            {
                wait.Text = "";
                close.GameObject.SetActive(true);
            }
        };
        overlay.Tick(0);
    }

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
            if (paid)
                return;
            fill.FillAmount = length <= 0 ? 1f : Math.Clamp(t / length, 0f, 1f);
            if (t < length)
            {
                status.Text = "Reward in " + Math.Ceiling(length - t).ToString(CultureInfo.InvariantCulture) + " s";
                return;
            }
            paid = true;
            status.Text = "Reward earned!";
            close.GameObject.SetActive(true);
            rewarded();
        };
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

    private static UiButton CloseButton(GameObject root, GameObject panel, FocusScope scope, Action closed)
    {
        bool done = false;
        var button = UiBuild.Button(panel, "AdCloseButton", "Close", UiBuild.Bottom, new System.Numerics.Vector2(0, 80), new System.Numerics.Vector2(420, 130), () =>
        {
            if (done)
                return;
            done = true;
            World.Destroy(root);
            closed();
        }, CloseColour);
        scope.DefaultControl = button;
        scope.BackControl = button;
        return button;
    }

    private static void Mark(GameObject parent, string name, string text, System.Numerics.Vector2 anchor, System.Numerics.Vector2 position, System.Numerics.Vector2 size)
    {
        var mark = UiBuild.Node(parent, name, anchor, position, size);
        mark.AddComponent<UiImage>().Color = MarkColour;
        var label = UiBuild.Label(mark, name + "Text", text, UiBuild.Centre, System.Numerics.Vector2.Zero, size, size.Y * 0.6f, Color.White);
        label.RaycastTarget = false;
    }
}
