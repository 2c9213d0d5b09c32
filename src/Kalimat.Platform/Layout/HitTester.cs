using System.Numerics;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Layout;

/// <summary>
/// Answers what a point of the canvas meets in the layout the player last saw: the control a
/// click there takes, the panel Escape closes, the scroll view a wheel moves, and where a click
/// aimed at a control lands. Everything reads the last pass, so a logic-only frame's clicks meet
/// what was drawn.
/// </summary>
public sealed class HitTester
{
    /// <summary>Above this opacity a screen transition fading in or holding takes every click.</summary>
    public const float FadeBlocksAbove = 0.3f;

    private readonly LayoutPass _layout;

    public HitTester(LayoutPass layout) => _layout = layout ?? throw new ArgumentNullException(nameof(layout));

    /// <summary>
    /// The screen fade of the last pass is opaque enough to take every click, and still over the
    /// screen it started on: fading out over the next screen, it lets that screen take clicks from
    /// its first drawn frame (the fade only finishes its look).
    /// </summary>
    public bool TransitionCovers => _layout.FadeCoversOldScreen && _layout.FadeOpacity > FadeBlocksAbove;

    /// <summary>
    /// The top-most interactable control (an object with a button or a text field) under a
    /// canvas point in the last pass, and what is drawn on top there. A panel, scrim or picture
    /// on top blocks what lies under it; a screen transition blocks everything.
    /// </summary>
    public Hit HitTest(Vector2 p)
    {
        if (!_layout.Canvas.Contains(p))
        {
            return new Hit(HitKind.OutsideCanvas, null, null);
        }

        if (TransitionCovers)
        {
            return new Hit(HitKind.Transition, null, null);
        }

        var drawn = _layout.Drawn;
        for (var i = drawn.Count - 1; i >= 0; i--)
        {
            var o = drawn[i];
            var s = o.Placement!;
            if (!s.Blocks || !s.Hittable || !s.Visual.Contains(p) || !s.Clip.Contains(p))
            {
                continue;
            }

            for (var a = o; a is not null; a = a.Parent)
            {
                if (a.GetComponent<Button>() is not null || a.GetComponent<TextField>() is not null)
                {
                    return new Hit(HitKind.Control, a, o);
                }
            }

            return new Hit(HitKind.Blocked, null, o);
        }

        return new Hit(HitKind.Nothing, null, null);
    }

    /// <summary>
    /// The panel Escape closes: the top-most closable panel the last pass placed, not closing
    /// already. A screen that covers the whole canvas without being closable (a game screen, a
    /// transition) hides what lies under it, so nothing under it is closed.
    /// </summary>
    public Closable? TopClosable()
    {
        if (TransitionCovers)
        {
            return null;
        }

        var drawn = _layout.Drawn;
        var canvas = _layout.Canvas;
        for (var i = drawn.Count - 1; i >= 0; i--)
        {
            var o = drawn[i];
            var s = o.Placement!;
            if (!s.Hittable)
            {
                continue;
            }

            if (o.GetComponent<Closable>() is { } own)
            {
                return own;
            }

            if (s.Blocks && s.Visual.Encloses(canvas, 1))
            {
                // A scrim or a full screen: the panel it belongs to decides, else it covers all below.
                for (var a = o.Parent; a is not null; a = a.Parent)
                {
                    if (a.GetComponent<Closable>() is { } owner)
                    {
                        return owner;
                    }
                }

                return null;
            }
        }

        return null;
    }

    /// <summary>The scroll view that a wheel or drag at a canvas point moves: the one holding what is on top there.</summary>
    public ScrollView? ScrollViewAt(Vector2 p)
    {
        var hit = HitTest(p);
        for (var a = hit.Top; a is not null; a = a.Parent)
        {
            if (a.GetComponent<ScrollView>() is { } view)
            {
                return view;
            }
        }

        // Empty space inside a scroll view (between tiles) scrolls it too.
        if (hit.Kind == HitKind.Nothing)
        {
            var views = _layout.ScrollViews;
            for (var i = views.Count - 1; i >= 0; i--)
            {
                if (_layout.IsPlaced(views[i]) && views[i].Placement!.Seen.Contains(p))
                {
                    return views[i].GetComponent<ScrollView>();
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Where a click aimed at the object lands: the centre of the part of it that can be seen.
    /// Null when the last pass did not place it or none of it can be seen.
    /// </summary>
    public Vector2? AimPoint(SceneObject obj)
    {
        if (!_layout.IsPlaced(obj))
        {
            return null;
        }

        var seen = obj.Placement!.Seen.Intersect(_layout.Canvas);
        return seen.IsEmpty ? null : seen.Center;
    }
}
