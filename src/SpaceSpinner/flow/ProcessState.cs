namespace SpaceSpinner.Flow;

/// <summary>
/// Everything the game keeps process-wide (the registry, the stored values, the swipe state, the
/// singletons, the preference wrapper, the analytics door, the advert network and the engine's
/// own settings), put back as at process start. Tests and benchmarks run many games in one
/// process and start each afresh here.
/// </summary>
internal static class ProcessState
{
    internal static void Reset(int seed = 12345)
    {
        AnimationSystem.ResetDefaults();
        Managers.ResetProcessState();
        UserPrefs.ResetToDefaults();
        SwipeControll.ResetProcessState();
        Singleton<AdsManager>.ResetProcessState();
        PersistentSingleton<MainMenu>.ResetProcessState();
        SecurePrefs.ResetProcessState();
        Analytics.Service = null;
        GameStartup.ResetProcessState();
        Rng.Seed(seed);
    }
}
