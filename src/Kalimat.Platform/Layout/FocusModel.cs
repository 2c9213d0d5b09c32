using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Layout;

/// <summary>
/// Which control has the keyboard, read from the layout the player last saw. One control at a
/// time holds focus (<see cref="Focused"/>): an active, interactable button or a text field
/// that the last pass placed and that hit-testing finds at its own aim point, so a hidden,
/// disabled or covered control cannot hold it. Direction moves go to the nearest such control
/// that way by drawn rectangles (left and right swap on a screen that reads right to left),
/// Tab and Shift+Tab go through them in reading order. While a closable panel is open, focus
/// stays inside it, and when it closes focus goes back to the control that had it before.
/// Activating the focused control is a click at its aim point (<see cref="Engine.QueueActivate"/>).
/// Separately, <see cref="Field"/> is the text field that typed text goes to.
/// </summary>
public sealed class FocusModel
{
    // Half a canvas unit: positions closer than this count as level.
    private const float Eps = 0.5f;

    private readonly LayoutPass _layout;
    private readonly HitTester _hits;
    private readonly List<SceneObject> _candidates = [];
    private readonly List<(SceneObject Panel, SceneObject? Opener)> _panels = [];
    private readonly ByTop _byTop = new();
    private readonly ByX _leftToRight = new(false);
    private readonly ByX _rightToLeft = new(true);

    // Start marks shown by the last refresh and the one before, and those that came into view
    // and wait to take focus (one outside the open panel waits for it to close).
    private List<SceneObject> _shownStarts = [];
    private List<SceneObject> _nowStarts = [];
    private readonly List<SceneObject> _pendingStarts = [];

    // How many passes a closed panel's opener may take to show again before focus goes elsewhere.
    private const int ReturnPasses = 120;

    // The control a closed panel gives focus back to, while the panel still covers it as it goes.
    private SceneObject? _returnTo;
    private long _returnBy;

    // A move that scrolled its scroll view to bring the next control into view: it is made
    // again once a pass has placed what came into view.
    private FocusMove? _pending;
    private SceneObject? _pendingFrom;
    private long _pendingAfter;

    public FocusModel(LayoutPass layout, HitTester hits)
    {
        _layout = layout ?? throw new ArgumentNullException(nameof(layout));
        _hits = hits ?? throw new ArgumentNullException(nameof(hits));
    }

    /// <summary>The text field typed text goes to; none when no field has focus.</summary>
    public TextField? Field { get; private set; }

    /// <summary>The control that has the keyboard focus; none until a key, a click or the game gives it one.</summary>
    public SceneObject? Focused { get; private set; }

    /// <summary>
    /// The whole screen reads right to left: left and right moves swap, and rows are read from the
    /// right. Without it, each control reads the way its subtree is laid out (<see cref="LayoutDirection"/>).
    /// </summary>
    public bool RightToLeft { get; set; }

    /// <summary>The open panel that keeps focus inside it; none when no closable panel is open.</summary>
    public SceneObject? Panel => _panels.Count > 0 ? _panels[^1].Panel : null;

    /// <summary>
    /// A screen marked with <see cref="TakesDirectionKeys"/> is shown and uncovered: the
    /// direction keys, Page Up / Page Down and the D-pad are the game's, not focus moves.
    /// </summary>
    public bool DirectionsTaken { get; private set; }

    /// <summary>
    /// The primary control of what is on top: the control a shown <see cref="StartFocus"/> mark
    /// names (the top-most one that can hold focus), or none.
    /// </summary>
    public SceneObject? Primary
    {
        get
        {
            for (var i = _shownStarts.Count - 1; i >= 0; i--)
            {
                if (StartOf(_shownStarts[i]) is { } control)
                {
                    return control;
                }
            }

            return null;
        }
    }

    private void Focus(SceneObject? control)
    {
        Focused = control;
        if (control is not null)
        {
            ScrollIntoView(control);
        }
    }

