using System.Numerics;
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

    /// <summary>Bumped on every text change so drawing backends can cache rasterised text.</summary>
    public int Version { get; private set; }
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

/// <summary>A single-line text field (the browser's search field).</summary>
public sealed class TextField : Component
{
    public string Text { get; set; } = "";
    public string Placeholder { get; set; } = "";
    public bool Focused { get; set; }
    public int MaxLength { get; set; } = 64;
}

public enum AnimationKind
{
    None,
    /// <summary>Slides up and fades in while the open parameter is true.</summary>
    SlideUp,
    Fade,
    Scale,
    /// <summary>A full-screen fade played by a trigger (scene transitions).</summary>
    ScreenFade,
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

    /// <summary>Transition position for drawing (0 closed, 1 open); advanced by the drawing backend.</summary>
    public float Progress { get; set; }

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
        Progress = OpenParameter is null ? 1 : (_defaults[OpenParameter] ? 1 : 0);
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
        Progress = src.Progress;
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
}

/// <summary>Lets the content below it scroll vertically (mouse wheel or drag).</summary>
public sealed class ScrollView : Component
{
    public float Offset { get; set; }
    /// <summary>Content height beyond the view, worked out by the drawing backend.</summary>
    public float MaxOffset { get; set; }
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
