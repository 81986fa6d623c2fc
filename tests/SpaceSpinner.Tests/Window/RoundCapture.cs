namespace SpaceSpinner.Tests.Window;

/// <summary>
/// Quick captures of the game's window straight from the X server, a few milliseconds each: for
/// moments that pass, such as the light show's 50 ms flashes. Captures are kept in memory; the
/// ones wanted are written as PNG afterwards.
/// </summary>
public sealed class RoundCapture(GameWindow game)
{
    private readonly List<(string Name, int Width, int Height, byte[] Rgb)> _frames = [];

    /// <summary>Captures the window now, to be written later as ShotsFolder/<paramref name="name"/>.png; returns its index.</summary>
    public int Take(string name)
    {
        var (w, h, rgb) = game.Grab();
        _frames.Add((name, w, h, rgb));
        return _frames.Count - 1;
    }

    public int Count => _frames.Count;

    /// <summary>Mean brightness (0-255) of a rectangle of logical pixels in capture <paramref name="index"/>.</summary>
    public double Brightness(int index, System.Numerics.Vector2 logicalMin, System.Numerics.Vector2 logicalMax)
    {
        var (_, width, height, rgb) = _frames[index];
        var a = GameWindow.ToWindow(logicalMin, width, height);
        var b = GameWindow.ToWindow(logicalMax, width, height);
        int x0 = Math.Max(0, (int)MathF.Min(a.X, b.X)), x1 = Math.Min(width, (int)MathF.Max(a.X, b.X));
        int y0 = Math.Max(0, (int)MathF.Min(a.Y, b.Y)), y1 = Math.Min(height, (int)MathF.Max(a.Y, b.Y));
        double sum = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int i = (y * width + x) * 3;
                sum += (rgb[i] + rgb[i + 1] + rgb[i + 2]) / 3.0;
            }
        }
        return sum / Math.Max(1, (x1 - x0) * (y1 - y0));
    }

    /// <summary>Writes capture <paramref name="index"/> as a PNG and returns it as a shot.</summary>
    public Shot Save(int index)
    {
        var (name, width, height, rgb) = _frames[index];
        return new Shot(Path.Combine(game.ShotsFolder, name + ".png"), width, height, rgb).Save();
    }
}
