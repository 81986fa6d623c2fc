using System.Numerics;
using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Engine.Rendering;

public enum DrawKind
{
    /// <summary>A rotated quad, textured or (with no texture) a flat colour.</summary>
    Quad,
    /// <summary>A line of text (may hold '\n') laid out inside a rectangle.</summary>
    Text,
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// One thing to draw, in logical screen pixels (the game's screen size, origin bottom-left, y up).
/// Quads: <see cref="Center"/> and <see cref="Size"/> place the quad, <see cref="Rotation"/>
/// turns it counter-clockwise about its centre in degrees, and <see cref="Uv"/> is the part of
/// the texture to show (x, y, width, height as fractions, y measured from the top row; a negative
/// width or height shows that same part mirrored along its axis).
/// Text: the box is the axis-aligned rectangle of <see cref="Center"/> and <see cref="Size"/>;
/// text is centred vertically and aligned horizontally by <see cref="Align"/>.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture? Texture;
    public Vector2 Center;
    public Vector2 Size;
    public float Rotation;
    public Vector4 Uv;
    public Color Color;
    public string? Text;
    public float FontSize;
    public TextAlign Align;

    /// <summary>
    /// Part of the sky: a host whose window shows more than the logical screen repeats it (mirrored
    /// side by side) beyond the screen's edges, dimmed, where other hosts show nothing.
    /// </summary>
    public bool Sky;

    /// <summary>What produced the command (the scene object's name), for tests and debugging.</summary>
    public string Source;
}

/// <summary>The frame's draw commands in painting order (first is furthest back). Reused every frame.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    public ref DrawCommand this[int index] => ref _items[index];

    public void Clear()
    {
        // Keep the array; drop references so textures and strings can be collected.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void Add(in DrawCommand command)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = command;
    }
}
