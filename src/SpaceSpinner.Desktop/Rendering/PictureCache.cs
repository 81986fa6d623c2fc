using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Desktop.Core.Rendering;
using SpaceSpinner.Engine.Rendering;
using EngineTexture = SpaceSpinner.Engine.Assets.Texture;

namespace SpaceSpinner.Desktop.Rendering;

/// <summary>A picture on the GPU and how it was drawn in the last frame.</summary>
internal sealed class GpuTexture
{
    public Texture2D Texture;
    /// <summary>The picture it was made from (its pixels are read again for its mipmaps).</summary>
    public EngineTexture? Source;
    /// <summary>The picture's part with any alpha, and whether it is opaque throughout.</summary>
    public VisibleOutline Outline;
    /// <summary>Its parts with at least each of <see cref="VisibleArea.LeastAlphas"/> of alpha.</summary>
    public VisibleOutline[] FaintOutlines = [];
    /// <summary>Whether it looks the same however it is turned (see <see cref="RoundPicture"/>).</summary>
    public bool Round;
    /// <summary>How far its visible pixels reach from its centre, in halves of its larger side.</summary>
    public float Reach;
    public bool Mipmapped => Texture.Mipmaps > 1;
    public bool Bilinear = true;
    /// <summary>Smallest drawn size over pixel size this frame (infinity when not drawn).</summary>
    public float SmallestScale = float.PositiveInfinity;
}

/// <summary>
/// The game's pictures on the GPU: each uploaded the first time it is drawn and kept, with
/// mipmaps made (on the CPU, see <see cref="MipChain"/>) only once it shows well below its size,
/// and sampled from its full-size level alone while every drawing of it is near 1:1.
/// </summary>
internal sealed class PictureCache : IDisposable
{
    /// <summary>
    /// A mipmapped picture drawn no smaller than this share of its pixel size everywhere in a
    /// frame is sampled from its full-size level alone (bilinear): near 1:1 the mipmaps add
    /// nothing to the picture and trilinear filtering costs software rasterisers twice the fetches.
    /// </summary>
    private const float NearOneToOne = 0.75f;

    // Sized for every picture the game has, entries made up front, so the first drawing of one
    // seen only at speed (the blurred disc, mid-round) allocates nothing.
    private const int PicturesKept = 256;
    private readonly Dictionary<int, GpuTexture> _textures = new(PicturesKept);
    private readonly Stack<GpuTexture> _spareEntries = new(Enumerable.Range(0, PicturesKept).Select(_ => new GpuTexture()));

    /// <summary>
    /// Before anything of the frame is drawn (so no batched quad changes its sampling), gives each
    /// mipmapped picture the filter its drawn sizes in the last frame ask for; a resize settles in a frame.
    /// </summary>
    public void ChooseFilters()
    {
        foreach (var t in _textures.Values)
        {
            if (t.SmallestScale != float.PositiveInfinity)
            {
                bool bilinear = t.SmallestScale >= NearOneToOne;
                // Mipmaps are made the first time a picture is drawn well below its size: most
                // are drawn near 1:1 or larger and never need them (nor the memory, nor the time
                // a software driver takes to make them, which used to delay the first frame).
                if (!bilinear && !t.Mipmapped)
                    t.Texture = WithMipmaps(t.Texture, t.Source!.Rgba);
                bilinear |= !t.Mipmapped;
                if (bilinear != t.Bilinear)
                {
                    Raylib.SetTextureFilter(t.Texture, bilinear ? TextureFilter.Bilinear : TextureFilter.Trilinear);
                    t.Bilinear = bilinear;
                }
            }
            t.SmallestScale = float.PositiveInfinity;
        }
    }

    /// <summary>Where a textured quad goes in the window and at what scale, noting the scale for the filter choice.</summary>
    public (GpuTexture Gpu, Rectangle Src, Rectangle Dest, Vector2 Origin, float Scale) Place(in DrawCommand c, Letterbox box)
    {
        var texture = c.Texture!;
        var centre = box.ToWindow(c.Center);
        var size = c.Size * box.Scale;
        var dest = new Rectangle(centre.X, centre.Y, size.X, size.Y);
        var src = new Rectangle(c.Uv.X * texture.Width, c.Uv.Y * texture.Height, c.Uv.Z * texture.Width, c.Uv.W * texture.Height);
        float scale = MathF.Min(MathF.Abs(size.X / src.Width), MathF.Abs(size.Y / src.Height));
        var gpu = Upload(texture, drawnSmall: scale < NearOneToOne);
        gpu.SmallestScale = MathF.Min(gpu.SmallestScale, scale);
        return (gpu, src, dest, size / 2, scale);
    }

