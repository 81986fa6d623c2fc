using System.Numerics;

namespace SpaceSpinner.Engine.Core;

/// <summary>An axis-aligned rectangle: x, y of its bottom-left corner, width and height.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    /// <summary>A point is inside when it is at or right of the left edge and left of the right edge, and likewise vertically.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
}
