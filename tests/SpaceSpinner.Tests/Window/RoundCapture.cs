using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>
/// Quick captures of the game's window straight from the X server (XGetImage), a few milliseconds
/// each where an ImageMagick import takes most of a second: for moments that pass, such as the
/// light show's 50 ms flashes. Captures are kept in memory; the ones wanted are written as PNG afterwards.
/// </summary>
public sealed class RoundCapture : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const int ZPixmap = 2;

    private readonly GameWindow _game;
    private readonly nint _display;
    private readonly int _width;
    private readonly int _height;
    private readonly List<(string Name, byte[] Rgb)> _frames = [];

    [DllImport(Lib)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(Lib)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(Lib)]
    private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [DllImport(Lib)]
    private static extern int XFree(nint data);

    public RoundCapture(GameWindow game)
    {
        _game = game;
        (_width, _height) = game.WindowSize();
        _display = XOpenDisplay(game.Display);
        if (_display == 0)
            throw new InvalidOperationException($"cannot open X display {game.Display}");
    }

    /// <summary>Captures the window now, to be written later as ShotsFolder/<paramref name="name"/>.png; returns its index.</summary>
    public int Take(string name)
    {
        nint image = XGetImage(_display, (nuint)_game.WindowId, 0, 0, (uint)_width, (uint)_height, nuint.MaxValue, ZPixmap);
        Assert.True(image != 0, "XGetImage gave no image");
        try
        {
            // XImage (64-bit): width, height, xoffset, format, data*, byte_order, bitmap_unit,
            // bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel, ...
            int bytesPerLine = Marshal.ReadInt32(image, 44);
            int bitsPerPixel = Marshal.ReadInt32(image, 48);
            Assert.True(bitsPerPixel == 32, $"a {bitsPerPixel}-bit image; this capture reads 32-bit pixels");
            nint data = Marshal.ReadIntPtr(image, 16);
            var raw = new byte[bytesPerLine * _height];
            Marshal.Copy(data, raw, 0, raw.Length);
            var rgb = new byte[_width * _height * 3];
            for (int y = 0; y < _height; y++)
            {
                for (int x = 0; x < _width; x++)
                {
                    int s = y * bytesPerLine + x * 4, d = (y * _width + x) * 3;
                    rgb[d] = raw[s + 2];
                    rgb[d + 1] = raw[s + 1];
                    rgb[d + 2] = raw[s];
                }
            }
            _frames.Add((name, rgb));
            return _frames.Count - 1;
        }
        finally
        {
            XFree(Marshal.ReadIntPtr(image, 16));
            XFree(image);
        }
    }

    public int Count => _frames.Count;

    /// <summary>Mean brightness (0-255) of a rectangle of logical pixels in capture <paramref name="index"/>.</summary>
    public double Brightness(int index, System.Numerics.Vector2 logicalMin, System.Numerics.Vector2 logicalMax)
    {
        var rgb = _frames[index].Rgb;
        var a = GameWindow.ToWindow(logicalMin, _width, _height);
        var b = GameWindow.ToWindow(logicalMax, _width, _height);
        int x0 = Math.Max(0, (int)MathF.Min(a.X, b.X)), x1 = Math.Min(_width, (int)MathF.Max(a.X, b.X));
        int y0 = Math.Max(0, (int)MathF.Min(a.Y, b.Y)), y1 = Math.Min(_height, (int)MathF.Max(a.Y, b.Y));
        double sum = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int i = (y * _width + x) * 3;
                sum += (rgb[i] + rgb[i + 1] + rgb[i + 2]) / 3.0;
            }
        }
        return sum / Math.Max(1, (x1 - x0) * (y1 - y0));
    }

    /// <summary>Writes capture <paramref name="index"/> as a PNG (through ImageMagick) and reads it as a shot.</summary>
    public Shot Save(int index)
    {
        var (name, rgb) = _frames[index];
        string ppm = Path.Combine(_game.ShotsFolder, name + ".ppm");
        string png = Path.ChangeExtension(ppm, ".png");
        using (var f = File.Create(ppm))
        {
            f.Write(Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"P6\n{_width} {_height}\n255\n")));
            f.Write(rgb);
        }
        var conv = WindowTools.Run("convert", [ppm, png], timeout: TimeSpan.FromSeconds(20));
        Assert.True(conv.ExitCode == 0, $"convert {ppm}: {conv}");
        File.Delete(ppm);
        return Shot.Load(png);
    }

    public void Dispose() => XCloseDisplay(_display);
}