    /// <summary>
    /// Takes a picture to the GPU before it is first drawn, as <see cref="Place"/> would at a
    /// window scale of <paramref name="windowScale"/> (its mipmaps made if a picture drawn at its
    /// own size there would be drawn small); false when it was there already. Whether it is then
    /// sampled from its mipmaps is still chosen by how it is drawn (see <see cref="ChooseFilters"/>),
    /// so it looks the same as when it is uploaded at its first drawing.
    /// </summary>
    public bool Preload(EngineTexture texture, float windowScale)
    {
        if (_textures.ContainsKey(texture.Id))
            return false;
        Upload(texture, drawnSmall: windowScale < NearOneToOne);
        return true;
    }

    /// <summary>The GPU copy of a texture, made the first time it is drawn (the CPU copy stays: the game reads it again).</summary>
    private unsafe GpuTexture Upload(EngineTexture texture, bool drawnSmall)
    {
        if (_textures.TryGetValue(texture.Id, out var done))
            return done;
        Texture2D gpu = default;
        // Read once: a packed picture unpacks a new copy on every read. A picture first drawn
        // small gets its mipmaps from the pixels at hand (see ChooseFilters).
        byte[] rgba = texture.Rgba;
        if (drawnSmall)
            gpu = LoadWithMipmaps(rgba, texture.Width, texture.Height);
        if (gpu.Id == 0)
        {
            fixed (byte* pixels = rgba)
            {
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        // Sampled from its full size until it is drawn small (see ChooseFilters).
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        var entry = _spareEntries.TryPop(out var spare) ? spare : new GpuTexture();
        entry.Texture = gpu;
        entry.Source = texture;
        entry.FaintOutlines = VisibleArea.FaintOutlines(rgba, texture.Width, texture.Height);
        entry.Outline = entry.FaintOutlines[0];
        entry.Reach = CopyRuns.Reach(rgba, texture.Width, texture.Height);
        entry.Round = RoundPicture.Is(rgba, texture.Width, texture.Height);
        _textures[texture.Id] = entry;
        return entry;
    }

    /// <summary>
    /// The same picture with its mipmaps, made here (see <see cref="MipChain"/>) from its pixels
    /// in native memory, so nothing is left for the collector; the texture without them is given
    /// back. The driver makes them when the upload fails.
    /// </summary>
    private static Texture2D WithMipmaps(Texture2D texture, ReadOnlySpan<byte> rgba)
    {
        var made = LoadWithMipmaps(rgba, texture.Width, texture.Height);
        if (made.Id == 0)
        {
            Raylib.GenTextureMipmaps(ref texture);
            return texture;
        }
        Raylib.UnloadTexture(texture);
        return made;
    }

    /// <summary>A new RGBA texture of <paramref name="rgba"/> with its mipmaps (<see cref="MipChain"/>), clamped and bilinear; id 0 when it cannot be made.</summary>
    private static unsafe Texture2D LoadWithMipmaps(ReadOnlySpan<byte> rgba, int w, int h)
    {
        int size = w * h * MipChain.Channels;
        if (rgba.Length < size)
            return default;
        long bytes = MipChain.Bytes(w, h);
        byte* chain = (byte*)NativeMemory.Alloc((nuint)bytes);
        try
        {
            var span = new Span<byte>(chain, checked((int)bytes));
            rgba[..size].CopyTo(span);
            MipChain.Build(span, w, h);
            int levels = MipChain.Levels(w, h);
            uint id = Rlgl.LoadTexture(chain, w, h, PixelFormat.UncompressedR8G8B8A8, levels);
            if (id == 0)
                return default;
            var made = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureWrap(made, TextureWrap.Clamp);
            Raylib.SetTextureFilter(made, TextureFilter.Bilinear);
            return made;
        }
        finally
        {
            NativeMemory.Free(chain);
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
    }
}
