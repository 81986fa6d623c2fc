using Raylib_cs;

namespace SpaceSpinner.Desktop.Rendering;

/// <summary>A render target kept from frame to frame and made again only when its size changes.</summary>
internal sealed class PlayTarget : IDisposable
{
    private RenderTexture2D _target;
    private int _width, _height;

    /// <summary>The target, <paramref name="width"/> × <paramref name="height"/> pixels, filtered bilinearly.</summary>
    public RenderTexture2D Target(int width, int height)
    {
        if (width == _width && height == _height)
            return _target;
        Dispose();
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        (_width, _height) = (width, height);
        return _target;
    }

    public void Dispose()
    {
        if (_width == 0)
            return;
        Raylib.UnloadRenderTexture(_target);
        _width = _height = 0;
    }
}
