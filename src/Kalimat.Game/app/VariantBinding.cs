using System.Collections;
using System.Reflection;
using Kalimat.Platform.Scenes;

namespace Kalimat.Game.App;

/// <summary>
/// Binds the controllers' layout-variant fields from the views the builders filled, by one
/// convention: the view member <c>X</c> of the low tree goes to the field <c>low_X</c>, the high
/// tree's to <c>high_X</c> (or the prefixes a controller names with <see cref="VariantPrefixesAttribute"/>).
/// Runs once, when the home scene is built, and fails naming what does not match: a view member
/// without its two fields, a variant field no view binds, or (in the whole scene) a member no
/// builder set.
/// </summary>
public static class VariantBinding
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;

    /// <summary>
    /// Binds every behaviour under <paramref name="roots"/>: those with views get their fields and
    /// their <see cref="Variant{TView}"/>; any behaviour's variant field left without a view fails.
    /// </summary>
    public static void BindAll(IEnumerable<SceneObject> roots, Func<Type, VariantMetrics, object?> view, bool complete)
    {
        ArgumentNullException.ThrowIfNull(roots);
        ArgumentNullException.ThrowIfNull(view);
        var stack = new Stack<SceneObject>(roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var c in o.Components)
            {
                if (c is Behaviour b)
                {
                    Bind(b, view, complete);
                }
            }

            foreach (var child in o.Children)
            {
                stack.Push(child);
            }
        }
    }

    /// <summary>Binds one controller from the views <paramref name="view"/> gives for each of its view types.</summary>
    public static void Bind(object controller, Func<Type, VariantMetrics, object?> view, bool complete)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(view);
        foreach (var plan in PlanFor(controller.GetType()))
        {
            var low = view(plan.View, VariantMetrics.Low) ?? Activator.CreateInstance(plan.View)!;
            var high = view(plan.View, VariantMetrics.High) ?? Activator.CreateInstance(plan.View)!;
            foreach (var (member, lowField, highField) in plan.Members)
            {
                Assign(controller, member, low, lowField, complete, "low");
                Assign(controller, member, high, highField, complete, "high");
            }

            plan.Screens.SetValue(controller, Activator.CreateInstance(typeof(Variant<>).MakeGenericType(plan.View), low, high));
        }
    }

    // What binding a controller type takes, worked out (and checked) once per type: the home scene
    // is built again after every game, with a few hundred behaviours.
    private static readonly Dictionary<Type, ViewPlan[]> Plans = [];

    private sealed record ViewPlan(Type View, (FieldInfo Member, FieldInfo Low, FieldInfo High)[] Members, PropertyInfo Screens);

    private static ViewPlan[] PlanFor(Type type)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(type, out var known))
            {
                return known;
            }
        }

        var (lowPrefix, highPrefix) = Prefixes(type);
        var plans = ViewTypes(type).Select(viewType => new ViewPlan(viewType,
                [.. viewType.GetFields(Public).Select(m => (m, Field(type, viewType, m, lowPrefix), Field(type, viewType, m, highPrefix)))],
                typeof(IHasVariantScreens<>).MakeGenericType(viewType).GetProperty(nameof(IHasVariantScreens<object>.Screens))!))
            .ToArray();
        var bound = plans.SelectMany(p => p.Members).Select(m => m.Member.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var field in type.GetFields(Public))
        {
            if (Stem(type, field.Name) is { } stem && !bound.Contains(stem))
            {
                throw new InvalidOperationException(type.Name + "." + field.Name + " is a layout-variant field that no view binds: add "
                    + stem + " to the view of " + type.Name);
            }
        }

        lock (Plans)
        {
            Plans[type] = plans;
        }

        return plans;
    }

    /// <summary>The field's name without its variant prefix, or null when it is not a variant field.</summary>
    public static string? Stem(Type controller, string field)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(field);
        var (low, high) = Prefixes(controller);
        if (field.StartsWith(high, StringComparison.Ordinal))
        {
            return field[high.Length..];
        }

        if (low.Length > 0)
        {
            return field.StartsWith(low, StringComparison.Ordinal) ? field[low.Length..] : null;
        }

        // Unprefixed low fields are the ones whose high twin exists.
        return controller.GetField(high + field, Public) is not null ? field : null;
    }

    private static (string Low, string High) Prefixes(Type controller) =>
        controller.GetCustomAttribute<VariantPrefixesAttribute>() is { } p ? (p.Low, p.High) : ("low_", "high_");

    private static IEnumerable<Type> ViewTypes(Type controller) => controller.GetInterfaces()
        .Where(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IHasVariantScreens<>))
        .Select(i => i.GetGenericArguments()[0]);

    private static FieldInfo Field(Type controller, Type view, FieldInfo member, string prefix)
    {
        var name = prefix + member.Name;
        var field = controller.GetField(name, Public)
            ?? throw new InvalidOperationException(view.Name + "." + member.Name + " has no field " + controller.Name + "." + name);
        if (!field.FieldType.IsAssignableFrom(member.FieldType))
        {
            throw new InvalidOperationException(view.Name + "." + member.Name + " is a " + member.FieldType.Name + " but "
                + controller.Name + "." + name + " holds a " + field.FieldType.Name);
        }

        return field;
    }

    private static void Assign(object controller, FieldInfo member, object view, FieldInfo field, bool complete, string variant)
    {
        var value = member.GetValue(view);
        if (complete && value is null or ICollection { Count: 0 })
        {
            throw new InvalidOperationException("no builder set " + member.DeclaringType!.Name + "." + member.Name + " in the " + variant
                + " variant, for " + controller.GetType().Name + "." + field.Name);
        }

        field.SetValue(controller, value);
    }
}
