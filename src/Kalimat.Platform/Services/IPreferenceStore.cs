namespace Kalimat.Platform.Services;

/// <summary>
/// Small persistent key-value state. Keys are exact (ordinal, case-sensitive); an absent
/// integer reads 0 and an absent string reads "". Reads and writes are in memory; the
/// store persists itself soon after a change, at scene loads and at quit.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key);
    void SetInt(string key, int value);
    string GetString(string key);
    void SetString(string key, string value);
    bool HasKey(string key);

    /// <summary>Writes pending changes to durable storage now (scene loads and quit call this).</summary>
    void Flush();
}
