using System.Text.RegularExpressions;
using SpaceSpinner.Session;

namespace SpaceSpinner.Platform;

// Our own stand-in of a mobile advertising network for the desktop build. It behaves like a
// network a player can see: adverts load after a short simulated network delay, the banner sits
// at the top of the screen over the game, and interstitials and rewarded videos cover the screen
// as clearly marked sample adverts. It never leaves the game, so it never reports leaving the
// application. Everything runs on the engine's main thread, in real time (a time scale of 0, as
// under the game's popups, does not stop it).

/// <summary>
/// The stand-in network's own state in one game: initialisation, its settings, its object in the
/// scene and its one rewarded-video object. <see cref="AdService"/> reaches the current game's.
/// </summary>
public sealed class AdServiceState
{
    private readonly Random _fill = new(1);
    private AdNetworkHost? _host;
    private Runtime? _hostRuntime;
    private RewardedVideoAd? _video;

    public string? AppId { get; private set; }
    public bool IsInitialized { get; private set; }
    public double FillRate { get; set; } = 1.0;
    public string NoFillMessage { get; set; } = "No fill";
    public float LoadDelay { get; set; } = 0.5f;
    public Reward SampleReward { get; set; } = new("coins", 10);
    public float InterstitialCloseDelay { get; set; } = 2f;
    public float VideoLength { get; set; } = 5f;

    /// <summary>The network's one rewarded-video object.</summary>
    public RewardedVideoAd RewardedVideo => _video ??= new RewardedVideoAd();

    public void Initialize(string appId)
    {
        AppId = appId;
        IsInitialized = AdService.IsAppId(appId) || AdService.IsUnitId(appId);
        if (IsInitialized)
            Log.Info($"ad network: initialised with {appId}");
        else
            Log.Warn($"ad network: \"{appId}\" is not an application identifier; no advert will load");
    }

    internal string? RefusalFor(string unitId)
    {
        if (AppId is null)
            return "The ad network is not initialised";
        if (!IsInitialized)
            return $"Invalid application identifier \"{AppId}\"";
        if (!AdService.IsUnitId(unitId))
            return $"Invalid ad unit identifier \"{unitId}\"";
        return null;
    }

    internal bool DrawFill() => FillRate >= 1.0 || (FillRate > 0.0 && _fill.NextDouble() < FillRate);

    internal AdNetworkHost Host
    {
        get
        {
            var runtime = Runtime.Current;
            if (_host == null || !ReferenceEquals(_hostRuntime, runtime))
            {
                var go = new GameObject("AdNetwork");
                World.KeepOnSceneLoad(go);
                _host = go.AddComponent<AdNetworkHost>();
                _hostRuntime = runtime;
            }
            return _host;
        }
    }

    internal void Load(string unitId, Func<bool> stillWanted, Action filled, Action<string> failed)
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

/// <summary>The network itself: initialisation, its settings and the identifier format (the current game's <see cref="AdServiceState"/>).</summary>
public static class AdService
{
    private static readonly Regex AppIdFormat = new(@"^pub-\d{1,20}~\d{1,20}$", RegexOptions.CultureInvariant);
    private static readonly Regex UnitIdFormat = new(@"^pub-\d{1,20}/\d{1,20}$", RegexOptions.CultureInvariant);

    private static AdServiceState State => GameSession.Current.StandIn.State;

    /// <summary>The identifier the network was initialised with (null before).</summary>
    public static string? AppId => State.AppId;

    /// <summary>Initialised with a well-formed identifier: loads can fill.</summary>
    public static bool IsInitialized => State.IsInitialized;

    /// <summary>Fraction of loads that fill, 0 to 1; 1 (the default) fills every load, 0 fails every load.</summary>
    public static double FillRate { get => State.FillRate; set => State.FillRate = value; }

    /// <summary>The message of a load that found no advert.</summary>
    public static string NoFillMessage { get => State.NoFillMessage; set => State.NoFillMessage = value; }

    /// <summary>The simulated network delay of a load, seconds of real time.</summary>
    public static float LoadDelay { get => State.LoadDelay; set => State.LoadDelay = value; }

    /// <summary>The reward a watched video pays out.</summary>
    public static Reward SampleReward { get => State.SampleReward; set => State.SampleReward = value; }

    /// <summary>How long an interstitial stays up before its close button shows, seconds.</summary>
    public static float InterstitialCloseDelay { get => State.InterstitialCloseDelay; set => State.InterstitialCloseDelay = value; }

    /// <summary>How long the sample video plays, seconds.</summary>
    public static float VideoLength { get => State.VideoLength; set => State.VideoLength = value; }

    /// <summary>
    /// Starts the network with an application identifier: a publisher number and, after "~", an
    /// application number. Test builds pass the network's sample banner unit, which it also takes.
    /// A malformed identifier leaves the network unusable: every load then fails with a message.
    /// </summary>
    public static void Initialize(string appId) => State.Initialize(appId);

    public static bool IsAppId(string? id) => id is not null && AppIdFormat.IsMatch(id);

    public static bool IsUnitId(string? id) => id is not null && UnitIdFormat.IsMatch(id);

    /// <summary>Why a load for this unit cannot fill, or null when it may.</summary>
    internal static string? RefusalFor(string unitId) => State.RefusalFor(unitId);

    /// <summary>Whether the next load fills, drawn from the network's own generator (never the game's).</summary>
    internal static bool DrawFill() => State.DrawFill();

    /// <summary>The network's object in the running engine, made when first needed.</summary>
    internal static AdNetworkHost Host => State.Host;

    /// <summary>Runs a load: after the network delay, either <paramref name="filled"/> or <paramref name="failed"/> with a message.</summary>
    internal static void Load(string unitId, Func<bool> stillWanted, Action filled, Action<string> failed) =>
        State.Load(unitId, stillWanted, filled, failed);
}
