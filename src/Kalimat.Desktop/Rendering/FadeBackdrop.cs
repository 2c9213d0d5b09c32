using System.Numerics;
using Raylib_cs;

namespace Kalimat.Desktop.Rendering;

/// <summary>
/// The screen under a running screen fade, drawn once into a texture of the window's size and shown from it for as
/// long as only the fade changes: on the software rasteriser a full screen of shapes, pictures and text costs tens of
/// milliseconds a frame in a large window, one textured quad a few. Released when no fade runs.
/// </summary>
internal sealed class FadeBackdrop : IDisposable
{
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;

    private RenderTexture2D _texture;
    private bool _loaded;
    private bool _valid;
    private ulong _look;
    private object? _pressed;
    private object? _ring;
    private int _width;
    private int _height;

    /// <summary>The kept image still shows the screen as the layout now places it, with the same control pressed and focused.</summary>
    public bool Shows(ulong look, object? pressed, object? ring, int width, int height) =>
        _valid && look == _look && ReferenceEquals(pressed, _pressed) && ReferenceEquals(ring, _ring) && width == _width && height == _height;

    /// <summary>Draws the screen into the texture with <paramref name="draw"/> (the same calls as into the window).</summary>
    public void Capture(int width, int height, ulong look, object? pressed, object? ring, Action draw)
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
        draw();
        Raylib.EndTextureMode();
        _look = look;
        _pressed = pressed;
        _ring = ring;
        _valid = true;
    }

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
        _valid = false;
    }

    public void Dispose() => Release();
}