    /// <summary>Gives focus to a text field, or takes it from the one that has it (null).</summary>
    public void Take(TextField? field)
    {
        if (Field is { } old && !ReferenceEquals(old, field))
        {
            old.Focused = false;
        }

        Field = field;
        if (field is not null)
        {
            field.Focused = true;
        }
    }

    /// <summary>The focused field if it can still take typing; a field hidden, destroyed or ended meanwhile loses focus.</summary>
    public TextField? LiveField()
    {
        if (Field is { } f && (!f.Focused || f.AttachedObject is not { ActiveInHierarchy: true, IsDestroyed: false }))
        {
            f.Focused = false;
            Field = null;
        }

        return Field;
    }

    /// <summary>
    /// Whether the control can hold focus now: a control (button or text field), active, not a
    /// disabled button, placed by the last pass and not in a closing panel, inside the open
    /// panel if there is one, and found by hit-testing at its own aim point (not covered).
    /// </summary>
    public bool CanHold(SceneObject? control)
    {
        if (control is not { ActiveInHierarchy: true, IsDestroyed: false } || !IsControl(control) || !_layout.IsPlaced(control)
            || !control.Placement!.Hittable)
        {
            return false;
        }

        if (Panel is { } panel && !IsInside(control, panel))
        {
            return false;
        }

        return _hits.AimPoint(control) is { } point && ReferenceEquals(_hits.HitTest(point).Control, control);
    }

    /// <summary>Puts focus on a control (false, and nothing changes, when it cannot hold it), or takes it away (null).</summary>
    public bool Set(SceneObject? control)
    {
        if (control is null)
        {
            Focused = null;
            return true;
        }

        Refresh();
        if (!CanHold(control))
        {
            return false;
        }

        _pendingStarts.Clear();
        _returnTo = null;
        Focus(control);
        return true;
    }

    /// <summary>
    /// Moves focus one step. With nothing focused, the first control in reading order takes it
    /// (the last for <see cref="FocusMove.Previous"/>). A direction with no control that way
    /// leaves focus where it is (false); Tab and Shift+Tab wrap around. Inside a scroll view
    /// that can scroll on that way, a move that would leave the view (or find nothing) scrolls
    /// it instead and is made once the next pass has placed what came into view; the focused
    /// control is scrolled fully into view.
    /// </summary>
    public bool Move(FocusMove move)
    {
        Refresh();
        return Step(move);
    }

