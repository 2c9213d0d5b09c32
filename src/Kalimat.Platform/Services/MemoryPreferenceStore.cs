/*
 * Hands reads and writes to one PreferenceValues instance, with flushing reduced to a call
 * counter.
 */
namespace Kalimat.Platform.Services;

/// <summary>A preference store that lives only in memory; for tests and tools.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceValues _values = new();

    public int FlushCount { get; private set; }

    public int GetInt(string key) => _values.GetInt(key);

    public void SetInt(string key, int value) => _values.SetInt(key, value);

    public string GetString(string key) => _values.GetString(key);

    /// <summary>
    /// A null value is passed on as an empty string.
    /// </summary>
    public void SetString(string key, string value) => _values.SetString(key, value ?? "");

    public bool HasKey(string key) => _values.HasKey(key);

    /// <summary>
    /// Goes up on each call, even when nothing was set since the last.
    /// </summary>
    public void Flush() => FlushCount++;
}
