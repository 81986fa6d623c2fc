using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Flow;
using SpaceSpinner.Goals;
using SpaceSpinner.Platform;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;

namespace SpaceSpinner.Session;

/// <summary>
/// One game, from its start to its end: everything the game keeps that is not a scene object.
/// A host makes one beside its engine before the first scene loads (the desktop host once, a test
/// once per game) and ends it when the engine has quit. Two sessions in one process never see
/// each other's coins, preferences, records or events.
///
/// The game finds the session of the engine that runs it (<see cref="Current"/>); the names the
/// game's classes publish statically (the registry, the stored values, the swipe state, the build
/// constants, the singletons) read and write the current session's state.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly Dictionary<Type, SingletonSlot> _singletons = [];
    private bool _ended;

    /// <param name="runtime">The engine this game runs in; the session hangs on it.</param>
    /// <param name="store">The preference store of this game (its file).</param>
    /// <param name="assets">The pictures and sounds; tests share one made once per process.</param>
    /// <param name="analytics">Where analytics events go beyond the session's own list; null writes them to the log.</param>
    public GameSession(Runtime runtime, PrefStore store, GameAssets assets, IAnalyticsService? analytics = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(assets);
        Runtime = runtime;
        Store = store;
        Assets = assets;
        Analytics = new AnalyticsLog(analytics);
        Wrapper = new PrefsWrapper(store);
        Ledger = new CoinLedger();
        Values = new StoredValues(this);
        Records = new PlayerRecords();
        Goals = new PlayerGoals(this);
        Volumes = new MusicLevel();
        Comfort = new MotionComfort(store);
        StandIn = new StandInAdNetwork();
        AdNetwork = StandIn;
        Links = new HostLinkOpener();
        runtime.PrefStore = store;
        runtime.Session = this;
        runtime.Ui.TextWidths ??= assets.TextWidths;
    }

    /// <summary>The session of the engine that runs on this thread.</summary>
    public static GameSession Current =>
        Runtime.Current.Session as GameSession ?? throw new InvalidOperationException("no game session: the host makes one when the game starts");

    public Runtime Runtime { get; }

    /// <summary>The preference file of this game.</summary>
    public PrefStore Store { get; }

    /// <summary>The encrypting wrapper over <see cref="Store"/> through which the stored values go.</summary>
    public PrefsWrapper Wrapper { get; }

    /// <summary>The stored values (coins, prices, design, sound switch, tutorial flag) and their loading and saving.</summary>
    public StoredValues Values { get; }

    /// <summary>The coin balance: the one place coins are paid and spent.</summary>
    public CoinLedger Ledger { get; }

    /// <summary>The player's personal records.</summary>
    public PlayerRecords Records { get; }

    /// <summary>The daily reward, missions, achievements, bests per design and the ghost.</summary>
    public PlayerGoals Goals { get; }

    /// <summary>Where "now" and the player's local day come from; tests put in a clock they move.</summary>
    public IGameClock Clock { get; set; } = SystemClock.Instance;

    /// <summary>The music level the player chose.</summary>
    public MusicLevel Volumes { get; }

    /// <summary>The "Reduce motion" switch.</summary>
    public MotionComfort Comfort { get; }

    /// <summary>The swipe recogniser's state.</summary>
    public SwipeState Swipe { get; } = new();

    /// <summary>The build constants (tests switch adverts off or to test identifiers here).</summary>
    public BuildConstants Build { get; } = new();

    /// <summary>The registry of the game scene, once its creation step has run.</summary>
    public Managers? Registry { get; set; }

    /// <summary>The analytics events of this game.</summary>
    public AnalyticsLog Analytics { get; }

    /// <summary>Our own stand-in advertising network, its settings and its adverts.</summary>
    public StandInAdNetwork StandIn { get; }

    /// <summary>The advertising network the game's adverts come from: the stand-in unless another is put in.</summary>
    public IAdNetwork AdNetwork { get; set; }

    /// <summary>The ad manager's output message (nothing writes it but its own setter).</summary>
    public string AdOutputMessage { get; set; } = "";

    /// <summary>Opens web links (the store page).</summary>
    public ILinkOpener Links { get; set; }

    /// <summary>The pictures and sounds.</summary>
    public GameAssets Assets { get; }

    /// <summary>The short message over the game scene, while that scene is loaded.</summary>
    public Toast? Toast { get; set; }

    /// <summary>A message for the toast given before the game scene had one; the toast shows it when it is made.</summary>
    public string? WaitingToast { get; set; }

    /// <summary>The cached instance of a single-instance component class, and its quit flag.</summary>
    internal SingletonSlot SingletonOf(Type type)
    {
        if (!_singletons.TryGetValue(type, out var slot))
            _singletons[type] = slot = new SingletonSlot();
        return slot;
    }

    /// <summary>
    /// Ends the game: whatever analytics are buffered are handed on. The engine should have quit
    /// already (its quit saves the preferences). Safe to call twice.
    /// </summary>
    public void Dispose()
    {
        if (_ended)
            return;
        _ended = true;
        Analytics.Flush();
        if (ReferenceEquals(Runtime.Session, this))
            Runtime.Session = null;
    }
}

/// <summary>A single-instance class's place in a session.</summary>
internal sealed class SingletonSlot
{
    public Behaviour? Instance;
    public bool IsQuitting;
}
