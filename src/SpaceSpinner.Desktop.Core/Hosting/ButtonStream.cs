namespace SpaceSpinner.Desktop.Core.Hosting;

/// <summary>
/// A mouse button as its events tell it, read once a frame: whether it is down, and how many times
/// it went down and came up again since the last reading (a quick click inside one long frame,
/// which a once-a-frame look at the button never sees). A press made while the pointer was not
/// over the game's window is not the game's, and neither is its release.
/// </summary>
public sealed class ButtonStream
{
    private bool _down;
    private bool _foreign;
    private bool _pressInWindow;
    private int _taps;

    /// <summary>The button went down; <paramref name="overWindow"/>: with the pointer over the game's window.</summary>
    public void Press(bool overWindow)
    {
        if (_down || _foreign)
            return;
        if (!overWindow)
        {
            _foreign = true;
            return;
        }
        _down = true;
        _pressInWindow = true;
    }

    /// <summary>The button came up.</summary>
    public void Release()
    {
        if (_foreign)
        {
            _foreign = false;
            return;
        }
        if (!_down)
            return;
        _down = false;
        if (_pressInWindow)
            _taps++;
        _pressInWindow = false;
    }

    /// <summary>
    /// The frame's reading: the button held now, and the presses since the last reading that went
    /// down and came up again before this one. <paramref name="shownHeld"/>: the window library
    /// shows the button held this frame. A press it has shown is its own, and its release is no
    /// click of the stream's; one it has not shown yet still counts when it comes up, since the
    /// library may take its press and its release in one look and never show it held.
    /// </summary>
    public (bool Down, int Taps) Take(bool shownHeld)
    {
        var reading = (_down, _taps);
        _taps = 0;
        if (shownHeld)
            _pressInWindow = false;
        return reading;
    }
}
