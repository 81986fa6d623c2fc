using SpaceSpinner.Ads;
using SpaceSpinner.Audio;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenery;
using SpaceSpinner.Session;

namespace SpaceSpinner.Flow;

/// <summary>
/// The registry (a service locator): when created it finds the eleven managers on its own object
/// and publishes each under a static property; every part of the game reaches its peers through
/// these. The properties read the registry of the current game (its session's), so two games in
/// one process keep their managers apart. It loads the stored preferences when enabled and saves
/// them when disabled.
/// </summary>
public class Managers : Behaviour
{
    private GameManager _gameManager = null!;
    private UIManager _uiManager = null!;
    private AudioManager _audioManager = null!;
    private ScoreManager _scoreManager = null!;
    private PlayerInputManager _inputManager = null!;
    private MatchManager _matchManager = null!;
    private AdvertisementManager _advertisementManager = null!;
    private AnalyticsManager _analyticManager = null!;
    private CameraManager _cameraManager = null!;
    private DifficultyManager _difficultyManager = null!;
    private SpawnManager _spawn = null!;

    private static Managers? Registry => GameSession.Current.Registry;

    public static GameManager Game => Registry?._gameManager!;
    public static MatchManager Match => Registry?._matchManager!;
    public static UIManager UI => Registry?._uiManager!;
    public static AudioManager Audio => Registry?._audioManager!;
    public static ScoreManager Score => Registry?._scoreManager!;
    public static PlayerInputManager Input => Registry?._inputManager!;
    public static AdvertisementManager Adv => Registry?._advertisementManager!;
    public static AnalyticsManager Anal => Registry?._analyticManager!;
    public static CameraManager Cam => Registry?._cameraManager!;
    public static DifficultyManager Difficulty => Registry?._difficultyManager!;
    public static SpawnManager Spawn => Registry?._spawn!;

    protected override void OnCreated()
    {
        _gameManager = GetComponent<GameManager>()!;
        _uiManager = GetComponent<UIManager>()!;
        _audioManager = GetComponent<AudioManager>()!;
        _scoreManager = GetComponent<ScoreManager>()!;
        _inputManager = GetComponent<PlayerInputManager>()!;
        _matchManager = GetComponent<MatchManager>()!;
        _advertisementManager = GetComponent<AdvertisementManager>()!;
        _analyticManager = GetComponent<AnalyticsManager>()!;
        _cameraManager = GetComponent<CameraManager>()!;
        _difficultyManager = GetComponent<DifficultyManager>()!;
        _spawn = GetComponent<SpawnManager>()!;
        // Published as a whole: a second registry would take every property over.
        GameSession.Current.Registry = this;
        World.KeepOnSceneLoad(GameObject);
    }

    protected override void OnEnabled() => UserPrefs.Load();

    protected override void OnDisabled() => UserPrefs.Save();
}
