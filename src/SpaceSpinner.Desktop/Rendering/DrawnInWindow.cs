using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Engine.Rendering;
using EngineColor = SpaceSpinner.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace SpaceSpinner.Desktop.Rendering;

/// <summary>What the window makes of a draw command: its tint in bytes, and whether a quad shows at all.</summary>
internal static class DrawnInWindow
{
    public static RlColor Tint(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>Whether a quad has any alpha and, however it is turned, reaches into the letterbox.</summary>
    public static bool Shows(in DrawCommand quad, Letterbox box) => ToByte(quad.Color.A) != 0 && !OutsideBox(quad, box);

    /// <summary>Whether a quad, however it is turned, lies wholly outside the letterbox.</summary>
    private static bool OutsideBox(in DrawCommand c, Letterbox box)
    {
        var centre = box.ToWindow(c.Center);
        float reach = c.Size.Length() * box.Scale / 2;
        return centre.X + reach < box.OffsetX || centre.X - reach > box.OffsetX + box.Width
            || centre.Y + reach < box.OffsetY || centre.Y - reach > box.OffsetY + box.Height;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
