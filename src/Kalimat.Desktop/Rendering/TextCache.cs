using Kalimat.Desktop.Text;
using Kalimat.Platform.Ui;
using Raylib_cs;

namespace Kalimat.Desktop.Rendering;

/// <summary>A rasterised text block: where it sits in its texture and how it relates to its box.</summary>
internal sealed class TextEntry
{
    public Texture2D Texture;
    public Rectangle Source;
    public int OffsetX;
    public int OffsetY;
    /// <summary>Width of the last line, in pixels (places a text field's caret).</summary>
    public float LastLineWidth;
    public bool Rtl;
    public int Generation;
    public bool OwnTexture;
    public long LastUsed;
    internal AtlasPage? Page;
}

/// <summary>One texture of the text atlas, filled shelf by shelf; starting it over invalidates only its own blocks.</summary>
internal sealed class AtlasPage
{
    public Texture2D Texture;
    public readonly List<(int Y, int Height, int X)> Shelves = [];
    public int ShelfBottom;
    public int Generation = 1;
    public long LastUsed;
}

/// <summary>
/// Rasterised text, shared by every label with the same content and box. Small blocks go
/// into atlas pages so a frame of many labels draws from one or a few textures; blocks too
/// large for a page get their own. Unused blocks are evicted. The atlas grows a page at a
/// time up to <see cref="MaxPages"/>; when every page is full the least recently drawn page
/// starts over, and only its blocks are rasterised again when next drawn.
/// </summary>
internal sealed class TextCache : IDisposable
{
    private const int AtlasSize = 1024;
    private const int MaxAtlasBlock = 1024;
    public const int MaxPages = 8;
    private const int Padding = 2;
    private const long EvictAfterFrames = 600;

    private readonly TextEngine _engine;
    private readonly Dictionary<TextKey, TextEntry> _entries = [];
    private readonly Dictionary<Label, LabelSlot> _labels = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextKey> _evictScratch = [];
    private readonly List<Label> _labelScratch = [];
    private readonly List<AtlasPage> _pages = [];
    private long _frame;
    private byte[] _pixels = [];

    public TextCache(TextEngine engine)
    {
        _engine = engine;
        AddPage();
    }

    public int Count => _entries.Count;
    public int Rasterised { get; private set; }
    public int Pages => _pages.Count;

    /// <summary>Pages started over because the atlas was full.</summary>
    public int Recycled { get; private set; }

    private AtlasPage AddPage()
    {
        var blank = Raylib.GenImageColor(AtlasSize, AtlasSize, new Color(255, 255, 255, 0));
        var page = new AtlasPage { Texture = Raylib.LoadTextureFromImage(blank) };
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
        _pages.Add(page);
        return page;
    }

    private readonly record struct TextKey(string Text, int Size, bool Bold, bool Wrap, TextAlign Align, int W, int H);

    private sealed class LabelSlot
    {
        public int Version;
        public TextKey Key;
        public TextEntry? Entry;
    }

    /// <summary>Advances the frame counter and, now and then, drops blocks nobody drew for a while.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0)
        {
            return;
        }

        _evictScratch.Clear();
        foreach (var (key, entry) in _entries)
        {
            if (_frame - entry.LastUsed > EvictAfterFrames || !Valid(entry))
            {
                _evictScratch.Add(key);
            }
        }

        foreach (var key in _evictScratch)
        {
            if (_entries.Remove(key, out var e) && e.OwnTexture)
            {
                Raylib.UnloadTexture(e.Texture);
            }
        }

        _labelScratch.Clear();
        foreach (var (label, slot) in _labels)
        {
            if (slot.Entry is null || _frame - slot.Entry.LastUsed > EvictAfterFrames || label.AttachedObjectDestroyed())
            {
                _labelScratch.Add(label);
            }
        }

