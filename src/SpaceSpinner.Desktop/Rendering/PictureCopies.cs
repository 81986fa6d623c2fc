using System.Numerics;
using Raylib_cs;
using SpaceSpinner.Desktop.Core.Rendering;

namespace SpaceSpinner.Desktop.Rendering;

/// <summary>A picture painted at its drawn size into a target of its own (see <see cref="PictureCopies{T}"/>).</summary>
internal class PictureCopy
{
    public RenderTexture2D Target;
    /// <summary>Its size and where the picture lies in it; zero sized before it is first laid.</summary>
    public CopyPlacement.Laid Laid;
    /// <summary>What it was laid from: the picture, its part and its drawn size.</summary>
    public uint Texture;
    public Rectangle Src;
    public float DrawnWidth, DrawnHeight;
    /// <summary>The picture's top-left corner in the window in the last frame, to tell when it has come to rest.</summary>
    public Vector2 LastCorner = new(float.NaN);
    public long LastUsed;

    /// <summary>
    /// Makes the copy <paramref name="laid"/>'s size (a new target only when the size changes) and
    /// returns the quad to paint the picture into and the part of the picture it reads: the part
    /// grows with the quad, a texel per pixel as the picture is scaled, and a part given with a
    /// negative width or height (flipped) spans the same texels from its X or Y on. True in
    /// <c>Made</c> when the target is new.
    /// </summary>
    public (Rectangle Quad, Rectangle Wider, bool Made) Fit(CopyPlacement.Laid laid, Rectangle src, float w, float h)
    {
        bool made = laid.Width != Laid.Width || laid.Height != Laid.Height;
        if (made)
        {
            if (Laid.Width != 0)
                Raylib.UnloadRenderTexture(Target);
            Target = Raylib.LoadRenderTexture(laid.Width, laid.Height);
        }
        Laid = laid;
        var (qx, qy, qw, qh) = laid.Quad(w, h);
        float ax = MathF.Abs(src.Width) / w * (laid.X - qx), ay = MathF.Abs(src.Height) / h * (laid.Y - qy);
        var wider = new Rectangle(src.X - ax, src.Y - ay,
            MathF.CopySign(MathF.Abs(src.Width) * qw / w, src.Width), MathF.CopySign(MathF.Abs(src.Height) * qh / h, src.Height));
        return (new Rectangle(qx, qy, qw, qh), wider, made);
    }

    /// <summary>Gives back the target, if the copy was ever laid.</summary>
    public void Free()
    {
        if (Laid.Width != 0)
            Raylib.UnloadRenderTexture(Target);
    }
}

/// <summary>
/// The copies kept of large pictures, one per picture, part and drawn size: at most
/// <paramref name="mostKept"/> (a window being resized asks for a new size every frame, and the copy
/// used longest ago makes way), and none left unused for more than <paramref name="keptFor"/> frames.
/// </summary>
internal sealed class PictureCopies<T>(int mostKept, int keptFor) : IDisposable where T : PictureCopy, new()
{
    /// <summary>How far, in pixels, a drawn size may differ from a copy's and still be that copy's.</summary>
    public const float SameSize = 1f / 64;

    private readonly List<T> _copies = new(mostKept);

    /// <summary>Frames ended so far.</summary>
    public long Frame { get; private set; }

    /// <summary>The copy of the picture's part at that drawn size, made (not laid yet) when there is none; marked used this frame.</summary>
    public T Find(uint texture, Rectangle src, float w, float h)
    {
        foreach (var c in _copies)
        {
            // A layer's size comes out of the scene's sums a ten-thousandth of a pixel apart from frame to frame.
            if (c.Texture == texture && c.Src.Equals(src) && MathF.Abs(c.DrawnWidth - w) < SameSize && MathF.Abs(c.DrawnHeight - h) < SameSize)
            {
                c.LastUsed = Frame;
                return c;
            }
        }
        if (_copies.Count >= mostKept)
        {
            var oldest = _copies.MinBy(c => c.LastUsed)!;
            oldest.Free();
            _copies.Remove(oldest);
        }
        var made = new T { Texture = texture, Src = src, DrawnWidth = w, DrawnHeight = h, LastUsed = Frame };
        _copies.Add(made);
        return made;
    }

    /// <summary>After a frame: copies not used for the frames they are kept for give back their targets.</summary>
    public void EndFrame()
    {
        for (int i = _copies.Count - 1; i >= 0; i--)
        {
            if (Frame - _copies[i].LastUsed > keptFor)
            {
                _copies[i].Free();
                _copies.RemoveAt(i);
            }
        }
        Frame++;
    }

    public void Dispose()
    {
        foreach (var c in _copies)
            c.Free();
        _copies.Clear();
    }
}
