using System.Globalization;
using System.Numerics;
using Kalimat.Platform.Layout;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Services;

namespace Kalimat.Platform.Ui;

/// <summary>
/// The layout rectangle every object has, in reference units with y pointing down.
/// The rectangle spans the anchors' area in the parent, grown by <see cref="Size"/>; its
/// <see cref="Pivot"/> point sits <see cref="Position"/> away from the anchors' reference point.
/// </summary>
public sealed class UiRect
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    /// <summary>The declared size: added to the anchors' span (the whole size when both anchors coincide).</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Stretches over the whole parent, inset by the given margins.</summary>
    public UiRect Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>A fixed-size box anchored at a point of the parent (0..1 each), pivot at the same point.</summary>
    public UiRect Anchored(float ax, float ay, float x, float y, float width, float height)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(ax, ay);
        Position = new Vector2(x, y);
        Size = new Vector2(width, height);
        return this;
    }

    /// <summary>Computes the rectangle inside a parent rectangle (x, y, width, height).</summary>
    public (float X, float Y, float W, float H) Resolve(float px, float py, float pw, float ph)
    {
        var minX = px + AnchorMin.X * pw;
        var minY = py + AnchorMin.Y * ph;
        var spanW = (AnchorMax.X - AnchorMin.X) * pw;
        var spanH = (AnchorMax.Y - AnchorMin.Y) * ph;
        var w = spanW + Size.X;
        var h = spanH + Size.Y;
        var refX = minX + spanW * Pivot.X + Position.X;
        var refY = minY + spanH * Pivot.Y + Position.Y;
        return (refX - w * Pivot.X, refY - h * Pivot.Y, w, h);
    }

    internal UiRect Copy() => (UiRect)MemberwiseClone();
}

/// <summary>A filled, optionally rounded and outlined rectangle behind an object's content.</summary>
public sealed class Shape : Component
{
    public Rgba Fill { get; set; } = Rgba.White;
    /// <summary>When set, the fill is a vertical gradient from <see cref="Fill"/> (top) to this colour.</summary>
    public Rgba? FillBottom { get; set; }
    public float CornerRadius { get; set; }
    public Rgba Outline { get; set; } = Rgba.Clear;
    public float OutlineWidth { get; set; }
    public bool Shadow { get; set; }
    /// <summary>Draws a soft radial glow of this colour from the centre instead of a flat fill.</summary>
    public bool RadialGlow { get; set; }
    /// <summary>Draws an ellipse in the rectangle instead of a rounded box.</summary>
    public bool Ellipse { get; set; }
}

public enum TextAlign
{
    /// <summary>Left for left-to-right text, right for Arabic.</summary>
    Start,
    Center,
    End,
}

public sealed class Label : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value ?? "";
                Version++;
            }
        }
    }

    public float FontSize { get; set; } = 40;
    public Rgba Color { get; set; } = Rgba.Hex("#1E1433");
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    /// <summary>Shrinks the text (down to this size) until it fits its rectangle; 0 = never shrink.</summary>
    public float MinFontSize { get; set; }
    public bool Wrap { get; set; } = true;

    /// <summary>
    /// When above 0, the font sizes are for a box this tall and scale with the box the layout
    /// gives the label (names on tiles that are larger on one screen than on another).
    /// </summary>
    public float BoxScaleHeight { get; set; }

    /// <summary>
    /// Text that may not fit even at its minimum size (names, words and descriptions from the
    /// category service) is cut and ends with "…" instead of spilling out of its box.
    /// </summary>
    public bool Ellipsis { get; set; }

    /// <summary>Bumped on every text change so drawing backends can cache rasterised text.</summary>
    public int Version { get; private set; }

    /// <summary>How the text fitted its box in the last layout pass: the size and text to draw.</summary>
    public TextFit Fit { get; internal set; } = TextFit.None;

    // What the last fit was computed for, so text is measured again only when something changed.
    internal FitKey LastFit;

    internal readonly record struct FitKey(int Version, float Size, float MinSize, float BoxScale, bool Bold, bool Wrap, bool Ellipsis, float W, float H);
}

