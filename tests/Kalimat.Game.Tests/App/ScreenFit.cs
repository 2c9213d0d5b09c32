using System.Globalization;
using Kalimat.Desktop.Text;
using Kalimat.Platform.Layout;

namespace Kalimat.Game.Tests.App;

/// <summary>
/// Checks a screen as a player would meet it, through the framework's layout with the real
/// fonts: no two controls a player can reach overlap, every control and label lies inside the
/// canvas (or its scroll view), every label's text fits its box, every reachable control is at
/// least 48 dp both ways on a phone and can take the keyboard focus, a cut text shows no missing-glyph box, every text stands out from what is drawn under it by at least 4.5 : 1.
/// On a screen read across a room, sizes follow its short side instead (stated for 1080 pixels):
/// every control at least 64 px both ways, no text under 22 px, and on a landscape one no control
/// more than 40 % of the screen's width from its label.
/// Each fault names the screen, the profile and the objects.
/// </summary>
internal static class ScreenFit
{
    public const float MinTargetDp = 48;
    public const double MinContrast = 4.5;
    public const float RoomSide = 1080;
    public const float RoomMinTargetPx = 64;
    public const float RoomMinTextPx = 22;
    public const float RoomMaxLabelGap = 0.4f;

    private static readonly Lazy<TextEngine> Text = new(() => new TextEngine(new FontSet(FontSet.DefaultFolder)));

    /// <summary>The real text measurer (fonts, shaping and line breaking as drawn).</summary>
    public static ITextMeasurer Measurer { get; } = new ShapingTextMeasurer(Text.Value);

    public static void Use(Engine engine) => engine.Layout.Measurer = Measurer;

    /// <summary>
    /// Landscape screens read across a room: laptops (1280 × 720, 1366 × 768, 4:3 1024 × 768),
    /// monitors (1920 × 1080, 16:10 1920 × 1200, 2560 × 1440, 21:9 3440 × 1440).
    /// </summary>
    public static readonly IReadOnlyList<string> RoomScreens =
        ["1280x720@96", "1366x768@110", "1920x1080@96", "1920x1200@94", "2560x1440@110", "3440x1440@110", "1024x768@96"];

    /// <summary>Every phone profile and every room screen, in both interface languages.</summary>
    public static TheoryData<string, string> Profiles() => Languages([.. ScreenProfile.All.Select(p => p.Name), .. RoomScreens]);

    /// <summary>The six phone and tablet profiles only, in both interface languages.</summary>
    public static TheoryData<string, string> PhoneProfiles() => Languages([.. ScreenProfile.All.Select(p => p.Name)]);

    private static TheoryData<string, string> Languages(IEnumerable<string> screens)
    {
        var data = new TheoryData<string, string>();
        foreach (var name in screens)
        {
            data.Add(name, PrefValues.English);
            data.Add(name, PrefValues.Arabic);
        }

        return data;
    }

    public static GameHost Create(ScreenProfile profile, string language, GameSettings? settings = null, Func<MainThreadQueue, AdServices>? ads = null)
    {
        var game = GameHost.Create(profile.Width, profile.Height, settings, ads: ads);
        game.Host.Device.Dpi = profile.Dpi;
        game.Host.Device.ScreenKind = profile.Kind;
        game.Host.Prefs.SetString(PrefKeys.Language, language);
        Use(game.Engine);
        return game;
    }

