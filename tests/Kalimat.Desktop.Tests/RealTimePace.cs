namespace Kalimat.Desktop.Tests;

/// <summary>
/// Tests whose outcome depends on keeping pace in real time: ffmpeg encoding frames as they are
/// written, and real clicks whose press and release a tenth of a second apart must fall in two
/// frames. They run after the others, alone, so that the window tests running side by side do
/// not make the encoder fall behind or a frame outlast the click.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimePace
{
    public const string Name = "Real-time pace";
}
