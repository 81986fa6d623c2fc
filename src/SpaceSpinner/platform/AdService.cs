using System.Text.RegularExpressions;

namespace SpaceSpinner.Platform;

// Our own stand-in of a mobile advertising network for the desktop build. It behaves like a
// network a player can see: adverts load after a short simulated network delay, the banner sits
// at the top of the screen over the game, and interstitials and rewarded videos cover the screen
// as clearly marked sample adverts. It never leaves the game, so it never reports leaving the
// application. Everything runs on the engine's main thread, in real time (a time scale of 0, as
// under the game's popups, does not stop it).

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
