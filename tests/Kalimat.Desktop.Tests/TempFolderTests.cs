namespace Kalimat.Desktop.Tests;

/// <summary>
/// A test class whose every test has a fresh folder of its own under the system's temporary folder (data folders,
/// scripts, screenshots), removed after the test.
/// </summary>
public abstract class TempFolderTests(string prefix) : IDisposable
{
    protected readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory(prefix);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Removes the folder; a test class that holds more releases it first.</summary>
    protected virtual void Dispose(bool disposing) => _dir.Delete(recursive: true);
}
