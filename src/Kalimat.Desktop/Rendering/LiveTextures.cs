using Kalimat.Platform.Ui;
using Raylib_cs;

namespace Kalimat.Desktop.Rendering;

/// <summary>
/// Textures of live pictures (camera feeds, videos): made once at the picture's size and
/// updated in place with the newest frame each time the picture is drawn; nothing is decoded.
/// A texture not drawn for a while is released.
/// </summary>
internal sealed class LiveTextures : IDisposable
{
    private const long ReleaseAfterFrames = 180;

    private readonly List<Entry> _entries = [];
    private long _frame;

    public int Count => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (_frame - _entries[i].LastDrawn > ReleaseAfterFrames)
            {
                Release(_entries[i]);
                _entries.RemoveAt(i);
            }
        }
    }

    /// <summary>The picture is still on screen though not drawn again this frame: its texture stays.</summary>
    public void Keep(Picture picture)
    {
        if (picture.BackendCache is Entry entry)
        {
            entry.LastDrawn = _frame;
        }
    }

    /// <summary>The picture's texture with its newest frame, or null while it has none to show.</summary>
    public unsafe Texture2D? Get(Picture picture)
    {
        var live = picture.Live!;
        if (picture.BackendCache is not Entry entry)
        {
            var blank = Raylib.GenImageColor(live.Width, live.Height, Color.Black);
            entry = new Entry { Picture = picture, Texture = Raylib.LoadTextureFromImage(blank) };
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
            picture.BackendCache = entry;
            _entries.Add(entry);
        }

        entry.LastDrawn = _frame;
        if (live.TakeNewest() is { } frame)
        {
            fixed (byte* p = frame)
            {
                Raylib.UpdateTexture(entry.Texture, p);
            }

            live.Return(frame);
            entry.HasPixels = true;
        }

        return live.HasFrame && entry.HasPixels ? entry.Texture : null;
    }

    private static void Release(Entry e)
    {
        Raylib.UnloadTexture(e.Texture);
        if (ReferenceEquals(e.Picture.BackendCache, e))
        {
            e.Picture.BackendCache = null;
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            Release(e);
        }

        _entries.Clear();
    }

    private sealed class Entry
    {
        public required Picture Picture { get; init; }
        public Texture2D Texture;
        public long LastDrawn;
        public bool HasPixels;
    }
}
