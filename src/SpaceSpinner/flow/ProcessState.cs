namespace SpaceSpinner.Flow;

/// <summary>
/// Everything the game keeps process-wide (the registry, the stored values, the swipe state, the
/// singletons, the preference wrapper, the analytics door and the advert network), put back as at
/// process start. Tests and benchmarks run many games in one process and start each afresh here.
/// </summary>
internal static class ProcessState
{
    internal static void Reset(int seed = 12345)
    {
        Managers.ResetForTests();
        UserPrefs.ResetToDefaults();
        SwipeControll.ResetForTests();
        Singleton<AdsManager>.ResetForTests();
        PersistentSingleton<MainMenu>.ResetForTests();
        SecurePrefs.ResetProcessState();
        Analytics.ClearRecent();
        Analytics.Service = null;
        GameStartup.ResetProcessState();
        Rng.Seed(seed);
    }
}
