namespace Kalimat.Platform.Tests;

/// <summary>
/// Entries someone planted in the data folder where the program keeps its preferences and
/// its log: a link to another file, a named pipe. The program never reads or writes through
/// them, never blocks on them, and ends with files of its own in their place.
/// </summary>
public sealed class PlantedFileTests : IDisposable
{
    private const string VictimText = "someone else's file\n";
    private readonly TempFolder _data = new();
    private readonly TempFolder _elsewhere = new();
    private readonly CaptureLogSink _capture = new();

    public void Dispose()
    {
        _data.Dispose();
        _elsewhere.Dispose();
    }

    public enum Planted
    {
        PrefsLink,
        PrefsLinkToPrefs,
        PrefsPipe,
        PrefsTempLink,
        LogLink,
        LogPipe,
        LogTempLink,
    }

    [Theory]
    [InlineData(Planted.PrefsLink)]
    [InlineData(Planted.PrefsLinkToPrefs)]
    [InlineData(Planted.PrefsPipe)]
    [InlineData(Planted.PrefsTempLink)]
    public async Task A_planted_preference_entry_is_never_followed(Planted planted)
    {
        var prefs = _data.File(FilePreferenceStore.DefaultFileName);
        var victim = Victim(planted == Planted.PrefsLinkToPrefs ? "{\"format\":1,\"values\":{\"Language\":\"Arabic\"}}" : VictimText);
        Plant(planted switch
        {
            Planted.PrefsTempLink => prefs + ".tmp",
            _ => prefs,
        }, planted is Planted.PrefsPipe, victim);

        // A pipe would block the open for good: the store is made aside so a fault fails instead of hanging.
        using var log = new DebugLog(_capture);
        using (var store = await Task.Run(() => new FilePreferenceStore(_data.Path, log, new ManualTimeProvider())).WaitAsync(TimeSpan.FromMinutes(1)))
        {
            // Nothing is read through the link: the linked file's values are not taken.
            Assert.Equal("", store.GetString("Language"));
            store.SetString("Language", "English");
            store.Flush();
            Assert.Null(store.SaveProblem);
        }

        AssertUntouched(victim, planted == Planted.PrefsLinkToPrefs ? "{\"format\":1,\"values\":{\"Language\":\"Arabic\"}}" : VictimText);
        Assert.Null(new FileInfo(prefs).LinkTarget);
        Assert.Contains("\"English\"", File.ReadAllText(prefs), StringComparison.Ordinal);
        if (planted != Planted.PrefsTempLink)
        {
            Assert.Contains(_capture.LinesAt(LogLevel.Warning), l => l.StartsWith("Preference file was damaged (not a regular file", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(Planted.LogLink)]
    [InlineData(Planted.LogPipe)]
    [InlineData(Planted.LogTempLink)]
    public async Task A_planted_log_entry_is_never_followed(Planted planted)
    {
        var folder = Directory.CreateDirectory(_data.File("logs")).FullName;
        var file = Path.Combine(folder, FileLogSink.DefaultFileName);
        var victim = Victim(VictimText);
        Plant(file, planted == Planted.LogPipe, victim);
        if (planted == Planted.LogTempLink)
        {
            // The log's place is taken, so a fresh file is made beside it, where a second link waits.
            Plant(file + ".new", false, Victim(VictimText, "second victim"));
        }

        await Task.Run(() =>
        {
            using var log = new DebugLog(new FileLogSink(folder, TimeProvider.System));
            log.Write(LogLevel.Normal, "Teams List Created");
            Assert.Null(log.TryFlush());
        }).WaitAsync(TimeSpan.FromMinutes(1));

        AssertUntouched(victim, VictimText);
        if (planted == Planted.LogTempLink)
        {
            AssertUntouched(_elsewhere.File("second victim"), VictimText);
        }

        Assert.Null(new FileInfo(file).LinkTarget);
        Assert.EndsWith("Teams List Created\n", File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_of_its_own_keeps_being_appended_to()
    {
        var folder = _data.Path;
        foreach (var line in new[] { "first run", "second run" })
        {
            using var log = new DebugLog(new FileLogSink(folder, TimeProvider.System));
            log.Write(LogLevel.Normal, line);
        }

        var lines = File.ReadAllLines(Path.Combine(folder, FileLogSink.DefaultFileName));
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("first run", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("second run", lines[1], StringComparison.Ordinal);
    }

    private string Victim(string text, string name = "victim")
    {
        var victim = _elsewhere.File(name);
        File.WriteAllText(victim, text);
        return victim;
    }

    private static void Plant(string path, bool pipe, string victim)
    {
        if (!pipe)
        {
            File.CreateSymbolicLink(path, victim);
            return;
        }

        NamedPipe.Make(path);
    }

    private static void AssertUntouched(string victim, string text)
    {
        Assert.Equal(text, File.ReadAllText(victim));
        Assert.Null(new FileInfo(victim).LinkTarget);
    }
}
