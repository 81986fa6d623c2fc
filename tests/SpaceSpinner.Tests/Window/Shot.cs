using System.Text;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>The pixels of a screenshot (read through ImageMagick as binary PPM), for comparisons.</summary>
public sealed class Shot
{
    private readonly byte[] _rgb;

    private Shot(string path, int width, int height, byte[] rgb)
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

    public static Shot Load(string png)
    {
        string ppm = System.IO.Path.ChangeExtension(png, ".ppm");
        var conv = WindowTools.Run("convert", [png, "-depth", "8", ppm], timeout: TimeSpan.FromSeconds(20));
        Assert.True(conv.ExitCode == 0, $"convert {png}: {conv}");
        try
        {
            return Parse(png, File.ReadAllBytes(ppm));
        }
        finally
        {
            File.Delete(ppm);
        }
    }

    private static Shot Parse(string path, byte[] data)
    {
        int pos = 0;
        string Next()
        {
            while (pos < data.Length && (char.IsWhiteSpace((char)data[pos]) || data[pos] == '#'))
            {
                if (data[pos] == '#')
                {
                    while (pos < data.Length && data[pos] != '\n')
                        pos++;
                }
                pos++;
            }
            int start = pos;
            while (pos < data.Length && !char.IsWhiteSpace((char)data[pos]))
                pos++;
            return Encoding.ASCII.GetString(data, start, pos - start);
        }
        Assert.Equal("P6", Next());
        int w = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture);
        int h = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal("255", Next());
        pos++;
        var rgb = data.AsSpan(pos, w * h * 3).ToArray();
        return new Shot(path, w, h, rgb);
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
