namespace SpaceSpinner.Engine.Assets;

/// <summary>
/// An image made in memory: straight (not premultiplied) RGBA bytes, rows from top to bottom.
/// Backends upload it once and key their GPU copy on <see cref="Id"/>.
/// </summary>
public sealed class Texture
{
    private static int s_nextId;

    public Texture(string name, int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"texture {name}: expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The pixels, kept: the game reads them again (a design's colour, its blurred disc).</summary>
    public byte[] Rgba { get; }
    public int Id { get; }

    /// <summary>Size in world units when drawn by a sprite renderer at scale 1.</summary>
    public float PixelsPerUnit { get; init; } = 100f;

    public override string ToString() => $"Texture({Name}, {Width}x{Height})";
}
