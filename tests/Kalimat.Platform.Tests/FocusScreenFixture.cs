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

    /// <summary>A 200 × 200 button at (x, y) that records its name when clicked.</summary>
    protected SceneObject Button(SceneObject parent, string name, float x, float y)
    {
        var o = LayoutKit.Box(parent, name, x, y, 200, 200);
        o.AddComponent<Button>().AddListener(() => _clicks.Add(name));
        return o;
    }
}