public sealed class ImageView : Component
{
    public Picture? Picture { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public Picture? MaterialPicture { get; set; }
    public bool PreserveAspect { get; set; } = true;
    public float CornerRadius { get; set; }
    /// <summary>A drawn symbol used when no picture is set (icons of the interface).</summary>
    public Glyph Glyph { get; set; }
}

/// <summary>Simple drawn symbols for controls that need no picture file.</summary>
public enum Glyph
{
    None,
    Heart,
    Back,
    Close,
    Plus,
    Minus,
    Check,
    Speaker,
    SpeakerOff,
    Globe,
    ArrowUp,
    ArrowDown,
    Crown,
    Trophy,
    Star,
    Search,
    Spinner,
}

public sealed class Button : Component
{
    private readonly List<Action> _listeners = [];
    // What a click invokes: a snapshot, so listeners added or removed by a listener take
    // effect from the next click. Rebuilt only after a change.
    private Action[] _invocation = [];
    private bool _changed;

    public bool Interactable { get; set; } = true;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    public int ListenerCount => _listeners.Count;

    /// <summary>What a click invokes, in order.</summary>
    public IReadOnlyList<Action> Listeners => _listeners;

    /// <summary>Delivers a click, as the input phase does for the control under the pointer.</summary>
    internal bool Click()
    {
        if (!Interactable || !Object.ActiveInHierarchy)
        {
            return false;
        }

        if (_changed)
        {
            _invocation = [.. _listeners];
            _changed = false;
        }

        var listeners = _invocation;
        for (var i = 0; i < listeners.Length; i++)
        {
            listeners[i]();
        }

        return true;
    }

    protected internal override void CopyFrom(Component source, CopyMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var src = (Button)source;
        Interactable = src.Interactable;
        foreach (var l in src._listeners)
        {
            _listeners.Add(map.Rebind(l));
        }

        _changed = true;
    }
}

/// <summary>Editing keys a focused text field understands.</summary>
public enum EditKey
{
    Backspace,
    Enter,
    Escape,
}

/// <summary>
/// A single-line text field (the browser's search field). A click on it focuses it; typed text,
/// Backspace, Enter and Escape reach the focused field in the input phase (see
/// <see cref="Engine.QueueText"/> and <see cref="Engine.QueueKey"/>).
/// </summary>
public sealed class TextField : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = Limit(value ?? "");
    }

    public string Placeholder { get; set; } = "";
    public bool Focused { get; internal set; }
    public int MaxLength { get; set; } = 64;
    public Rgba TextColor { get; set; } = Rgba.Black;
    public Rgba PlaceholderColor { get; set; } = new(0.42f, 0.45f, 0.5f);

    /// <summary>The size its text is drawn at, in canvas units; 0 sizes it from the field's height.</summary>
    public float FontSize { get; set; }

    /// <summary>The size the text is drawn at in a field of this height.</summary>
    public float DrawnFontSize(float height) => FontSize > 0 ? FontSize : Math.Min(height * 0.42f, 48f);

    /// <summary>The space between the field's edges and its text, in a field of this width.</summary>
    public float DrawnInset(float width) => FontSize > 0 ? Math.Min(FontSize * 0.6f, width / 6) : Math.Min(28f, width / 6);

    /// <summary>Appends typed text, as far as the maximum length allows (whole characters only).</summary>
    public void Insert(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        Text = _text + typed;
    }

    /// <summary>Removes the last character: a whole one, never half of a surrogate pair or a base without its marks.</summary>
    public void DeleteLast()
    {
        if (_text.Length == 0)
        {
            return;
        }

        var starts = StringInfo.ParseCombiningCharacters(_text);
        _text = _text[..starts[^1]];
    }

    private string Limit(string value)
    {
        if (value.Length <= MaxLength)
        {
            return value;
        }

        // Keep whole text elements that fit.
        var starts = StringInfo.ParseCombiningCharacters(value);
        var end = 0;
        for (var i = 0; i < starts.Length; i++)
        {
            var next = i + 1 < starts.Length ? starts[i + 1] : value.Length;
            if (next > MaxLength)
            {
                break;
            }

            end = next;
        }

        return value[..end];
    }

    protected internal override void OnDeactivated() => Focused = false;
}

