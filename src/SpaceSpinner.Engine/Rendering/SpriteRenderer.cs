using System.Numerics;
using SpaceSpinner.Engine.Assets;

namespace SpaceSpinner.Engine.Rendering;

/// <summary>Draws a picture at its object's world transform, tinted by <see cref="Color"/>, in the world layer.</summary>
public sealed class SpriteRenderer : Component
{
    // The order of making among the sprites of one engine, which breaks ties in drawing order.
    internal long _sequence = NextSequence();

    private static long NextSequence() => Runtime.CurrentOrNull?.NextSpriteSequence() ?? 0;

    public Texture? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Higher orders are drawn over lower ones.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Draws the picture upside down (its rows from the bottom up).</summary>
    public bool FlipY { get; set; }

    /// <summary>Part of the sky behind everything, which a wider window continues beyond the screen's edges (<see cref="DrawCommand.Sky"/>).</summary>
    public bool Sky { get; set; }

    /// <summary>World size at scale 1; by default the picture's size over its pixels per unit.</summary>
    public Vector2? Size { get; set; }

    public Vector2 WorldSize => Size ?? (Sprite is null ? Vector2.One : new Vector2(Sprite.Width, Sprite.Height) / Sprite.PixelsPerUnit);

    protected internal override void ResetCopy() => _sequence = NextSequence();
}