    private bool Step(FocusMove move)
    {
        _pending = null;
        _pendingStarts.Clear();
        _returnTo = null;
        CollectCandidates();
        if (_candidates.Count == 0)
        {
            return false;
        }

        if (Focused is not { } from || !_candidates.Contains(from))
        {
            SortInReadingOrder();
            Focus(move == FocusMove.Previous ? _candidates[^1] : _candidates[0]);
            return true;
        }

        if (move is FocusMove.Next or FocusMove.Previous)
        {
            SortInReadingOrder();
            var at = _candidates.IndexOf(from);
            var n = _candidates.Count;
            var wraps = move == FocusMove.Next ? at == n - 1 : at == 0;
            var next = _candidates[(at + (move == FocusMove.Next ? 1 : n - 1)) % n];
            if ((wraps || Leaves(from, next)) && ScrollOn(from, move == FocusMove.Next, move))
            {
                return true;
            }

            Focus(next);
            return true;
        }

        if ((RightToLeft || from.Placement!.RightToLeft) && move is FocusMove.Left or FocusMove.Right)
        {
            move = move == FocusMove.Left ? FocusMove.Right : FocusMove.Left;
        }

        var origin = from.Placement!.Visual;
        SceneObject? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!ReferenceEquals(c, from) && Score(origin, c.Placement!.Visual, move) is { } score && score < bestScore)
            {
                best = c;
                bestScore = score;
            }
        }

        // What lies further inside a scroll view comes before what lies beyond it.
        if ((best is null || Leaves(from, best)) && move is FocusMove.Up or FocusMove.Down && ScrollOn(from, move == FocusMove.Down, move))
        {
            return true;
        }

        if (best is null)
        {
            return false;
        }

        Focus(best);
        return true;
    }

    /// <summary>
    /// Scrolls the scroll view holding the control on by the control's height, when it can
    /// scroll that way, and keeps the move for after the next pass.
    /// </summary>
    private bool ScrollOn(SceneObject from, bool down, FocusMove move)
    {
        if (ScrollViewOf(from) is not { } view || (down ? view.Offset >= view.MaxOffset : view.Offset <= 0))
        {
            return false;
        }

        view.Offset += (down ? 1 : -1) * Math.Max(1, from.Placement!.Visual.H);
        _pending = move;
        _pendingFrom = from;
        _pendingAfter = _layout.Frame;
        return true;
    }

    // The move would take focus out of the scroll view that holds the control.
    private bool Leaves(SceneObject from, SceneObject to) =>
        ScrollViewOf(from) is { } view && !ReferenceEquals(ScrollViewOf(to), view);

    // The innermost scroll view the last pass placed around the control.
    private ScrollView? ScrollViewOf(SceneObject control)
    {
        for (var a = control.Parent; a is not null; a = a.Parent)
        {
            if (a.GetComponent<ScrollView>() is { } view && _layout.IsPlaced(a))
            {
                return view;
            }
        }

        return null;
    }

    // Scrolls the innermost scroll view around the control so all of it shows (its top, when it is taller than the view).
    private void ScrollIntoView(SceneObject control)
    {
        if (ScrollViewOf(control) is not { } view)
        {
            return;
        }

        var port = view.Object.Placement!.Seen;
        var r = control.Placement!.Visual;
        if (r.Y < port.Y)
        {
            view.Offset -= port.Y - r.Y;
        }
        else if (r.Bottom > port.Bottom)
        {
            view.Offset += Math.Min(r.Bottom - port.Bottom, r.Y - port.Y);
        }
    }

    /// <summary>
    /// Brings focus up to date with the last layout: a panel that has opened takes focus inside
    /// it, one that has closed gives it back to the control that had it before, and a control
    /// that can no longer hold focus loses it. A screen transition changes nothing.
    /// </summary>
    public void Refresh()
    {
        if (_hits.TransitionCovers)
        {
            return;
        }

        while (_panels.Count > 0 && !IsOpen(_panels[^1].Panel))
        {
            var opener = _panels[^1].Opener;
            _panels.RemoveAt(_panels.Count - 1);
            Focused = opener;
            // The opener may still lie under the closing panel: it gets focus back once it shows.
            _returnTo = opener;
            _returnBy = _layout.Frame + ReturnPasses;
        }

        if (_hits.TopClosable()?.AttachedObject is { } top && !ReferenceEquals(top, Panel) && !Holds(top))
        {
            _panels.Add((top, Focused));
            _returnTo = null;
            if (Focused is not null && !IsInside(Focused, top))
            {
                // Its start mark (once it can take focus: nothing until then), else its first control.
                if (MarkInside(top) is { } mark)
                {
                    Focus(StartOf(mark));
                }
                else
                {
                    CollectCandidates();
                    SortInReadingOrder();
                    Focus(_candidates.Count > 0 ? _candidates[0] : null);
                }
            }
        }

        if (Focused is not null && !CanHold(Focused))
        {
            Focused = null;
        }

        ReadMarks();
        if (_pending is { } move && _layout.Frame > _pendingAfter)
        {
            _pending = null;
            if (Focused is not null && ReferenceEquals(Focused, _pendingFrom))
            {
                Step(move);
            }
        }
    }

    /// <summary>
    /// The open panel gives focus, when it closes, to the start of what lies under it rather than
    /// back to the control that opened it: for a panel whose Continue leads on into the screen.
    /// </summary>
    public void ForgetOpener()
    {
        if (_panels.Count > 0)
        {
            _panels[^1] = (_panels[^1].Panel, null);
        }
    }

    /// <summary>A click or an activation reached a control: focus follows it there.</summary>
    internal void Clicked(SceneObject control)
    {
        if (IsControl(control))
        {
            _pendingStarts.Clear();
            _returnTo = null;
            Focused = control;
        }
    }

    // Start marks that came into view take focus (the one drawn on top first); with nothing
    // focused, the top-most shown one does. A screen marked as taking the direction keys that
    // is shown and uncovered says so.
    private void ReadMarks()
    {
        DirectionsTaken = false;
        _nowStarts.Clear();
        var marks = _layout.FocusMarks;
        for (var i = 0; i < marks.Count; i++)
        {
            var mark = marks[i];
            if (!mark.Placement!.Hittable || !mark.ActiveInHierarchy)
            {
                continue;
            }

            if (mark.GetComponent<StartFocus>() is not null)
            {
                _nowStarts.Add(mark);
                if (!_shownStarts.Contains(mark) && !_pendingStarts.Contains(mark))
                {
                    _pendingStarts.Add(mark);
                }
            }

            if (!DirectionsTaken && mark.GetComponent<TakesDirectionKeys>() is not null && Uncovered(mark))
            {
                DirectionsTaken = true;
            }
        }

        for (var i = _pendingStarts.Count - 1; i >= 0; i--)
        {
            if (!_nowStarts.Contains(_pendingStarts[i]))
            {
                _pendingStarts.RemoveAt(i);
            }
        }

        (_shownStarts, _nowStarts) = (_nowStarts, _shownStarts);
        for (var i = _pendingStarts.Count - 1; i >= 0; i--)
        {
            if (StartOf(_pendingStarts[i]) is { } control)
            {
                _pendingStarts.Clear();
                _returnTo = null;
                Focus(control);
                return;
            }
        }

        if (_returnTo is { } back)
        {
            if (Focused is null && CanHold(back))
            {
                Focus(back);
            }

            if (Focused is not null || !back.ActiveInHierarchy || _layout.Frame > _returnBy || (Panel is { } open && !IsInside(back, open)))
            {
                _returnTo = null;
            }
            else
            {
                return;
            }
        }

        if (Focused is null && Primary is { } primary)
        {
            Focus(primary);
        }
    }

    // The control a start mark names: the marked control, the first inside it in reading order,
    // or else the same of its fallback.
    private SceneObject? StartOf(SceneObject mark) =>
        Within(mark) ?? (mark.GetComponent<StartFocus>()?.Fallback is { } fallback ? Within(fallback) : null);

    private SceneObject? Within(SceneObject mark)
    {
        if (CanHold(mark))
        {
            return mark;
        }

        if (mark.ChildCount == 0)
        {
            return null;
        }

        CollectCandidates(mark);
        if (_candidates.Count == 0)
        {
            return null;
        }

        SortInReadingOrder();
        return _candidates[0];
    }

    // A start mark the last pass placed inside the panel.
    private SceneObject? MarkInside(SceneObject panel)
    {
        var marks = _layout.FocusMarks;
        for (var i = marks.Count - 1; i >= 0; i--)
        {
            if (marks[i].GetComponent<StartFocus>() is not null && IsInside(marks[i], panel))
            {
                return marks[i];
            }
        }

        return null;
    }

    // Hit-testing at the object's aim point meets the object or something inside it.
    private bool Uncovered(SceneObject o) =>
        _hits.AimPoint(o) is { } point && _hits.HitTest(point).Top is { } top && IsInside(top, o);

    private bool Holds(SceneObject panel)
    {
        for (var i = 0; i < _panels.Count; i++)
        {
            if (ReferenceEquals(_panels[i].Panel, panel))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsOpen(SceneObject panel) =>
        panel is { ActiveInHierarchy: true, IsDestroyed: false } && _layout.IsPlaced(panel) && panel.Placement!.Hittable;

    private static bool IsControl(SceneObject o) =>
        o.GetComponent<Button>() is { Interactable: true } || o.GetComponent<TextField>() is not null;

    private static bool IsInside(SceneObject o, SceneObject panel)
    {
        for (var a = o; a is not null; a = a.Parent)
        {
            if (ReferenceEquals(a, panel))
            {
                return true;
            }
        }

        return false;
    }

    private void CollectCandidates(SceneObject? within = null)
    {
        _candidates.Clear();
        var drawn = _layout.Drawn;
        for (var i = 0; i < drawn.Count; i++)
        {
            if ((within is null || IsInside(drawn[i], within)) && CanHold(drawn[i]))
            {
                _candidates.Add(drawn[i]);
            }
        }
    }

    // Rows from the top; a rectangle whose centre lies within a row's first one belongs to it;
    // each row read from its start edge.
    private void SortInReadingOrder()
    {
        _candidates.Sort(_byTop);
        var start = 0;
        while (start < _candidates.Count)
        {
            // A row reads the way the screen (or the panel) it lies in reads.
            var across = RightToLeft || _candidates[start].Placement!.RightToLeft ? _rightToLeft : _leftToRight;
            var first = _candidates[start].Placement!.Visual;
            var end = start + 1;
            while (end < _candidates.Count && _candidates[end].Placement!.Visual.Center.Y < first.Bottom - Eps)
            {
                end++;
            }

            _candidates.Sort(start, end - start, across);
            start = end;
        }
    }

    /// <summary>
    /// How far a candidate lies in a direction: the gap between the facing edges, plus twice
    /// the gap across (none when the two overlap that way), so a control in line wins over a
    /// nearer one off to the side. Null when it does not lie that way at all, or, sideways,
    /// when it shares no height with the control.
    /// </summary>
    private static float? Score(RectF from, RectF to, FocusMove move)
    {
        var (f, t) = (from.Center, to.Center);
        var (along, valid) = move switch
        {
            FocusMove.Right => (to.X - from.Right, t.X > f.X + Eps),
            FocusMove.Left => (from.X - to.Right, t.X < f.X - Eps),
            FocusMove.Down => (to.Y - from.Bottom, t.Y > f.Y + Eps),
            _ => (from.Y - to.Bottom, t.Y < f.Y - Eps),
        };
        if (!valid)
        {
            return null;
        }

        var horizontal = move is FocusMove.Left or FocusMove.Right;
        var across = horizontal ? Gap(from.Y, from.Bottom, to.Y, to.Bottom) : Gap(from.X, from.Right, to.X, to.Right);
        if (horizontal && across > 0)
        {
            // Sideways stays in the row: the end of a row is not a way up to the top bar.
            return null;
        }

        var offset = horizontal ? Math.Abs(t.Y - f.Y) : Math.Abs(t.X - f.X);
        return Math.Max(0, along) + 2 * across + 0.001f * offset;
    }

    private static float Gap(float a0, float a1, float b0, float b1) => Math.Max(0, Math.Max(b0 - a1, a0 - b1));

    private sealed class ByTop : IComparer<SceneObject>
    {
        public int Compare(SceneObject? a, SceneObject? b)
        {
            var order = a!.Placement!.Visual.Y.CompareTo(b!.Placement!.Visual.Y);
            return order != 0 ? order : a.Serial.CompareTo(b.Serial);
        }
    }

    private sealed class ByX(bool rightToLeft) : IComparer<SceneObject>
    {
        public int Compare(SceneObject? a, SceneObject? b)
        {
            var order = a!.Placement!.Visual.Center.X.CompareTo(b!.Placement!.Visual.Center.X);
            return order != 0 ? (rightToLeft ? -order : order) : a.Serial.CompareTo(b.Serial);
        }
    }
}
