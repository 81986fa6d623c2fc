namespace SpaceSpinner.Flow;

/// <summary>
/// The registry (a service locator): when created it finds the eleven managers on its own object
/// and publishes each under a static property; every part of the game reaches its peers through
/// these. It loads the stored preferences when enabled and saves them when disabled.
/// </summary>
public class Managers : Behaviour
{
    private static GameManager _gameManager = null!;
    private static UIManager _uiManager = null!;
    private static AudioManager _audioManager = null!;
    private static ScoreManager _scoreManager = null!;
    private static PlayerInputManager _inputManager = null!;
    private static MatchManager _matchManager = null!;
    private static AdvertisementManager _advertisementManager = null!;
    private static AnalyticsManager _analyticManager = null!;
    private static CameraManager _cameraManager = null!;
    private static DifficultyManager _difficultyManager = null!;
    private static SpawnManager _spawn = null!;

    public static GameManager Game => _gameManager;
    public static MatchManager Match => _matchManager;
    public static UIManager UI => _uiManager;
    public static AudioManager Audio => _audioManager;
    public static ScoreManager Score => _scoreManager;
    public static PlayerInputManager Input => _inputManager;
    public static AdvertisementManager Adv => _advertisementManager;
    public static AnalyticsManager Anal => _analyticManager;
    public static CameraManager Cam => _cameraManager;
    public static DifficultyManager Difficulty => _difficultyManager;
    public static SpawnManager Spawn => _spawn;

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
        World.KeepOnSceneLoad(GameObject);
    }

    protected override void OnEnabled() => UserPrefs.Load();

    protected override void OnDisabled() => UserPrefs.Save();

    /// <summary>Empties every property, as at process start (tests run many games in one process).</summary>
    internal static void ResetProcessState()
    {
        _gameManager = null!;
        _uiManager = null!;
        _audioManager = null!;
        _scoreManager = null!;
        _inputManager = null!;
        _matchManager = null!;
        _advertisementManager = null!;
        _analyticManager = null!;
        _cameraManager = null!;
        _difficultyManager = null!;
        _spawn = null!;
    }
}
