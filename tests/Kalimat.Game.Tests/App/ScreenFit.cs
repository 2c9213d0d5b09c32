using System.Globalization;
using Kalimat.Desktop.Text;
using Kalimat.Game.App;
using Kalimat.Game.Tests.Support;
using Kalimat.Platform.Layout;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Services;
using Kalimat.Platform.Ui;

namespace Kalimat.Game.Tests.App;

/// <summary>
/// Checks a screen as a player would meet it, through the framework's layout with the real
/// fonts: no two controls a player can reach overlap, every control and label lies inside the
/// canvas (or its scroll view), every label's text fits its box, every reachable control is at
/// least 48 dp both ways. Each fault names the screen, the profile and the objects.
/// </summary>
internal static class ScreenFit
{
    public const float MinTargetDp = 48;

    private static readonly Lazy<TextEngine> Text = new(() => new TextEngine(new FontSet(FontSet.DefaultFolder)));

    /// <summary>The real text measurer (fonts, shaping and line breaking as drawn).</summary>
    public static ITextMeasurer Measurer { get; } = new ShapingTextMeasurer(Text.Value);

    public static void Use(Engine engine) => engine.Layout.Measurer = Measurer;

    public static GameHost Create(ScreenProfile profile, string language, GameSettings? settings = null)
    {
        var game = GameHost.Create(profile.Width, profile.Height, settings);
        game.Host.Device.Dpi = profile.Dpi;
        game.Host.Prefs.SetString(PrefKeys.Language, language);
        Use(game.Engine);
        return game;
    }

    /// <summary>Appends the faults of what is on screen now.</summary>
    public static void Check(Engine engine, string screen, ICollection<string> faults)
    {
        var layout = engine.Layout;
        layout.Run(engine, 0);
        var where = screen + ": ";
        var canvas = layout.Canvas;
        var minTarget = MinTargetDp * layout.UnitsPerDp;
        var reachable = new List<SceneObject>();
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

            if (label is { Text.Length: > 0, Fit.Overflows: true })
            {
                faults.Add(where + "the text of " + Name(o) + " (\"" + Short(label.Text) + "\") does not fit its box " + s.Rect.W.ToString("0", CultureInfo.InvariantCulture)
                    + " × " + s.Rect.H.ToString("0", CultureInfo.InvariantCulture) + " at " + label.Fit.FontSize.ToString("0.#", CultureInfo.InvariantCulture));
            }

            if (control && layout.AimPoint(o) is { } aim && ReferenceEquals(layout.HitTest(aim).Control, o))
            {
                reachable.Add(o);
                if (s.Rect.W < minTarget - 0.5f || s.Rect.H < minTarget - 0.5f)
                {
                    faults.Add(where + Name(o) + " is " + s.Rect.W.ToString("0", CultureInfo.InvariantCulture) + " × " + s.Rect.H.ToString("0", CultureInfo.InvariantCulture)
                        + ", smaller than 48 dp (" + minTarget.ToString("0", CultureInfo.InvariantCulture) + " units)");
                }
            }
        }

        for (var i = 0; i < reachable.Count; i++)
        {
            for (var j = i + 1; j < reachable.Count; j++)
            {
                var a = reachable[i].Placement!.Seen;
                var b = reachable[j].Placement!.Seen;
                var both = a.Intersect(b);
                if (both.W > 1 && both.H > 1 && !Nested(reachable[i], reachable[j]))
                {
                    faults.Add(where + Name(reachable[i]) + " and " + Name(reachable[j]) + " overlap at " + both);
                }
            }
        }
    }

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
