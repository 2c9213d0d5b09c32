/*
 * Tests the file-backed preference store: exact keys, value types, timed and explicit saves,
 * recovery from damaged content and saves that fail. Stores are opened through Open on one
 * temporary folder, and a test proves what reached the disk by opening a second store there. A
 * change is saved by Flush, by disposing the store or by moving the manual clock past the save
 * delay. The captured log is shared by the stores of a test, so its checks show that normal use
 * stays silent and that a repair warns just once, even across a reopening.
 */
using System.Text;

namespace Kalimat.Platform.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    // Long enough that only Flush saves during a test, unless a test asks otherwise.
    private static readonly TimeSpan NoAutoSave = TimeSpan.FromHours(1);

    private readonly TempFolder _folder = new();
    private readonly CaptureLogSink _capture = new();
    /// <summary>
    /// Time moves only when a test advances it, so timed saves happen at exact, repeatable moments.
    /// </summary>
    private readonly ManualTimeProvider _clock = new();
    private readonly DebugLog _log;

    public PreferenceStoreTests() => _log = new DebugLog(_capture);

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// A test may call this while another store is open on the folder; the new store knows only
    /// what is on the disk, not the other's unsaved changes.
    /// </summary>
    private FilePreferenceStore Open(TimeSpan? delay = null) => new(_folder.Path, _log, _clock, delay ?? NoAutoSave);

    private string PrefsFile => _folder.File(FilePreferenceStore.DefaultFileName);

    [Fact]
    public void Fresh_store_reads_defaults_and_keys_are_exact()
    {
        using var store = Open();
        Assert.Equal(0, store.GetInt("SelectedTeamsValue"));
        Assert.Equal("", store.GetString("GameType"));
        Assert.False(store.HasKey("TutorialShown"));

        store.SetString("UIType", "lowRes");
        store.SetInt("Team1", 3);
        Assert.Equal("lowRes", store.GetString("UIType"));
        // A key that differs by case or a trailing space counts as missing and reads as the
        // default.
        Assert.Equal("", store.GetString("uitype"));
        Assert.Equal("", store.GetString("UIType "));
        Assert.False(store.HasKey("uiType"));
        Assert.Equal(0, store.GetInt("team1"));
        Assert.True(store.HasKey("Team1"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Last_write_decides_a_keys_type(bool inFile)
    {
        using var file = Open();
        // The in-memory store is held to the same rule, so that either can stand behind the
        // interface.
        IPreferenceStore store = inFile ? file : new MemoryPreferenceStore();
        store.SetInt("k", 5);
        // A value of the other type reads as the default and is not converted: the integer 5 does
        // not become "5", although the key exists.
        Assert.Equal("", store.GetString("k"));
        Assert.True(store.HasKey("k"));

        store.SetString("k", "x");
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("x", store.GetString("k"));
        if (inFile)
        {
            store.Flush();
            // The first store is still open, so the flush just before is what makes the value
            // visible here.
            using var reopened = Open();
            Assert.Equal("x", reopened.GetString("k"));
            Assert.Equal(0, reopened.GetInt("k"));
        }
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        // These need JSON escaping or lie outside ASCII, in keys as well as values, and one is an
        // empty string that must stay distinct from a missing key.
        var strings = new Dictionary<string, string>
        {
            ["Language"] = "Arabic",
            ["CategorySelected"] = "حيوانات \"quoted\" \\ back/slash",
            ["selectedYourDeckCategories"] = ";Animals;Food",
            ["empty"] = "",
            ["line\nbreak key"] = "tab\tand\r\nnewline",
        };
        var ints = new Dictionary<string, int>
        {
            ["CategoryID"] = 42,
            ["min"] = int.MinValue,
            ["max"] = int.MaxValue,
            ["zero"] = 0,
        };
        // There is no Flush in this block: leaving it disposes the store, and that saves the
        // changes.
        using (var store = Open())
        {
            foreach (var (k, v) in strings)
            {
                store.SetString(k, v);
            }

            foreach (var (k, v) in ints)
            {
                store.SetInt(k, v);
            }
        }

        using var reopened = Open();
        foreach (var (k, v) in strings)
        {
            // An empty string or a zero that was lost would still equal the default, so the key's
            // presence is checked too.
            Assert.True(reopened.HasKey(k), k);
            Assert.Equal(v, reopened.GetString(k));
        }

        foreach (var (k, v) in ints)
        {
            Assert.True(reopened.HasKey(k), k);
            Assert.Equal(v, reopened.GetInt(k));
        }

        Assert.Empty(_capture.Lines);
    }

    [Fact]
    public void A_change_reaches_the_disk_on_flush_and_not_before()
    {
        using var store = Open();
        store.SetInt("GameStarted", 1);
        // The automatic save is an hour away and the clock stands still, so any file here would
        // mean that the setter itself wrote it.
        Assert.False(File.Exists(PrefsFile));

        store.Flush();
        using (var other = Open())
        {
            Assert.Equal(1, other.GetInt("GameStarted"));
        }

        // Scene loads flush every time; an unchanged store must not rewrite its file.
        var saves = store.SaveCount;
        // Setting the value already held does not count as a change, so neither flush below has
        // anything to write.
        store.SetInt("GameStarted", 1);
        store.Flush();
        store.Flush();
        Assert.Equal(saves, store.SaveCount);
    }

    [Fact]
    public void A_change_is_saved_by_itself_one_delay_after_the_first_unsaved_change()
    {
        using var store = Open(TimeSpan.FromSeconds(1));
        store.SetString("Language", "English");
        _clock.Advance(TimeSpan.FromMilliseconds(600));
        // A later change does not push the save back.
        store.SetInt("CategoryID", 3);
        // 600 + 399 = 999 ms since the first change, one short of the delay. Had the second change
        // restarted the timer, the save would come only at 1600 ms.
        _clock.Advance(TimeSpan.FromMilliseconds(399));
        Assert.Equal(0, store.SaveCount);

        _clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(1, store.SaveCount);
        using (var other = Open())
        {
            Assert.Equal("English", other.GetString("Language"));
            Assert.Equal(3, other.GetInt("CategoryID"));
        }

        // Nothing changed: the timer is not armed again.
        _clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(1, store.SaveCount);
    }

    /// <summary>
    /// The cases fail at different depths: text that is not JSON, an empty file, a wrong root,
    /// "values" of the wrong kind or absent, a file cut short, and strings that cannot be decoded,
    /// in a value or in a key.
    /// </summary>
    public static TheoryData<byte[]> DamagedFiles() =>
    [
        "not json at all"u8.ToArray(),
        [],
        "[1, 2]"u8.ToArray(),
        "{\"format\":1,\"values\":[1]}"u8.ToArray(),
        "{\"format\":1}"u8.ToArray(),
        "{\"format\":1,\"values\":{\"a\":"u8.ToArray(),
        // Strings that cannot become text: invalid UTF-8, and escapes that leave a lone surrogate.
        [.. "{\"format\":1,\"values\":{\"Language\":\"E"u8, 0xC3, 0x28, .. "\"}}"u8],
        "{\"format\":1,\"values\":{\"Language\":\"\\ud800\"}}"u8.ToArray(),
        "{\"format\":1,\"values\":{\"\\udc00\":1}}"u8.ToArray(),
    ];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_and_the_store_starts_empty(byte[] content)
    {
        File.WriteAllBytes(PrefsFile, content);
        // The first number is taken, so the store must move on to 2 and leave the older file as it
        // was.
        File.WriteAllText(PrefsFile + ".damaged-1", "an older damaged file");

        using (var store = Open())
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(0, store.GetInt("a"));
            // Opening alone moves the file away; a new one appears only when the block ends and
            // the change below is saved.
            Assert.False(File.Exists(PrefsFile));
            Assert.Equal(content, File.ReadAllBytes(PrefsFile + ".damaged-2"));
            Assert.Equal("an older damaged file", File.ReadAllText(PrefsFile + ".damaged-1"));
            var warning = Assert.Single(_capture.LinesAt(LogLevel.Warning));
            Assert.Contains("damaged", warning, StringComparison.Ordinal);
            Assert.Contains("prefs.json.damaged-2", warning, StringComparison.Ordinal);

            store.SetInt("a", 7);
        }

        using var reopened = Open();
        Assert.Equal(7, reopened.GetInt("a"));
        // The count still includes the first opening, so one warning means that the reopened store
        // found a sound file.
        Assert.Single(_capture.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_is_ignored()
    {
        using (var store = Open())
        {
            store.SetInt("counter", 5);
        }

        // The text breaks off in the middle of a key, so reading it in place of the real file
        // would lose the counter.
        File.WriteAllText(PrefsFile + ".tmp", "{\"format\":1,\"values\":{\"coun");
        using var reopened = Open();
        Assert.Equal(5, reopened.GetInt("counter"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Empty(_capture.Lines);
    }

    [Theory]
    [InlineData("1.5", "a number that is not a 32-bit integer: 1.5")]
    [InlineData("99999999999", "a number that is not a 32-bit integer: 99999999999")]
    [InlineData("true", "a boolean")]
    [InlineData("null", "null")]
    [InlineData("[1]", "an array")]
    [InlineData("{\"x\":1}", "an object")]
    public void A_value_of_an_unexpected_kind_drops_only_its_key(string value, string kind)
    {
        // The odd value is spliced in raw between two good keys, so the checks show that reading
        // goes on after it as well as before it.
        var content = "{\"format\":1,\"values\":{\"Language\":\"Arabic\",\"TutorialShown\":" + value + ",\"CategoryID\":12}}";
        File.WriteAllText(PrefsFile, content);

        using (var store = Open())
        {
            Assert.False(store.HasKey("TutorialShown"));
            Assert.Equal("Arabic", store.GetString("Language"));
            Assert.Equal(12, store.GetInt("CategoryID"));
            var warning = Assert.Single(_capture.LinesAt(LogLevel.Warning));
            Assert.Equal("Preference 'TutorialShown' held a value of an unexpected kind (" + kind + "); dropped it and kept the others", warning);
            // Nothing was set aside: the file stays until the next save rewrites it without the key.
            Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
            Assert.Equal(content, File.ReadAllText(PrefsFile));
            // The dropped key can be used again at once, and the save on dispose replaces the odd
            // value, which is why reopening adds no second warning.
            store.SetInt("TutorialShown", 1);
        }

        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("TutorialShown"));
        Assert.Equal("Arabic", reopened.GetString("Language"));
        Assert.Single(_capture.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read()
    {
        File.WriteAllText(PrefsFile, "{\"format\":1,\"values\":{\"Language\":\"Arabic\",\"Team1\":4}}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Makes sure that the mark really is in the file, since the test would prove nothing
        // without it.
        Assert.Equal(0xEF, File.ReadAllBytes(PrefsFile)[0]);

        using var store = Open();
        Assert.Equal("Arabic", store.GetString("Language"));
        Assert.Equal(4, store.GetInt("Team1"));
        Assert.Empty(_capture.Lines);
    }

    public enum BrokenDisk
    {
        FolderNotWritable,
        DiskFull,
    }

    [SkippableTheory]
    [InlineData(BrokenDisk.FolderNotWritable)]
    [InlineData(BrokenDisk.DiskFull)]
    public void A_save_that_fails_keeps_the_old_file_and_the_changes_for_the_next_save(BrokenDisk disk)
    {
        using (var first = Open())
        {
            first.SetString("Language", "English");
        }

        var before = File.ReadAllBytes(PrefsFile);
        var temp = PrefsFile + ".tmp";
        // With a one-second delay the failure happens in the timed save, where no caller waits for
        // the result, so it must show in SaveProblem and the log.
        using (var store = Open(TimeSpan.FromSeconds(1)))
        {
            if (disk == BrokenDisk.FolderNotWritable)
            {
                // Creating the temporary file fails as in a read-only folder, for root too.
                Directory.CreateDirectory(Path.Combine(temp, "in-the-way"));
            }
            else
            {
                // A link planted at the temporary name is removed, not written through, so the full
                // disk is the device itself standing in for the temporary file.
                Skip.IfNot(File.Exists("/dev/full"), "no /dev/full on this system");
                // This device refuses every write with a "no space left" error, and the path
                // passed in is ignored.
                store.CreateTemp = _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            }

            store.SetString("Language", "Arabic");
            _clock.Advance(TimeSpan.FromSeconds(1));

            // The failed save must leave the previous file byte for byte as it was.
            Assert.Equal(before, File.ReadAllBytes(PrefsFile));
            Assert.NotNull(store.SaveProblem);
            Assert.Equal(0, store.SaveCount);
            Assert.Contains(_capture.LinesAt(LogLevel.Error), l => l.StartsWith("Saving preferences failed: ", StringComparison.Ordinal));
            using (var meanwhile = Open())
            {
                Assert.Equal("English", meanwhile.GetString("Language"));
            }

            // The disk is usable again: the change was kept and the quit saves it.
            if (Directory.Exists(temp))
            {
                // The folder has to go first, because File.Delete throws on a directory, whereas
                // it does nothing when the file is missing.
                Directory.Delete(temp, recursive: true);
            }

            File.Delete(temp);
            // No value is set after this, so the "Arabic" read back below can only come from the
            // change kept since the failed save and written on dispose.
            store.CreateTemp = OutsideFile.CreateFresh;
        }

        using var reopened = Open();
        Assert.Equal("Arabic", reopened.GetString("Language"));
    }
}
