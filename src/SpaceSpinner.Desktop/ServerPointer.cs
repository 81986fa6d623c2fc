using System.Diagnostics;
using System.Numerics;

namespace SpaceSpinner.Desktop;

/// <summary>
/// The pointer in the window's pixels as the X server has it at the start of the frame, where the
/// button watch has a connection; otherwise (and until the window is found) the window library's.
/// </summary>
internal sealed class ServerPointer(XButtonWatch? watch, Func<ulong> findWindow)
{
    /// <summary>How often a window not found yet (or gone) is looked for again: a search walks the window tree.</summary>
    private static readonly long SearchEvery = Stopwatch.Frequency / 4;

    private ulong _window;
    private long _nextSearch;

    public Vector2 Where(Vector2 library)
    {
        if (watch is null)
            return library;
        if (_window == 0)
        {
            long now = Stopwatch.GetTimestamp();
            if (now < _nextSearch)
                return library;
            _nextSearch = now + SearchEvery;
            if ((_window = findWindow()) == 0)
                return library;
        }
        if (watch.PointerIn(_window) is { } at)
            return new Vector2(at.X, at.Y);
        // On another screen, or the window is not the one it was: the library's, and a new search.
        _window = 0;
        return library;
    }
}
