using System.Reflection;

namespace Kalimat.Platform.Scenes;

/// <summary>
/// Maps a template's objects and components to their copies, so references inside the
/// copied tree (fields, click bindings) point at the copy and not at the template.
/// </summary>
public sealed class CopyMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object source, object copy) => _map[source] = copy;

    public T Map<T>(T value)
        where T : class
        => _map.TryGetValue(value, out var copy) ? (T)copy : value;

    /// <summary>A delegate bound to a copied component is rebound to the copy.</summary>
    public Action Rebind(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (listener.Target is { } target && _map.TryGetValue(target, out var copy))
        {
            return (Action)Delegate.CreateDelegate(typeof(Action), copy, listener.Method);
        }

        return listener;
    }

    /// <summary>Copies the fields a behaviour subclass declares, remapping references into the copied tree.</summary>
    internal void CopyFields(Component source, Component target)
    {
        for (var type = source.GetType(); type is not null && type != typeof(Behaviour) && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = field.GetValue(source);
                if (value is not null && (value is SceneObject || value is Component))
                {
                    value = Map(value);
                }

                field.SetValue(target, value);
            }
        }
    }
}
