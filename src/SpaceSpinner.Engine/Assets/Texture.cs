using System.IO.Compression;

namespace SpaceSpinner.Engine.Assets;

/// <summary>
/// An image made in memory: straight (not premultiplied) RGBA bytes, rows from top to bottom.
/// Backends upload it once and key their GPU copy on <see cref="Id"/>.
/// </summary>
public sealed class Texture
{
    private static int s_nextId;

    // The pixels as they are (byte[]) or, once packed, deflated (Packed); swapped in one write.
    private volatile object _pixels;

    public Texture(string name, int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"texture {name}: expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        _pixels = rgba;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// The pixels. A packed picture (<see cref="Pack"/>) unpacks them into a new array on every
    /// read: read it once and keep the array while it is needed.
    /// </summary>
    public byte[] Rgba => _pixels switch
    {
        byte[] plain => plain,
        var packed => ((Packed)packed).Unpack(Width * Height * 4),
    };

    /// <summary>Whether the pixels are kept deflated (see <see cref="Pack"/>).</summary>
    public bool IsPacked => _pixels is Packed;

    public int Id { get; }

    /// <summary>Size in world units when drawn by a sprite renderer at scale 1.</summary>
    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>
    /// Keeps the pixels deflated from now on, for a picture that is read seldom (a backend's
    /// upload): the same pixels in a fraction of the memory, at the cost of unpacking on each read.
    /// </summary>
    public void Pack()
    {
        if (_pixels is byte[] plain)
            _pixels = Packed.From(plain);
    }

    public override string ToString() => $"Texture({Name}, {Width}x{Height})";

    private sealed class Packed(byte[] deflated)
    {
        public static Packed From(byte[] plain)
        {
            var buffer = new MemoryStream(plain.Length / 4 + 64);
            using (var deflate = new DeflateStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
                deflate.Write(plain);
            return new Packed(buffer.ToArray());
        }

        public byte[] Unpack(int length)
        {
            var plain = new byte[length];
            using var inflate = new DeflateStream(new MemoryStream(deflated, writable: false), CompressionMode.Decompress);
            inflate.ReadExactly(plain);
            return plain;
        }
    }
}
