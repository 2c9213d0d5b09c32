/*
 * Checks what DebugLog does between a Write and its sinks: it buffers lines, folds repeated lines
 * and blocks into summaries, flushes on request or on a timer, and carries on when a sink fails.
 * FileLogSink's time stamps and rotation are checked too. The timer follows a manual clock, so a
 * background flush has happened by the time Advance returns and the file can be read at once.
 * xUnit makes a new instance for each test, which gives each its own folder and clock.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kalimat.Platform.Tests;

public sealed partial class DebugLogTests : IDisposable
{
    /// <summary>
    /// The two old files and the current one, oldest first.
    /// </summary>
    private static readonly string[] RotatedSuffixes = [".2", ".1", ""];
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Starts at 890 milliseconds so that the fraction in a time stamp is not zero. Stamp repeats
    /// this start time and has to change with it.
    /// </summary>
    private readonly ManualTimeProvider _clock = new(new DateTimeOffset(2025, 3, 4, 5, 6, 7, 890, TimeSpan.Zero));

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Console_lines_are_buffered_until_flush_and_prefixed_by_level()
    {
        using var writer = new StringWriter();
        using var log = new DebugLog(new ConsoleLogSink(writer));

        log.Write(LogLevel.Normal, "Lenght of Team:Team1: 3");
        log.Write(LogLevel.Warning, "Parameter 'Open' does not exist.");
        log.Write(LogLevel.Error, "no data");
        // Even an error waits for the flush; no level is written through at once.
        Assert.Equal("", writer.ToString());

        log.Flush();
        Assert.Equal("Lenght of Team:Team1: 3\nWarning: Parameter 'Open' does not exist.\nError: no data\n", writer.ToString());
    }

    [Fact]
    public void Capture_keeps_raw_text_with_its_level()
    {
        var capture = new CaptureLogSink();
        using var log = new DebugLog(capture);
        log.Write(LogLevel.Warning, "w");
        log.Write(LogLevel.Normal, "n");
        log.Write(LogLevel.Normal, "n");

        // Entries are there without a flush, and the two equal lines stay two: neither buffering
        // nor folding applies to this sink.
        Assert.Equal([(LogLevel.Warning, "w"), (LogLevel.Normal, "n"), (LogLevel.Normal, "n")], capture.Entries);
        Assert.Equal(2, capture.Count("n"));
        Assert.True(capture.Contains(LogLevel.Warning, "w"));
        Assert.False(capture.Contains(LogLevel.Normal, "w"));
        // The level is kept beside the text, so the "Warning: " that the console shows is not part
        // of it.
        Assert.False(capture.Contains("Warning: w"));
        capture.Clear();
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Background_flush_writes_the_file_without_an_explicit_flush_and_lines_carry_their_time()
    {
        var sink = new FileLogSink(_folder.Path, _clock);
        using var log = new DebugLog(_clock, TimeSpan.FromMilliseconds(250), sink);
        log.Write(LogLevel.Error, "disk line");
        _clock.Advance(TimeSpan.FromMilliseconds(100));
        log.Write(LogLevel.Normal, "second line");
        // 100 + 149 is 249 ms, one short of the interval. The file may not exist yet, which
        // ReadShared also reports as an empty text.
        _clock.Advance(TimeSpan.FromMilliseconds(149));
        Assert.Equal("", ReadShared(sink.FilePath));

        _clock.Advance(TimeSpan.FromMilliseconds(1));
        // A line carries the time it was written, not the time it was flushed: the stamps are 100
        // ms apart although both lines reach the file at 250 ms.
        var first = Stamp(_clock, TimeSpan.Zero);
        var second = Stamp(_clock, TimeSpan.FromMilliseconds(100));
        Assert.Equal(first + "Error: disk line\n" + second + "second line\n", ReadShared(sink.FilePath));
    }

    // The local time of the clock's start plus an offset, as the file writes it.
    private static string Stamp(ManualTimeProvider clock, TimeSpan after)
    {
        var start = new DateTimeOffset(2025, 3, 4, 5, 6, 7, 890, TimeSpan.Zero) + after;
        // Uses the clock's own time zone, so the result does not depend on the machine. The space
        // at the end belongs to the stamp, and TimeStamp removes it too.
        return TimeZoneInfo.ConvertTime(start, clock.LocalTimeZone).ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Each row holds the lines written and the text expected on the console; a leading "!" makes a
    /// line a warning. Whether a run folds depends on length: "(repeated 1 times)" has 18
    /// characters, so one repeat of "Choosen LanguageEnglish" (23) is folded and one of "Total
    /// Match:6" (13) is written out.
    /// </summary>
    public static TheoryData<string[], string> Folds => new()
    {
        // A run of one line: the line, then one summary when a different line arrives.
        { ["Total Match:6", "Total Match:6", "Total Match:6", "Total Match:6", "b"], "Total Match:6\n(repeated 3 times)\nb\n" },
        // A line seen twice in a row is a run too.
        { ["Choosen LanguageEnglish", "Choosen LanguageEnglish", "Current Match:1", "Current Match:1", "Current Match:1"],
            "Choosen LanguageEnglish\n(repeated 1 times)\nCurrent Match:1\n(repeated 2 times)\n" },
        // A summary no shorter than the lines it would stand for is not written: the lines are.
        { ["a", "a", "a", "a", "b"], "a\na\na\na\nb\n" },
        { ["a", "a", "b", "b"], "a\na\nb\nb\n" },
        { ["Total Match:6", "Total Match:6", "b"], "Total Match:6\nTotal Match:6\nb\n" },
        // Lines written every frame by two controllers: the block of two folds as one.
        { ["Current Match:1", "Total Match:6", "Current Match:1", "Total Match:6", "Current Match:1", "Total Match:6", "z"],
            "Current Match:1\nTotal Match:6\n(previous 2 lines repeated 2 times)\nz\n" },
        // A block broken half way: nothing folds that did not repeat, nothing is lost or reordered.
        { ["x", "g", "x", "q"], "x\ng\nx\nq\n" },
        { ["x", "g", "x", "g", "x", "q"], "x\ng\nx\ng\nx\nq\n" },
        { ["Categories Data Updated", "SUB-Categories Data Updated", "Categories Data Updated", "SUB-Categories Data Updated", "Categories Data Updated", "q"],
            "Categories Data Updated\nSUB-Categories Data Updated\n(previous 2 lines repeated 1 times)\nCategories Data Updated\nq\n" },
        // Lines that differ only in level are different lines.
        { ["a", "!a", "a"], "a\nWarning: a\na\n" },
        { ["a", "b", "c"], "a\nb\nc\n" },
    };

    [Fact]
    public void A_block_dumped_every_frame_folds_however_many_lines_it_has()
    {
        using var writer = new StringWriter();
        using var log = new DebugLog(new ConsoleLogSink(writer));
        var dump = new List<string> { "Current Team Playing1", "Lenght of Team:Team1: 40" };
        // No two lines of the dump are equal, so only the whole block of 42 can fold. It is
        // written once for the first frame and counted for the other 99.
        dump.AddRange(Enumerable.Range(1, 40).Select(i => "Key:Team1 Data: word " + i.ToString(CultureInfo.InvariantCulture)));
        for (var frame = 0; frame < 100; frame++)
        {
            foreach (var line in dump)
            {
                log.Write(LogLevel.Normal, line);
            }
        }

        // The run is still open after the last frame; the flush closes it and writes its summary.
        log.Flush();
        Assert.Equal([.. dump, "(previous 42 lines repeated 99 times)"], writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [MemberData(nameof(Folds))]
    public void Repeated_lines_are_folded_and_the_capture_still_sees_every_call(string[] lines, string written)
    {
        using var writer = new StringWriter();
        var capture = new CaptureLogSink();
        // Both sinks hang on one log, which shows that folding is done for the console without
        // taking calls away from the capture.
        using var log = new DebugLog(new ConsoleLogSink(writer), capture);
        foreach (var line in lines)
        {
            log.Write(line.StartsWith('!') ? LogLevel.Warning : LogLevel.Normal, line.TrimStart('!'));
        }

        log.Flush();
        Assert.Equal(written, writer.ToString());
        Assert.Equal(lines.Select(l => l.TrimStart('!')), capture.Lines);
    }

    [Fact]
    public void A_flush_ends_the_run_and_the_next_repeat_starts_a_new_one()
    {
        using var writer = new StringWriter();
        using var log = new DebugLog(new ConsoleLogSink(writer));
        log.Write(LogLevel.Normal, "Choosen LanguageEnglish");
        log.Write(LogLevel.Normal, "Choosen LanguageEnglish");
        log.Flush();
        Assert.Equal("Choosen LanguageEnglish\n(repeated 1 times)\n", writer.ToString());

        // After the flush the same line is written in full again instead of adding to the old
        // count: two writes gave 1 repeat, and these three give 2.
        log.Write(LogLevel.Normal, "Choosen LanguageEnglish");
        log.Write(LogLevel.Normal, "Choosen LanguageEnglish");
        log.Write(LogLevel.Normal, "Choosen LanguageEnglish");
        log.Flush();
        Assert.Equal("Choosen LanguageEnglish\n(repeated 1 times)\nChoosen LanguageEnglish\n(repeated 2 times)\n", writer.ToString());
    }

    [Fact]
    public void A_line_held_as_a_possible_repeat_reaches_the_file_at_the_next_background_flush()
    {
        var sink = new FileLogSink(_folder.Path, _clock);
        using var log = new DebugLog(_clock, TimeSpan.FromMilliseconds(250), sink);
        log.Write(LogLevel.Normal, "Current Match:1");
        log.Write(LogLevel.Normal, "Total Match:6");
        // Might start a repeat of the two lines above; it does not, and must not wait for a line that never comes.
        log.Write(LogLevel.Normal, "Current Match:1");
        // The third line matches the start of the block and is held back. No fourth line comes, so
        // only the timer can release it, as plain text without a summary.
        _clock.Advance(TimeSpan.FromMilliseconds(250));
        Assert.Equal(["Current Match:1", "Total Match:6", "Current Match:1"], Texts(ReadShared(sink.FilePath)));
    }

    [Fact]
    public void Three_hours_with_a_line_written_every_frame_stay_under_a_megabyte()
    {
        // The limit is far above the expected size, so the file does not rotate; otherwise the
        // size of the current file alone would prove nothing.
        var sink = new FileLogSink(_folder.Path, _clock, maxBytes: 64L * 1024 * 1024);
        using var writer = new StringWriter();
        // The log is disposed at the end of this block, before the sizes are taken.
        using (var log = new DebugLog(_clock, DebugLog.DefaultFlushInterval, sink, new ConsoleLogSink(writer)))
        {
            var frame = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
            // 648,000 frames with two lines each, about 1.3 million lines in all.
            for (var i = 0; i < 3 * 60 * 60 * 60; i++)
            {
                log.Write(LogLevel.Normal, "Choosen LanguageArabic");
                log.Write(LogLevel.Warning, "GameObject with nameMy Old DeckNot found");
                _clock.Advance(frame);
            }
        }

        var bytes = new FileInfo(sink.FilePath).Length;
        Assert.True(bytes < 1024 * 1024, bytes + " bytes in the file");
        Assert.True(writer.ToString().Length < 1024 * 1024, writer.ToString().Length + " characters on standard output");
        // Still readable: the pair, then how often it repeated, about once a minute.
        var lines = Texts(ReadShared(sink.FilePath));
        Assert.Equal(["Choosen LanguageArabic", "Warning: GameObject with nameMy Old DeckNot found"], lines.Take(2));
        Assert.Matches(@"^\(previous 2 lines repeated \d+ times\)$", lines[2]);
        // Three hours are 180 minutes, so one summary a minute gives about 180; the range allows
        // ten either way.
        Assert.InRange(lines.Count(l => l.StartsWith("(previous", StringComparison.Ordinal)), 170, 190);
    }

    [Fact]
    public void A_thirty_minute_versus_game_dumping_every_frame_stays_under_two_megabytes_and_keeps_its_start()
    {
        // The game's own rotation: 2 MiB a file, three old files kept.
        var sink = new FileLogSink(_folder.Path, _clock);
        using (var log = new DebugLog(_clock, DebugLog.DefaultFlushInterval, sink))
        {
            log.Write(LogLevel.Normal, "Teams List CreatedTeam1");
            log.Write(LogLevel.Normal, "Total Match:6");
            var frame = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
            var words = new[] { new List<string>(), new List<string>() };
            // 108,000 frames make 30 turns of 3,600 frames. A word is added every 360 frames, ten
            // a turn, so each team ends with 150 words and a frame dumps up to 152 lines.
            for (var i = 0; i < 30 * 60 * 60; i++)
            {
                // Turns of a minute in turn, a word answered every six seconds of a turn.
                var team = i / (60 * 60) % 2;
                if (i % (6 * 60) == 0)
                {
                    // A new word changes the length line and adds a line to the dump, so the block
                    // that was repeating ends and a longer one has to be recognised.
                    words[team].Add("Word " + words[team].Count.ToString(CultureInfo.InvariantCulture));
                }

                var key = "Team" + (team + 1).ToString(CultureInfo.InvariantCulture);
                log.Write(LogLevel.Normal, "Current Team Playing" + (team + 1).ToString(CultureInfo.InvariantCulture));
                log.Write(LogLevel.Normal, "Lenght of Team:" + key + ": " + words[team].Count.ToString(CultureInfo.InvariantCulture));
                foreach (var word in words[team])
                {
                    log.Write(LogLevel.Normal, "Key:" + key + " Data: " + word);
                }

                _clock.Advance(frame);
            }
        }

        // The pattern ends in "*" to take in the rotated files, whose names add a number to the
        // current one.
        var files = Directory.GetFiles(_folder.Path, FileLogSink.DefaultFileName + "*");
        var bytes = files.Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < 2 * 1024 * 1024, bytes + " bytes in " + files.Length + " files");
        // The highest number is the oldest file and sorts first in descending order; without
        // rotation this is the current file. Finding the game's first two lines there shows that
        // no file was dropped.
        var oldest = files.OrderByDescending(f => f, StringComparer.Ordinal).First();
        Assert.Equal(["Teams List CreatedTeam1", "Total Match:6"], Texts(ReadShared(oldest)).Take(2));
    }

    [Fact]
    public void A_sink_that_cannot_write_does_not_keep_the_others_from_flushing()
    {
        // The log file's place is taken by a folder, so the file cannot be opened.
        var sink = new FileLogSink(_folder.Path, _clock);
        // Done after the sink is made, since the sink gives the path, and before the first flush,
        // when the file would be opened.
        Directory.CreateDirectory(sink.FilePath);
        using var writer = new StringWriter();
        // The failing sink comes first, so the console gets its line only if the flush goes on
        // past the failure.
        using var log = new DebugLog(sink, new ConsoleLogSink(writer));
        log.Write(LogLevel.Normal, "last words");

        // TryFlush hands the failure back as a value instead of throwing it.
        Assert.NotNull(log.TryFlush());
        Assert.Equal("last words\n", writer.ToString());
        // Has no assertion of its own: the test fails if this second flush throws.
        log.Flush();
    }

    [Fact]
    public void A_sink_that_fails_in_the_background_is_reported_once_by_the_others()
    {
        var sink = new FileLogSink(_folder.Path, _clock);
        Directory.CreateDirectory(sink.FilePath);
        using var writer = new StringWriter();
        using var log = new DebugLog(_clock, TimeSpan.FromMilliseconds(250), sink, new ConsoleLogSink(writer));
        for (var i = 0; i < 3; i++)
        {
            // The number makes each line different, so nothing folds and every interval has
            // something new to flush.
            log.Write(LogLevel.Normal, "frame " + i);
            _clock.Advance(TimeSpan.FromMilliseconds(250));
        }

        var lines = writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["frame 0", "frame 1", "frame 2"], lines.Where(l => l.StartsWith("frame", StringComparison.Ordinal)));
        // The file sink has three flushes to fail in, yet only one report may appear. The text is
        // compared up to the bracket, leaving the detail that follows open.
        Assert.Single(lines, l => l.StartsWith("Error: Log: FileLogSink could not be written (", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failure_of_the_background_flush_is_still_reported_by_the_flush_at_exit()
    {
        // The background flush wrote the last lines and failed; the exit's flush has nothing left to write.
        var sink = new FileLogSink(_folder.Path, _clock);
        Directory.CreateDirectory(sink.FilePath);
        // The failing sink is the only one, so no other can report the failure; the result of
        // TryFlush is all that tells of it.
        using var log = new DebugLog(_clock, TimeSpan.FromMilliseconds(250), sink);
        log.Write(LogLevel.Normal, "last words");
        _clock.Advance(TimeSpan.FromMilliseconds(250));

        Assert.NotNull(log.TryFlush());
    }

    // Line texts without their time stamps.
    private static List<string> Texts(string file) =>
        file.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => TimeStamp().Replace(l, "")).ToList();

    [Fact]
    public void The_file_rotates_keeping_a_bounded_number_of_whole_old_files()
    {
        // A stamp of 24 characters, a text of 8 and a line end make 33 bytes. Four lines take 132
        // of the 140 bytes and a fifth would need 165, so 60 lines force many rotations.
        var sink = new FileLogSink(_folder.Path, _clock, "log.txt", maxBytes: 140, keepFiles: 2);
        using (var log = new DebugLog(sink))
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

        // keepFiles counts the old files only: with 2 there may be ".1" and ".2" beside the
        // current file, three in all.
        Assert.False(File.Exists(sink.FilePath + ".3"));
        // Read from oldest to newest, so the lines join up in the order they were written.
        var kept = new[] { sink.FilePath + ".2", sink.FilePath + ".1", sink.FilePath }
            .Where(File.Exists)
            .SelectMany(File.ReadAllLines)
            .Select(l => TimeStamp().Replace(l, ""))
            .ToList();
        Assert.Equal(3, RotatedSuffixes.Count(s => File.Exists(sink.FilePath + s)));

        // The newest lines survive, in order, with nothing torn or lost between files.
        Assert.Equal("line 059", kept[^1]);
        // Skips the five characters of "line " to get the number of the oldest line left.
        var first = int.Parse(kept[0][5..], System.Globalization.CultureInfo.InvariantCulture);
        // The expected list runs without a gap from that line to 59, so a line lost, doubled or
        // cut at a file boundary fails here.
        Assert.Equal(Enumerable.Range(first, 60 - first).Select(i => "line " + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture)), kept);
        // Shows that old lines were really dropped and the limit took effect.
        Assert.True(first > 0);
    }

    private static string ReadShared(string path)
    {
        if (!File.Exists(path))
        {
            return "";
        }

        // The log may still hold the file open for writing, so the reader has to allow writing and
        // deleting by others or the open could fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Must match the format in Stamp, with its closing space. A line without a stamp passes
    /// through Replace unchanged.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ")]
    private static partial Regex TimeStamp();
}
