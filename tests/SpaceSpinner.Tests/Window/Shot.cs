using SpaceSpinner.Art;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>The pixels of a screenshot, for comparisons, and the PNG file they were kept in.</summary>
public sealed class Shot
{
    private readonly byte[] _rgb;

    /// <summary>Pixels read from a window (RGB rows from the top), to be kept as <paramref name="path"/> (a PNG).</summary>
    public Shot(string path, int width, int height, byte[] rgb)
    {
        Path = path;
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    /// <summary>Writes the pixels to <see cref="Path"/>, to be looked at; returns this shot.</summary>
    public Shot Save()
    {
        var rgba = new byte[Width * Height * 4];
        for (int i = 0, j = 0; i < _rgb.Length; i += 3, j += 4)
        {
            rgba[j] = _rgb[i];
            rgba[j + 1] = _rgb[i + 1];
            rgba[j + 2] = _rgb[i + 2];
            rgba[j + 3] = 255;
        }
        PngEncoder.Save(Width, Height, rgba, Path);
        return this;
    }

    /// <summary>Share of pixels in the rectangle whose colour differs by more than <paramref name="tolerance"/> in any channel.</summary>
    public double DifferingShare(Shot other, int x0, int y0, int width, int height, int tolerance = 24)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        int differ = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                var a = this[x, y];
                var b = other[x, y];
                if (Math.Abs(a.R - b.R) > tolerance || Math.Abs(a.G - b.G) > tolerance || Math.Abs(a.B - b.B) > tolerance)
                    differ++;
            }
        }
        return (double)differ / (width * height);
    }
}
