namespace Kalimat.Platform.Tests;

/// <summary>
/// A headless screen for keyboard focus tests: the host, the names of the buttons clicked, and
/// a sheet the screen can open.
/// </summary>
public abstract class FocusScreenFixture : IDisposable
{
    protected readonly HeadlessHost _host = new(TimeProvider.System);
    protected readonly List<string> _clicks = [];
    protected AnimationController _sheet = null!;

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected FocusModel Focus => _host.Engine.Focus;

    protected string? FocusedName => Focus.Focused?.Name;

    /// <summary>Registers the screen as scene 1 and loads it: <paramref name="build"/> fills a canvas at the reference scale.</summary>
    protected void Load(string scene, Action<SceneObject> build)
    {
        _host.Register(1, scene, s =>
        {
            var c = s.Create("Canvas");
            c.AddComponent<CanvasScale>().ScaleFactor = LayoutPass.ReferenceScaleFactor;
            build(c);
        });
        _host.Load(1);
    }

    /// <summary>The closable sheet across the canvas at height y: <see cref="_sheet"/>'s "IsOpen" opens it, closing it clears that.</summary>
    protected SceneObject Sheet(SceneObject canvas, float y, float height)
    {
        var sheet = LayoutKit.Box(canvas, "Sheet", 0, y, 1080, height);
        _sheet = sheet.AddComponent<AnimationController>().DefineBool("IsOpen");
        sheet.AddComponent<Closable>().Close = () => _sheet.SetBool("IsOpen", false);
        return sheet;
    }

    /// <summary>A 200 × 200 button at (x, y) that records its name when clicked.</summary>
    protected SceneObject Button(SceneObject parent, string name, float x, float y)
    {
        var o = LayoutKit.Box(parent, name, x, y, 200, 200);
        o.AddComponent<Button>().AddListener(() => _clicks.Add(name));
        return o;
    }
}
