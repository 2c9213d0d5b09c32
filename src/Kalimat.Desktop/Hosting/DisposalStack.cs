using Kalimat.Platform.Services;

namespace Kalimat.Desktop.Hosting;

/// <summary>
/// What the program has opened, closed in the reverse order: whatever was made later may use
/// what was made before it, so it goes first. A step that throws is logged and the others still run.
/// </summary>
internal sealed class DisposalStack : IDisposable
{
    private readonly Stack<(string What, Action Close)> _steps = new();

    /// <summary>Where failures are logged once the log exists; it is closed by a step of its own.</summary>
    public IDebugLog? Log { get; set; }

    public T Push<T>(T item)
        where T : IDisposable
    {
        _steps.Push((typeof(T).Name, item.Dispose));
        return item;
    }

    public void Push(string what, Action close) => _steps.Push((what, close));

    public void Dispose()
    {
        while (_steps.TryPop(out var step))
        {
            try
            {
                step.Close();
            }
            catch (Exception ex)
            {
                Log?.Write(LogLevel.Error, "Closing " + step.What + " failed: " + ex.Message);
            }
        }
    }
}
