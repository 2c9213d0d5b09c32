namespace Kalimat.Platform.Scenes;

/// <summary>A piece of data or behaviour attached to one scene object.</summary>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException("component is not attached");

    internal SceneObject? AttachedObject => _object;

    internal void Attach(SceneObject obj) => _object = obj;

    /// <summary>
    /// Copies this component's state from a template's component when an object is copied:
    /// by default every field its class declares (see <see cref="CopyMap"/>).
    /// </summary>
    protected internal virtual void CopyFrom(Component source, CopyMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        map.CopyFields(source, this);
    }

    /// <summary>Called when the object goes from active to inactive in the hierarchy.</summary>
    protected internal virtual void OnDeactivated()
    {
    }
}
