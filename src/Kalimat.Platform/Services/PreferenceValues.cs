namespace Kalimat.Platform.Services;

/// <summary>
/// The in-memory table behind the preference stores. One table holds both types: a key
/// has one typed value at a time, the last write decides its type, and reading it as the
/// other type gives that type's default (0 or ""). Not thread-safe by itself.
/// </summary>
internal sealed class PreferenceValues
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    public int GetInt(string key) =>
        _entries.TryGetValue(key, out var e) && !e.IsString ? e.Int : 0;

    public string GetString(string key) =>
        _entries.TryGetValue(key, out var e) && e.IsString ? e.Text! : "";

    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <summary>Returns whether the stored value changed.</summary>
    public bool SetInt(string key, int value)
    {
        if (_entries.TryGetValue(key, out var e) && !e.IsString && e.Int == value)
        {
            return false;
        }

        _entries[key] = new Entry(false, value, null);
        return true;
    }

    /// <summary>Returns whether the stored value changed.</summary>
    public bool SetString(string key, string value)
    {
        if (_entries.TryGetValue(key, out var e) && e.IsString && string.Equals(e.Text, value, StringComparison.Ordinal))
        {
            return false;
        }

        _entries[key] = new Entry(true, 0, value);
        return true;
    }

    public void Remove(string key) => _entries.Remove(key);

    public void Clear() => _entries.Clear();

    public KeyValuePair<string, Entry>[] Snapshot() => [.. _entries];

    internal readonly record struct Entry(bool IsString, int Int, string? Text);
}
