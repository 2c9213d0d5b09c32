using System.Reflection;

namespace Kalimat.Game.Tests.Shell;

/// <summary>
/// A finished test's host is disposed without unloading its scene, so its controllers would
/// still count as live instances and block the next test's controllers from registering.
/// </summary>
internal static class StaleInstances
{
    private static readonly FieldInfo[] Fields = typeof(HomeManager).Assembly.GetTypes()
        .Select(t => t.GetField("instance", BindingFlags.Public | BindingFlags.Static))
        .Where(f => f is not null && !f.IsInitOnly)
        .Select(f => f!)
        .ToArray();

    public static void Clear()
    {
        foreach (var f in Fields)
        {
            f.SetValue(null, null);
        }
    }
}
