namespace SpaceSpinner.WindowBench;

/// <summary>Waiting on a game's log lines, with a limit.</summary>
internal static class Waits
{
    /// <summary>Waits until <paramref name="done"/> holds; false when <paramref name="seconds"/> ran out first.</summary>
    public static bool Until(Func<bool> done, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                return false;
            Thread.Sleep(20);
        }
        return true;
    }

    public static void Must(Func<bool> done, double seconds)
    {
        if (!Until(done, seconds))
            throw new TimeoutException($"the game did not get there within {seconds} s");
    }
}
