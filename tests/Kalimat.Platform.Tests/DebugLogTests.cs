using Kalimat.Platform.Services;

namespace Kalimat.Platform.Tests;

public sealed class DebugLogTests : IDisposable
{
    private static readonly string[] RotatedSuffixes = [".2", ".1", ""];
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Console_lines_are_buffered_until_flush_and_prefixed_by_level()
    {
        using var writer = new StringWriter();
        using var log = new DebugLog(TimeSpan.Zero, new ConsoleLogSink(writer));

        log.Write(LogLevel.Normal, "Lenght of Team:Team1: 3");
        log.Write(LogLevel.Warning, "Parameter 'Open' does not exist.");
        log.Write(LogLevel.Error, "no data");
        Assert.Equal("", writer.ToString());

        log.Flush();
        Assert.Equal("Lenght of Team:Team1: 3\nWarning: Parameter 'Open' does not exist.\nError: no data\n", writer.ToString());
    }

    [Fact]
    public void Capture_keeps_raw_text_with_its_level()
    {
        var capture = new CaptureLogSink();
        using var log = new DebugLog(TimeSpan.Zero, capture);
        log.Write(LogLevel.Warning, "w");
        log.Write(LogLevel.Normal, "n");
        log.Write(LogLevel.Normal, "n");

        Assert.Equal([(LogLevel.Warning, "w"), (LogLevel.Normal, "n"), (LogLevel.Normal, "n")], capture.Entries);
        Assert.Equal(2, capture.Count("n"));
        Assert.True(capture.Contains(LogLevel.Warning, "w"));
        Assert.False(capture.Contains(LogLevel.Normal, "w"));
        Assert.False(capture.Contains("Warning: w"));
        capture.Clear();
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Background_flush_writes_the_file_without_an_explicit_flush()
    {
        var sink = new FileLogSink(_folder.Path);
        using var log = new DebugLog(TimeSpan.FromMilliseconds(10), sink);
        log.Write(LogLevel.Error, "disk line");

        // Polls real time; the bound is generous and is not what is tested.
        var deadline = Environment.TickCount64 + 10_000;
        while (ReadShared(sink.FilePath) == "" && Environment.TickCount64 < deadline)
        {
            Thread.Sleep(5);
        }

        Assert.Equal("Error: disk line\n", ReadShared(sink.FilePath));
    }

    [Fact]
    public void The_file_rotates_keeping_a_bounded_number_of_whole_old_files()
    {
        var sink = new FileLogSink(_folder.Path, "log.txt", maxBytes: 100, keepFiles: 2);
        using (var log = new DebugLog(TimeSpan.Zero, sink))
        {
            for (var i = 0; i < 60; i++)
            {
                log.Write(LogLevel.Normal, "line " + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture));
                if (i % 4 == 3)
                {
                    log.Flush();
                }
            }
        }

        Assert.False(File.Exists(sink.FilePath + ".3"));
        var kept = new[] { sink.FilePath + ".2", sink.FilePath + ".1", sink.FilePath }
            .Where(File.Exists)
            .SelectMany(File.ReadAllLines)
            .ToList();
        Assert.Equal(3, RotatedSuffixes.Count(s => File.Exists(sink.FilePath + s)));

        // The newest lines survive, in order, with nothing torn or lost between files.
        Assert.Equal("line 059", kept[^1]);
        var first = int.Parse(kept[0][5..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Enumerable.Range(first, 60 - first).Select(i => "line " + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture)), kept);
        Assert.True(first > 0);
    }

    private static string ReadShared(string path)
    {
        if (!File.Exists(path))
        {
            return "";
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
