namespace SpaceSpinner.Desktop;

/// <summary>
/// Gives memory back at one known point of each scene: once its first frames are on screen. A
/// scene's pictures are unpacked for their upload as it first shows, and what they leave behind is
/// garbage the collector would keep committed (about 6 MB at the game scene's menu); a compacting
/// collection, large objects included, returns it. Nothing else in the game asks for a collection.
/// </summary>
internal sealed class SceneMemory(Runtime runtime)
{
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
            return;
        long before = GC.GetTotalMemory(forceFullCollection: false);
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long after = GC.GetTotalMemory(forceFullCollection: false);
        Log.Info($"memory: scene \"{_scene.Name}\" settled; managed heap {before / (1024 * 1024)} -> {after / (1024 * 1024)} MB");
    }
}