    /// <summary>Appends the faults of what is on screen now.</summary>
    public static void Check(Engine engine, string screen, ICollection<string> faults)
    {
        var layout = engine.Layout;
        layout.Run(engine);
        var where = screen + ": ";
        var canvas = layout.Canvas;
        var roomScreen = engine.Services.Device.ScreenKind == ScreenKind.Room;
        // The canvas is the screen in units: a share of its short side is the same share in pixels.
        var perRoomPx = Math.Min(canvas.W, canvas.H) / RoomSide;
        var minTarget = roomScreen ? RoomMinTargetPx * perRoomPx : MinTargetDp * layout.UnitsPerDp;
        var minTargetName = roomScreen ? "64 px of a 1080-pixel short side" : "48 dp";
        var reachable = new List<SceneObject>();
        var labels = new List<SceneObject>();
        var marks = new List<SceneObject>();
        foreach (var o in layout.Drawn)
        {
            var s = o.Placement!;
            if (!s.Hittable || s.Opacity < 0.05f)
            {
                continue;
            }

            var control = o.GetComponent<Button>() is not null || o.GetComponent<TextField>() is not null;
            var label = o.GetComponent<Label>();
            if (control || label is { Text.Length: > 0 })
            {
                var scroll = ScrollViewAbove(o);
                var room = scroll is null ? canvas : scroll.Placement!.Visual;
                var inside = scroll is null
                    ? room.Encloses(s.Visual, 1)
                    : s.Visual.X >= room.X - 1 && s.Visual.Right <= room.Right + 1;
                if (!inside)
                {
                    faults.Add(where + Name(o) + " at " + s.Visual + " lies outside the " + (scroll is null ? "canvas " + canvas : "scroll view " + room));
                }
            }

            if (roomScreen && label is { Text.Length: > 0 } && label.Fit.FontSize < RoomMinTextPx * perRoomPx - 0.5f)
            {
                faults.Add(where + "the text of " + Name(o) + " (\"" + Short(label.Text) + "\") is drawn at " + label.Fit.FontSize.ToString("0.#", CultureInfo.InvariantCulture)
                    + ", smaller than 22 px of a 1080-pixel short side (" + (RoomMinTextPx * perRoomPx).ToString("0.#", CultureInfo.InvariantCulture) + " units)");
            }

            if (roomScreen && o.GetComponent<TextField>() is { } field && field.DrawnFontSize(s.Rect.H) < RoomMinTextPx * perRoomPx - 0.5f)
            {
                faults.Add(where + "the text of the field " + Name(o) + " is drawn at " + field.DrawnFontSize(s.Rect.H).ToString("0.#", CultureInfo.InvariantCulture)
                    + ", smaller than 22 px of a 1080-pixel short side");
            }

            // A field does not shrink or cut its text: the placeholder must fit inside its insets.
            if (o.GetComponent<TextField>() is { Placeholder.Length: > 0 } hinted)
            {
                var inset = hinted.DrawnInset(s.Rect.W);
                var fit = Measurer.Fit(new TextFitRequest(hinted.Placeholder, hinted.DrawnFontSize(s.Rect.H), 0, false, false, false, s.Rect.W - 2 * inset, s.Rect.H));
                if (fit.Overflows || fit.Width > s.Rect.W - 2 * inset + 0.5f)
                {
                    faults.Add(where + "the placeholder of " + Name(o) + " (\"" + Short(hinted.Placeholder) + "\") does not fit its box " + s.Rect.W.ToString("0", CultureInfo.InvariantCulture)
                        + " × " + s.Rect.H.ToString("0", CultureInfo.InvariantCulture));
                }
            }

            if (label is { Text.Length: > 0 })
            {
                labels.Add(o);
            }

            if (o.GetComponent<Shape>() is { Fill.A: > 0.05f } || o.GetComponent<ImageView>() is not null)
            {
                marks.Add(o);
            }

            if (label is { Text.Length: > 0, Fit.Overflows: true })
            {
                faults.Add(where + "the text of " + Name(o) + " (\"" + Short(label.Text) + "\") does not fit its box " + s.Rect.W.ToString("0", CultureInfo.InvariantCulture)
                    + " × " + s.Rect.H.ToString("0", CultureInfo.InvariantCulture) + " at " + label.Fit.FontSize.ToString("0.#", CultureInfo.InvariantCulture));
            }

            // A cut text ends in "…", which must be drawn in a font that has it, whatever the script.
            if (label is { Fit.Truncated: true } && Text.Value.HasMissingGlyph(label.Fit.Text, label.Fit.FontSize, label.Bold))
            {
                faults.Add(where + "the cut text of " + Name(o) + " (\"" + Short(label.Fit.Text) + "\") shows a missing-glyph box");
            }

            if (control && engine.Hits.AimPoint(o) is { } aim && ReferenceEquals(engine.Hits.HitTest(aim).Control, o))
            {
                reachable.Add(o);
                // What a click reaches, keys reach too: an enabled control must be able to hold focus.
                if (o.GetComponent<Button>() is not { Interactable: false } && !engine.Focus.CanHold(o))
                {
                    faults.Add(where + Name(o) + " takes clicks but cannot take the keyboard focus");
                }

                if (s.Rect.W < minTarget - 0.5f || s.Rect.H < minTarget - 0.5f)
                {
                    faults.Add(where + Name(o) + " is " + s.Rect.W.ToString("0", CultureInfo.InvariantCulture) + " × " + s.Rect.H.ToString("0", CultureInfo.InvariantCulture)
                        + ", smaller than " + minTargetName + " (" + minTarget.ToString("0", CultureInfo.InvariantCulture) + " units)");
                }
            }
        }

        var order = new Dictionary<SceneObject, int>();
        for (var i = 0; i < layout.Drawn.Count; i++)
        {
            order[layout.Drawn[i]] = i;
        }

        for (var i = 0; i < reachable.Count; i++)
        {
            for (var j = i + 1; j < reachable.Count; j++)
            {
                var a = reachable[i].Placement!.Seen;
                var b = reachable[j].Placement!.Seen;
                var both = a.Intersect(b);
                if (both.W > 1 && both.H > 1 && !Nested(reachable[i], reachable[j]) && !Covered(reachable[i], reachable[j], both, order))
                {
                    faults.Add(where + Name(reachable[i]) + " and " + Name(reachable[j]) + " overlap at " + both);
                }
            }
        }

        // Across a landscape screen's width; a portrait one's rows span its whole, narrow width.
        if (roomScreen && canvas.W > canvas.H)
        {
            CheckLabelDistance(reachable, labels, marks, canvas.W * RoomMaxLabelGap, where, faults);
        }

        CheckContrast(layout, where, faults);
    }

