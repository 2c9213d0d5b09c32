namespace Kalimat.Platform.Services;

public enum LogLevel
{
    Normal,
    Warning,
    Error,
}

/// <summary>
/// The debug log. A line is a literal label immediately followed by its values; callers
/// build the text, the log adds no separator. Writes are buffered: some controllers log
/// every frame.
/// </summary>
public interface IDebugLog
{
    void Write(LogLevel level, string text);
    void Flush();
}
