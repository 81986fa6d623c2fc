using SpaceSpinner.Desktop.Core.Hosting;

namespace SpaceSpinner.Desktop;

/// <summary>
/// Gives memory back at one known point of each scene: once its first frames are on screen. A
/// scene's pictures are unpacked for their upload as it first shows, and what they leave behind is
/// garbage the collector would keep committed (about 6 MB at the game scene's menu); a compacting
/// collection, large objects included, returns it. Between those, the young generations are
/// collected whenever a megabyte has been allocated since the collector last ran
/// (<see cref="YoungCollections"/>), so the garbage each round leaves fills the same pages again
/// instead of new ones. Nothing else in the game asks for a collection.
/// </summary>
internal sealed class SceneMemory(Runtime runtime)
{
    private readonly YoungCollections _young = new(
        () => GC.GetTotalAllocatedBytes(precise: false),
        () => GC.CollectionCount(0),
        // Generation 1 as well: what lived through the last young collection is let go here, not
        // promoted to the old generation, which only a scene's collection goes through.
        () => GC.Collect(1, GCCollectionMode.Forced, blocking: true));

    // The first frame uploads the scene's pictures, the second makes the font's mipmaps.
    private const int SettleFrames = 3;

    private Scene? _scene;
    private int _framesInScene;

    /// <summary>Called after each frame drawn.</summary>
    public void FrameShown()
    {
        if (!ReferenceEquals(_scene, runtime.ActiveScene))
        {
            _scene = runtime.ActiveScene;
            _framesInScene = 0;
        }
        if (++_framesInScene != SettleFrames)
        {
            if (_young.Frame())
                Log.Info($"memory: young generations collected after {YoungCollections.Budget / 1024} KB allocated");
            return;
        }
        long before = GC.GetTotalMemory(forceFullCollection: false);
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long after = GC.GetTotalMemory(forceFullCollection: false);
        Log.Info($"memory: scene \"{_scene.Name}\" settled; managed heap {before / (1024 * 1024)} -> {after / (1024 * 1024)} MB");
    }
}