    /// <summary>
    /// On a wide screen a control and the text that names it stay within one look: a control
    /// holding its text (a switch row, a choice) keeps every mark it draws (the switch's track, a
    /// ring, an icon) near that text; a control without a text of its own (a stepper, an icon)
    /// has a label among its parent's other parts near it, unless it draws an icon, which names it.
    /// </summary>
    private static void CheckLabelDistance(List<SceneObject> controls, List<SceneObject> labels, List<SceneObject> marks, float maxGap,
        string where, ICollection<string> faults)
    {
        void Report(SceneObject what, SceneObject label, float gap, string of) => faults.Add(where + Name(what) + of + " is "
            + gap.ToString("0", CultureInfo.InvariantCulture) + " units from its label " + Name(label) + ", farther than 40 % of the screen's width ("
            + maxGap.ToString("0", CultureInfo.InvariantCulture) + ")");

        foreach (var c in controls)
        {
            var own = labels.FindAll(l => IsAncestor(c, l) && !IsInsideOtherControl(l, c, controls));
            if (own.Count > 0)
            {
                foreach (var mark in marks)
                {
                    if (mark == c || !IsAncestor(c, mark) || own.Exists(l => l == mark || IsAncestor(mark, l)) || IsInsideOtherControl(mark, c, controls))
                    {
                        continue;
                    }

                    var (gap, label) = Nearest(mark.Placement!.Seen, own);
                    if (gap > maxGap)
                    {
                        Report(mark, label!, gap, " (a part of " + Name(c) + ")");
                    }
                }

                continue;
            }

            // A field shows its own text; an icon control (a close, back or sound control) names itself.
            if (c.Parent is not { } row || c.GetComponent<TextField>() is not null || marks.Exists(k => IsAncestor(c, k) && k.GetComponent<ImageView>() is { Glyph: not Glyph.None }))
            {
                continue;
            }

            var near = labels.FindAll(l => IsAncestor(row, l) && !IsInsideOtherControl(l, row, controls));
            if (near.Count > 0 && Nearest(c.Placement!.Seen, near) is ({ } g, { } l) && g > maxGap)
            {
                Report(c, l, g, "");
            }
        }
    }

    private static (float Gap, SceneObject? Label) Nearest(RectF box, List<SceneObject> labels)
    {
        var best = (float.MaxValue, (SceneObject?)null);
        foreach (var l in labels)
        {
            var ink = InkExtent(l);
            var dx = Math.Max(0, Math.Max(ink.X - box.Right, box.X - ink.Right));
            var dy = Math.Max(0, Math.Max(ink.Y - box.Bottom, box.Y - ink.Bottom));
            var gap = MathF.Sqrt(dx * dx + dy * dy);
            if (gap < best.Item1)
            {
                best = (gap, l);
            }
        }

        return best;
    }

    // A label inside another control of the row belongs to that control, not to this one.
    private static bool IsInsideOtherControl(SceneObject label, SceneObject row, List<SceneObject> controls)
    {
        for (var p = label.Parent; p is not null && p != row; p = p.Parent)
        {
            if (controls.Contains(p))
            {
                return true;
            }
        }

        return false;
    }

    // Where a label's text is drawn inside its box: as wide as the fitted text, placed by its alignment
    // (a text's start is its left in a left-to-right script and its right in Arabic).
    private static RectF InkExtent(SceneObject o)
    {
        var box = o.Placement!.Seen;
        var label = o.Require<Label>();
        var w = Math.Min(box.W, label.Fit.Width);
        var arabic = label.Text.Any(ch => ch is >= '\u0600' and <= '\u06FF');
        var atLeft = label.Align == TextAlign.Start ? !arabic : label.Align == TextAlign.End && arabic;
        var atRight = label.Align == TextAlign.Start ? arabic : label.Align == TextAlign.End && !arabic;
        var x = atLeft ? box.X : atRight ? box.Right - w : box.X + (box.W - w) / 2;
        return new RectF(x, box.Y, w, box.H);
    }

