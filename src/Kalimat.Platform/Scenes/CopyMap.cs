using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kalimat.Platform.Scenes;

/// <summary>
/// Maps a template's objects and components to their copies, so references inside the
/// copied tree (fields, click bindings) point at the copy and not at the template.
/// </summary>
public sealed class CopyMap
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object source, object copy) => _map[source] = copy;

    public T Map<T>(T value)
        where T : class
        => _map.TryGetValue(value, out var copy) ? (T)copy : value;

    /// <summary>A delegate bound to a copied component is rebound to the copy.</summary>
    public Action Rebind(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        return (Action)Rebind((Delegate)listener);
    }

    /// <summary>Rebinds every target of a (possibly multicast) delegate that lies in the copied tree.</summary>
    public Delegate Rebind(Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var parts = listener.GetInvocationList();
        if (parts.Length == 1)
        {
            return RebindOne(listener);
        }

        Delegate? combined = null;
        foreach (var part in parts)
        {
            combined = Delegate.Combine(combined, RebindOne(part));
        }

        return combined!;
    }

    private Delegate RebindOne(Delegate listener) =>
        listener.Target is { } target && _map.TryGetValue(target, out var copy)
            ? Delegate.CreateDelegate(listener.GetType(), copy, listener.Method)
            : listener;

    /// <summary>
    /// Copies the fields a component subclass declares. References into the copied tree are
    /// remapped; arrays and lists are copied element by element, so the copy never shares
    /// them with the template; any other object the copy's own constructor made (a cache,
    /// a dictionary) is kept, so no mutable state is shared; the rest (pictures, clips,
    /// shared data) is copied as a reference.
    /// </summary>
    internal void CopyFields(Component source, Component target)
    {
        foreach (var field in FieldsOf(source.GetType()))
        {
            var value = field.GetValue(source);
            if (value is null or string or ValueType)
            {
                field.SetValue(target, value);
            }
            else if (value is SceneObject or Component)
            {
                field.SetValue(target, Map(value));
            }
            else if (value is Sequence)
            {
                // The template's running sequences are its own; the copy starts with none.
            }
            else if (value is Delegate d)
            {
                field.SetValue(target, Rebind(d));
            }
            else if (value is Array array)
            {
                field.SetValue(target, CopyArray(array));
            }
            else if (value is IList list && IsList(value.GetType()))
            {
                var own = field.GetValue(target) as IList;
                if (own is null || ReferenceEquals(own, list) || own.GetType() != list.GetType())
                {
                    own = (IList)Activator.CreateInstance(list.GetType())!;
                }

                own.Clear();
                foreach (var item in list)
                {
                    own.Add(MapItem(item));
                }

                field.SetValue(target, own);
            }
            else if (field.GetValue(target) is null)
            {
                field.SetValue(target, value);
            }
        }
    }

    private object? MapItem(object? item) => item is SceneObject or Component ? Map(item) : item;

    private Array CopyArray(Array array)
    {
        var copy = (Array)array.Clone();
        if (copy.Rank == 1 && !array.GetType().GetElementType()!.IsValueType)
        {
            for (var i = 0; i < copy.Length; i++)
            {
                copy.SetValue(MapItem(copy.GetValue(i)), i);
            }
        }

        return copy;
    }

    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Behaviour) && k != typeof(Component); k = k.BaseType)
        {
            fields.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }

        return [.. fields];
    });
}
