namespace Kalimat.Desktop.Tests;

/// <summary>
/// Tests whose outcome depends on a helper process keeping pace in real time (ffmpeg encoding
/// frames as they are written): they run after the others, alone, so that the window tests
/// running side by side do not make the encoder fall behind and drop frames.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimePace
{
    public const string Name = "Real-time pace";
}
