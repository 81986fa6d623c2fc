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
    /// down and came up again before this one (a press still held is not among them).
    /// </summary>
    public (bool Down, int Taps) Take()
    {
        var reading = (_down, _taps);
        _taps = 0;
        _pressInWindow = false;
        return reading;
    }
}