    /// <summary>
    /// The later drawn of two controls lies on an opaque surface of its own that covers their
    /// common part (a list opened over the grid): the one under it cannot be seen there.
    /// </summary>
    private static bool Covered(SceneObject a, SceneObject b, RectF both, Dictionary<SceneObject, int> order)
    {
        var (lower, upper) = order[a] < order[b] ? (a, b) : (b, a);
        for (var p = upper; p is not null; p = p.Parent)
        {
            if (IsAncestor(p, lower))
            {
                return false;
            }

            if (p.GetComponent<Shape>() is { } shape && p.Placement is { } s && shape.Fill.A * s.Opacity >= 0.95f && s.Seen.Encloses(both, 0.5f))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsAncestor(SceneObject candidate, SceneObject of)
    {
        for (var p = of.Parent; p is not null; p = p.Parent)
        {
            if (p == candidate)
            {
                return true;
            }
        }

        return false;
    }

    // Every label and text field a player can see: its colour over the shapes drawn under its centre.
    private static void CheckContrast(LayoutPass layout, string where, ICollection<string> faults)
    {
        var drawn = layout.Drawn;
        for (var i = 0; i < drawn.Count; i++)
        {
            var o = drawn[i];
            var s = o.Placement!;
            if (!s.Hittable || s.Opacity < 0.05f || s.Seen.IsEmpty || InDisabledButton(o))
            {
                continue;
            }

            Rgba ink;
            if (o.GetComponent<Label>() is { Text.Length: > 0 } label)
            {
                ink = label.Color;
            }
            else if (o.GetComponent<TextField>() is { } field)
            {
                ink = field.Text.Length > 0 ? field.TextColor : field.PlaceholderColor;
            }
            else
            {
                continue;
            }

            var at = s.Seen.Center;
            var back = Rgba.Black;
            for (var j = 0; j <= i; j++)
            {
                var q = drawn[j];
                if (q.GetComponent<Shape>() is not { } shape || q.Placement is not { } qs || !qs.Seen.Contains(at))
                {
                    continue;
                }

                var fill = shape.FillBottom is { } bottom ? Mix(shape.Fill, bottom, 0.5f) : shape.Fill;
                back = Over(fill, fill.A * qs.Opacity, back);
            }

            var front = Over(ink, ink.A * s.Opacity, back);
            var ratio = Contrast(front, back);
            if (ratio < MinContrast - 0.005)
            {
                faults.Add(where + "the text of " + Name(o) + " has a contrast of " + ratio.ToString("0.0#", CultureInfo.InvariantCulture)
                    + " : 1 against what is drawn under it (" + Hex(front) + " on " + Hex(back) + "), less than 4.5 : 1");
            }
        }
    }

    private static bool InDisabledButton(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Button>() is { Interactable: false })
            {
                return true;
            }
        }

        return false;
    }

    private static Rgba Mix(Rgba a, Rgba b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static Rgba Over(Rgba top, float alpha, Rgba under)
    {
        var a = Math.Clamp(alpha, 0, 1);
        return new Rgba(top.R * a + under.R * (1 - a), top.G * a + under.G * (1 - a), top.B * a + under.B * (1 - a));
    }

    /// <summary>The contrast ratio of two opaque colours (1 to 21).</summary>
    public static double Contrast(Rgba a, Rgba b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Rgba c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    private static string Hex(Rgba c) => "#" + Channel(c.R) + Channel(c.G) + Channel(c.B);

    private static string Channel(float v) => ((int)MathF.Round(Math.Clamp(v, 0, 1) * 255)).ToString("X2", CultureInfo.InvariantCulture);

    private static bool Nested(SceneObject a, SceneObject b)
    {
        for (var p = a.Parent; p is not null; p = p.Parent)
        {
            if (p == b)
            {
                return true;
            }
        }

        for (var p = b.Parent; p is not null; p = p.Parent)
        {
            if (p == a)
            {
                return true;
            }
        }

        return false;
    }

    private static SceneObject? ScrollViewAbove(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<ScrollView>() is not null)
            {
                return p;
            }
        }

        return null;
    }

    private static string Name(SceneObject o) => "'" + ObjectPaths.PathOf(o) + "'";

    private static string Short(string s) => s.Length <= 40 ? s : s[..37] + "…";
}
