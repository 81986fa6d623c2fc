using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Scenes;
using SpaceSpinner.Session;

namespace SpaceSpinner.Tests.Support;

/// <summary>A game session for a small composition in the headless host, over a preference file of its own in the temp folder.</summary>
internal static class TestSession
{
    public static GameSession For(HeadlessHost host) =>
        new(host.Runtime, PrefStore.Open(Path.Combine(Path.GetTempPath(), "ss-session-" + Guid.NewGuid().ToString("N"), "prefs.json")), GameAssets.Shared);
}