        foreach (var l in _labelScratch)
        {
            _labels.Remove(l);
        }
    }

    /// <summary>
    /// The block for a label drawn in a box of the given pixel size, at the size and with the
    /// text its fit in the layout pass chose.
    /// </summary>
    public TextEntry Get(Label label, float pixelsPerUnit, int boxW, int boxH)
    {
        var fit = label.Fit;
        var key = new TextKey(fit.Text, Quantise(fit.FontSize * pixelsPerUnit), label.Bold, label.Wrap, label.Align, boxW, boxH);
        if (_labels.TryGetValue(label, out var slot) && slot.Version == label.Version && slot.Entry is { } cached
            && SameLayout(slot.Key, key) && ReferenceEquals(slot.Key.Text, key.Text) && Valid(cached))
        {
            Touch(cached);
            return cached;
        }

        slot ??= new LabelSlot();
        _labels[label] = slot;
        slot.Version = label.Version;
        slot.Key = key;
        slot.Entry = Get(key);
        return slot.Entry;
    }

    /// <summary>
    /// Rasterises a label's block ahead of its first drawing (a scene rehearsed before it loads),
    /// keyed like <see cref="Get(Label, float, int, int)"/> so the real label finds it.
    /// </summary>
    public void Warm(Label label, float pixelsPerUnit, int boxW, int boxH)
    {
        var fit = label.Fit;
        if (fit.Text.Length > 0)
        {
            Get(new TextKey(fit.Text, Quantise(fit.FontSize * pixelsPerUnit), label.Bold, label.Wrap, label.Align, boxW, boxH));
        }
    }

    // Text is compared by reference on the fast path: a label's fit keeps its text object until it changes.
    private static bool SameLayout(TextKey a, TextKey b) =>
        a.Size == b.Size && a.Bold == b.Bold && a.Wrap == b.Wrap && a.Align == b.Align && a.W == b.W && a.H == b.H;

    /// <summary>A block for any text (text fields, placeholders).</summary>
    public TextEntry Get(string text, float fontPx, bool bold, TextAlign align, int boxW, int boxH) =>
        Get(new TextKey(text, Quantise(fontPx), bold, false, align, boxW, boxH));

    private static int Quantise(float px) => (int)MathF.Round(px * 4);

    private static bool Valid(TextEntry e) => e.OwnTexture || e.Page!.Generation == e.Generation;

    private void Touch(TextEntry e)
    {
        e.LastUsed = _frame;
        if (e.Page is { } page)
        {
            page.LastUsed = _frame;
        }
    }

    private TextEntry Get(TextKey key)
    {
        if (_entries.TryGetValue(key, out var found) && Valid(found))
        {
            Touch(found);
            return found;
        }

        var entry = Rasterise(key);
        _entries[key] = entry;
        return entry;
    }

    private TextEntry Rasterise(TextKey key)
    {
        Rasterised++;
        // A little slack on the wrap width: the fit was measured in canvas units, drawing is in pixels.
        var layout = _engine.Layout(key.Text, key.Size / 4f, key.Bold, key.Wrap ? key.W + 1 : 0);
        using var bitmap = TextEngine.Rasterise(layout, key.Align, key.W, key.H, out var ox, out var oy);
        var w = bitmap.Width;
        var h = bitmap.Height;
        var needed = w * h * 4;
        if (_pixels.Length < needed)
        {
            _pixels = new byte[needed];
        }

        // White text with the mask as alpha: the draw call's tint gives colour and opacity.
        var mask = bitmap.GetPixelSpan();
        var rowBytes = bitmap.RowBytes;
        for (var y = 0; y < h; y++)
        {
            var src = y * rowBytes;
            var dst = y * w * 4;
            for (var x = 0; x < w; x++)
            {
                _pixels[dst] = 255;
                _pixels[dst + 1] = 255;
                _pixels[dst + 2] = 255;
                _pixels[dst + 3] = mask[src + x];
                dst += 4;
            }
        }

        var entry = new TextEntry
        {
            OffsetX = ox,
            OffsetY = oy,
            LastUsed = _frame,
            LastLineWidth = layout.Lines.Count > 0 ? layout.Lines[^1].Width : 0,
            Rtl = layout.Lines.Count > 0 && layout.Lines[^1].Rtl,
        };
        var pixels = new ReadOnlySpan<byte>(_pixels, 0, needed);
        if (w + Padding <= MaxAtlasBlock && h + Padding <= MaxAtlasBlock && TryPlace(w, h, out var page, out var px, out var py))
        {
            entry.Texture = page.Texture;
            entry.Page = page;
            entry.Source = new Rectangle(px, py, w, h);
            entry.Generation = page.Generation;
            page.LastUsed = _frame;
            Raylib.UpdateTextureRec(page.Texture, entry.Source, pixels);
        }
        else
        {
            unsafe
            {
                fixed (byte* p = pixels)
                {
                    var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    entry.Texture = Raylib.LoadTextureFromImage(image);
                }
            }

            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
            entry.Source = new Rectangle(0, 0, w, h);
            entry.OwnTexture = true;
        }

        return entry;
    }

    private bool TryPlace(int w, int h, out AtlasPage page, out int x, out int y)
    {
        // The most recently added pages are the emptiest: try them first.
        for (var i = _pages.Count - 1; i >= 0; i--)
        {
            if (TryPlace(_pages[i], w, h, out x, out y))
            {
                page = _pages[i];
                return true;
            }
        }

        if (_pages.Count < MaxPages)
        {
            page = AddPage();
            return TryPlace(page, w, h, out x, out y);
        }

        // Full: the page drawn least recently starts over; its blocks are rasterised again when next drawn.
        page = _pages[0];
        foreach (var p in _pages)
        {
            if (p.LastUsed < page.LastUsed)
            {
                page = p;
            }
        }

        page.Shelves.Clear();
        page.ShelfBottom = 0;
        page.Generation++;
        Recycled++;
        return TryPlace(page, w, h, out x, out y);
    }

    private static bool TryPlace(AtlasPage page, int w, int h, out int x, out int y)
    {
        var shelves = page.Shelves;
        for (var i = 0; i < shelves.Count; i++)
        {
            var shelf = shelves[i];
            // Reuse a shelf only when the block fills most of its height.
            if (h + Padding <= shelf.Height && h + Padding >= shelf.Height * 0.7f && shelf.X + w + Padding <= AtlasSize)
            {
                x = shelf.X;
                y = shelf.Y;
                shelves[i] = shelf with { X = shelf.X + w + Padding };
                return true;
            }
        }

        if (page.ShelfBottom + h + Padding <= AtlasSize)
        {
            shelves.Add((page.ShelfBottom, h + Padding, w + Padding));
            x = 0;
            y = page.ShelfBottom;
            page.ShelfBottom += h + Padding;
            return true;
        }

        x = y = 0;
        return false;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            if (e.OwnTexture)
            {
                Raylib.UnloadTexture(e.Texture);
            }
        }

        _entries.Clear();
        foreach (var page in _pages)
        {
            Raylib.UnloadTexture(page.Texture);
        }

        _pages.Clear();
    }
}

internal static class LabelExtensions
{
    public static bool AttachedObjectDestroyed(this Label label)
    {
        try
        {
            return label.Object.IsDestroyed;
        }
        catch (InvalidOperationException)
        {
            // A label without an object is one that was removed.
            return true;
        }
    }
}
