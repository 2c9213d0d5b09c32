using System.Globalization;
using System.Numerics;
using Kalimat.Platform.Scenes;
using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Layout;

/// <summary>
/// Aims a click at a named control the way a player would: at the centre of what can be seen of
/// it in the last layout, and only when hit-testing finds that very control there. Tests and
/// input scripts click through it, so a control covered by a scrim cannot be clicked by either.
/// </summary>
public static class ClickAim
{
    /// <summary>
    /// The canvas point a click on the control must land on, or null with the reason it cannot
    /// be clicked (missing, hidden, disabled, off screen, or covered, naming what covers it).
    /// </summary>
    public static Vector2? Aim(Engine engine, string nameOrPath, out SceneObject? target, out string problem)
    {
        ArgumentNullException.ThrowIfNull(engine);
        target = ObjectPaths.FindAnywhere(engine, nameOrPath);
        problem = "";
        if (target is null)
        {
            problem = "no object is named '" + nameOrPath + "'";
            return null;
        }

        if (!target.ActiveInHierarchy)
        {
            problem = "'" + nameOrPath + "' is inactive";
            return null;
        }

        var button = target.GetComponent<Button>();
        if (button is null && target.GetComponent<TextField>() is null)
        {
            problem = "'" + nameOrPath + "' has no button";
            return null;
        }

        if (button is { Interactable: false })
        {
            problem = "the button '" + nameOrPath + "' is not interactable";
            return null;
        }

        var layout = engine.Layout;
        if (!layout.IsPlaced(target))
        {
            problem = "'" + nameOrPath + "' is not on screen: the last layout did not place it (a transition above it has closed, or it is scrolled far out of view)";
            return null;
        }

        if (engine.Hits.AimPoint(target) is not { } point)
        {
            var seen = target.Placement!;
            problem = "'" + nameOrPath + "' lies outside the " + (seen.Visual.Intersect(layout.Canvas).IsEmpty ? "canvas" : "part of its scroll view that is shown")
                + " at " + seen.Visual + " (canvas " + Fmt(layout.CanvasWidth) + " × " + Fmt(layout.CanvasHeight) + ")";
            return null;
        }

        var hit = engine.Hits.HitTest(point);
        if (ReferenceEquals(hit.Control, target))
        {
            return point;
        }

        problem = hit.Kind switch
        {
            HitKind.Transition => "a screen transition covers '" + nameOrPath + "'",
            _ when !target.Placement!.Hittable => "'" + nameOrPath + "' is in a panel that is closing",
            _ when hit.Top is { } top => "'" + nameOrPath + "' is covered by '" + ObjectPaths.PathOf(top) + "' at (" + Fmt(point.X) + ", " + Fmt(point.Y) + ")",
            _ => "nothing takes a click at the centre of '" + nameOrPath + "'",
        };
        return null;
    }

    private static string Fmt(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