public enum AnimationKind
{
    None,
    /// <summary>Slides up and fades in while the open parameter is true.</summary>
    SlideUp,
    Fade,
    Scale,
}

/// <summary>
/// A full-screen fade (scene transitions), played when the animation controller on the same
/// object gets <see cref="Trigger"/>: it fades in, holds until the next scene has loaded (at most
/// <see cref="MaxHoldSeconds"/>), then fades out. While it is mostly opaque it takes every click.
/// </summary>
public sealed class ScreenFade : Component
{
    public Rgba Color { get; set; } = Rgba.Black;
    public string Trigger { get; set; } = "Start";
    public float FadeInSeconds { get; set; } = 0.45f;
    public float FadeOutSeconds { get; set; } = 0.45f;
    public float MaxHoldSeconds { get; set; } = 1.6f;
}

/// <summary>
/// Named boolean parameters and triggers. Unknown names log a warning and change nothing;
/// hiding the object resets every parameter to its default.
/// </summary>
public sealed class AnimationController : Component
{
    private readonly Dictionary<string, bool> _defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggerNames = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    public AnimationKind Kind { get; set; } = AnimationKind.SlideUp;

    /// <summary>The parameter that drives open/closed transitions ("IsOpen" or "isOpen").</summary>
    public string? OpenParameter { get; private set; }

    private float _progress;

    /// <summary>Transition position (0 closed, 1 open); advanced on game time by the engine's <see cref="Layout.Transitions"/>.</summary>
    public float Progress
    {
        get => _progress;
        set
        {
            _progress = value;
            Moved();
        }
    }

    /// <summary>Listed by the engine's transitions as one to move.</summary>
    internal bool Tracked { get; set; }

    /// <summary>Its transition has not arrived where the open parameter says.</summary>
    internal bool InMotion => OpenParameter is not null && _progress != (IsOpen ? 1 : 0);

    /// <summary>It plays a screen fade whose trigger is set and not yet used.</summary>
    internal bool HasFadeTrigger => AttachedObject?.GetComponent<ScreenFade>() is { } fade && _triggers.Contains(fade.Trigger);

    /// <summary>One step of the transition towards where the open parameter says.</summary>
    internal void Advance(float step) =>
        _progress = IsOpen ? Math.Min(1, _progress + step) : Math.Max(0, _progress - step);

    // Something moved it away from where it rests: the transitions take it from here.
    private void Moved()
    {
        if (!Tracked && (InMotion || HasFadeTrigger))
        {
            AttachedObject?.Engine?.Transitions.Track(this);
        }
    }

    /// <summary>Counts trigger uses, so a backend can start a new transition for each.</summary>
    public int TriggerCount { get; private set; }

    public AnimationController DefineBool(string name, bool defaultValue = false, bool drivesOpen = true)
    {
        _defaults[name] = defaultValue;
        _bools[name] = defaultValue;
        // Only the open parameter sets the resting position; later bools leave it alone.
        if (drivesOpen)
        {
            OpenParameter ??= name;
        }

        if (string.Equals(OpenParameter, name, StringComparison.Ordinal))
        {
            Progress = defaultValue ? 1 : 0;
        }

        return this;
    }

    public AnimationController DefineTrigger(string name)
    {
        _triggerNames.Add(name);
        return this;
    }

    public void SetBool(string name, bool value)
    {
        if (!_bools.ContainsKey(name))
        {
            Missing(name);
            return;
        }

        _bools[name] = value;
        if (string.Equals(name, OpenParameter, StringComparison.Ordinal))
        {
            Moved();
        }
    }

    public bool GetBool(string name)
    {
        if (_bools.TryGetValue(name, out var v))
        {
            return v;
        }

        Missing(name);
        return false;
    }

    public void SetTrigger(string name)
    {
        if (!_triggerNames.Contains(name))
        {
            Missing(name);
            return;
        }

        _triggers.Add(name);
        TriggerCount++;
        Moved();
    }

    public void ResetTrigger(string name)
    {
        if (!_triggerNames.Contains(name))
        {
            Missing(name);
            return;
        }

        _triggers.Remove(name);
    }

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>A transition uses the trigger: true when it was set, and it is cleared.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    /// <summary>True when the open parameter is set (or when the controller has none).</summary>
    public bool IsOpen => OpenParameter is null || _bools[OpenParameter];

