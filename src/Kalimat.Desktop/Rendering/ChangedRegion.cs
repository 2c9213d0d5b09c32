namespace Kalimat.Desktop.Rendering;

/// <summary>A rectangle of whole window pixels; empty when it has no width or no height.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The smallest rectangle of whole pixels that holds the given one.</summary>
    public static PixelRect Around(float x, float y, float width, float height)
    {
        if (!(width > 0 && height > 0))
        {
            return default;
        }

        var left = (int)MathF.Floor(x);
        var top = (int)MathF.Floor(y);
        return new PixelRect(left, top, (int)MathF.Ceiling(x + width) - left, (int)MathF.Ceiling(y + height) - top);
    }

    public PixelRect Union(PixelRect o)
    {
        if (IsEmpty)
        {
            return o;
        }

        if (o.IsEmpty)
        {
            return this;
        }

        var x = Math.Min(X, o.X);
        var y = Math.Min(Y, o.Y);
        return new PixelRect(x, y, Math.Max(Right, o.Right) - x, Math.Max(Bottom, o.Bottom) - y);
    }

    public PixelRect Intersect(PixelRect o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        var w = Math.Min(Right, o.Right) - x;
        var h = Math.Min(Bottom, o.Bottom) - y;
        return w > 0 && h > 0 ? new PixelRect(x, y, w, h) : default;
    }

    public bool Intersects(PixelRect o) => !Intersect(o).IsEmpty;

    public PixelRect Grow(int by) => IsEmpty ? this : new PixelRect(X - by, Y - by, Width + 2 * by, Height + 2 * by);
}

/// <summary>
/// What changed on screen since the last drawing: each drawn thing (an object, the focus ring) is
/// given with a value of what it shows and the pixels it may paint; the region is where a thing
/// appeared, went, moved or looks different, over its old and its new pixels both. Redrawing only
/// that region over the last image gives the image a whole drawing would. A thing that moves by
/// itself, or whose last drawing was unfinished (a picture not decoded yet), counts as changed.
/// Kept in reused tables: nothing is allocated per frame once the screen has been seen.
/// </summary>
internal sealed class ChangedRegion
{
    private Dictionary<object, Entry> _shown = new(ReferenceEqualityComparer.Instance);
    private Dictionary<object, Entry> _next = new(ReferenceEqualityComparer.Instance);
    private PixelRect _changed;

    /// <summary>Things given since the last drawing.</summary>
    public int Count => _next.Count;

    /// <summary>Starts the list of what this drawing shows.</summary>
    public void Begin()
    {
        _next.Clear();
        _changed = default;
    }

    /// <summary>One thing this drawing shows, in <paramref name="bounds"/>, looking as <paramref name="look"/> says.</summary>
    public void Add(object key, ulong look, PixelRect bounds, bool changesByItself)
    {
        if (_shown.Remove(key, out var old))
        {
            if (old.Look != look || old.Unfinished || changesByItself || old.Bounds != bounds)
            {
                _changed = _changed.Union(old.Bounds).Union(bounds);
            }
        }
        else if (!_next.ContainsKey(key))
        {
            _changed = _changed.Union(bounds);
        }

        _next[key] = new Entry(look, bounds, changesByItself);
    }

    /// <summary>Ends the list: what the last drawing showed and this one does not is changed too. Returns the region.</summary>
    public PixelRect End()
    {
        foreach (var gone in _shown.Values)
        {
            _changed = _changed.Union(gone.Bounds);
        }

        _shown.Clear();
        (_shown, _next) = (_next, _shown);
        return _changed;
    }

    /// <summary>The thing's drawing was not final (what it shows was not ready): it counts as changed next time.</summary>
    public void Unfinished(object key)
    {
        if (_shown.TryGetValue(key, out var e))
        {
            _shown[key] = e with { Unfinished = true };
        }
    }

    /// <summary>Forgets what was shown: the next region covers everything given.</summary>
    public void Forget() => _shown.Clear();

    private readonly record struct Entry(ulong Look, PixelRect Bounds, bool Unfinished);
}
