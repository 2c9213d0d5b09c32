using System.Numerics;
using Raylib_cs;

namespace Kalimat.Desktop.Rendering;

/// <summary>
/// The screen as last drawn, kept in a texture of the window's size: a drawing repaints in it only what changed
/// (see <see cref="ChangedRegion"/>) and puts it into the window as one textured quad. On the software rasteriser a
/// full screen of shapes, pictures and text costs tens of milliseconds a frame in a large window, the quad a few.
/// </summary>
internal sealed class ScreenCache : IDisposable
{
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;

    private RenderTexture2D _texture;
    private bool _loaded;
    private int _width;
    private int _height;

    /// <summary>The texture holds a whole drawing of a window of this size.</summary>
    public bool Holds(int width, int height) => Valid && width == _width && height == _height;

    /// <summary>The texture holds a whole drawing (false until one is drawn into it, and after <see cref="Invalidate"/>).</summary>
    public bool Valid { get; private set; }

    /// <summary>Starts drawing into the texture (made or remade at the window's size); the calls are the ones into the window.</summary>
    public void Begin(int width, int height)
    {
        if (!_loaded || width != _width || height != _height)
        {
            Release();
            _texture = Raylib.LoadRenderTexture(width, height);
            _loaded = true;
            _width = width;
            _height = height;
        }

        Raylib.BeginTextureMode(_texture);
    }

    /// <summary>Ends drawing into the texture, which now holds a whole drawing.</summary>
    public void End()
    {
        Raylib.EndTextureMode();
        Valid = true;
    }

    /// <summary>What the texture holds is no longer the screen (it was drawn straight into the window).</summary>
    public void Invalidate() => Valid = false;

    /// <summary>Puts the kept image into the window as it is: copied, not blended (its alpha is not the screen's).</summary>
    public void Show()
    {
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        // Render textures are stored upside down.
        Gfx.DrawTexturePro(_texture.Texture, new Rectangle(0, 0, _width, -_height), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0, Color.White);
        Raylib.EndBlendMode();
    }

    public void Release()
    {
        if (_loaded)
        {
            Raylib.UnloadRenderTexture(_texture);
        }

        _loaded = false;
        Valid = false;
    }

    public void Dispose() => Release();
}