    internal void ResetToDefaults()
    {
        foreach (var (k, v) in _defaults)
        {
            _bools[k] = v;
        }

        _triggers.Clear();
        _progress = OpenParameter is null ? 1 : (_defaults[OpenParameter] ? 1 : 0);
    }

    private void Missing(string name)
    {
        Object.Engine?.Services.Log.Write(LogLevel.Warning, "Parameter '" + name + "' does not exist.");
    }

    protected internal override void CopyFrom(Component source, CopyMap map)
    {
        var src = (AnimationController)source;
        Kind = src.Kind;
        OpenParameter = src.OpenParameter;
        _progress = src._progress;
        foreach (var (k, v) in src._defaults)
        {
            _defaults[k] = v;
        }

        foreach (var (k, v) in src._bools)
        {
            _bools[k] = v;
        }

        _triggerNames.UnionWith(src._triggerNames);
        _triggers.UnionWith(src._triggers);
        Moved();
    }
}

public enum AnimatedImageKind
{
    /// <summary>Confetti burst with a bouncing trophy.</summary>
    Celebration,
    Spinner,
}

/// <summary>A looping animation that is played and stopped.</summary>
public sealed class AnimatedImage : Component
{
    public AnimatedImageKind Kind { get; set; } = AnimatedImageKind.Celebration;
    public bool Playing { get; private set; }
    /// <summary>Game time at which the current play began.</summary>
    public float StartedAt { get; private set; }

    public void Play()
    {
        Playing = true;
        StartedAt = Object.Engine?.Time ?? 0;
    }

    public void Stop() => Playing = false;
}

/// <summary>The canvas scale: reference units to window pixels, set by the screen-scaling controller.</summary>
public sealed class CanvasScale : Component
{
    public float ScaleFactor { get; set; } = 1;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
}

/// <summary>Lays out the active children in child order, row by row.</summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(300, 300);
    public Vector2 Spacing { get; set; } = new(30, 30);
    public int Columns { get; set; } = 3;
    public float PaddingTop { get; set; }
    public float PaddingLeft { get; set; }
    /// <summary>Centres the rows horizontally in the container.</summary>
    public bool CenterRows { get; set; } = true;
    /// <summary>Fills each row from the right (the Arabic interface); the children keep their order.</summary>
    public bool RightToLeft { get; set; }
}

/// <summary>Lets the content below it scroll vertically (mouse wheel or drag).</summary>
public sealed class ScrollView : Component
{
    private float _offset;

    /// <summary>How far the content is scrolled, 0 to <see cref="MaxOffset"/>.</summary>
    public float Offset
    {
        get => _offset;
        set => _offset = Math.Clamp(value, 0, Math.Max(0, MaxOffset));
    }

    /// <summary>Content height beyond the view, worked out by the layout pass.</summary>
    public float MaxOffset { get; internal set; }

    internal void SetExtent(float maxOffset)
    {
        MaxOffset = Math.Max(0, maxOffset);
        _offset = Math.Clamp(_offset, 0, MaxOffset);
    }
}

/// <summary>Plays one clip. A source on an inactive object plays nothing.</summary>
public sealed class SoundSource : Component
{
    private int _handle = -1;

    public SoundClip? Clip { get; set; }

    public bool IsPlaying => _handle >= 0 && Object.Engine is { } e && e.Services.Audio.IsPlaying(_handle);

    public void Play()
    {
        if (Clip is null || !Object.ActiveInHierarchy || Object.Engine is not { } engine)
        {
            return;
        }

        _handle = engine.Services.Audio.Play(Clip);
    }

    public void Stop()
    {
        if (_handle >= 0 && Object.Engine is { } engine)
        {
            engine.Services.Audio.Stop(_handle);
        }

        _handle = -1;
    }

    protected internal override void OnDeactivated() => Stop();

    // The copy gets the clip, not the template's playing sound.
    protected internal override void CopyFrom(Component source, CopyMap map) => Clip = ((SoundSource)source).Clip;
}
