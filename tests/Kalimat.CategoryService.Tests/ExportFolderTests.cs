/*
 * Tests where a static export may write and which names and values it accepts. StaticExport.Run is
 * tried on prepared target paths, ExportFolder directly on single writes, and StaticSite and
 * NginxSite on the text checks alone. The file tests work below one temporary root, with a folder
 * named "outside" in two of them that must stay empty to show that no link was followed.
 */
using Kalimat.CategoryService.Export;

namespace Kalimat.CategoryService.Tests;

/// <summary>Where an export may write: a new or empty folder, never through a link, never over a file.</summary>
public sealed class ExportFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so every case starts with its own
    /// empty root.
    /// </summary>
    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    /// <summary>Each case prepares the target path below the test's folder; null means the export takes it.</summary>
    public static TheoryData<string, string?> Targets => new()
    {
        { "missing", null },
        { "missing-parents", null },
        { "empty", null },
        { "holding-a-file", "is not empty" },
        { "holding-an-empty-folder", "is not empty" },
        { "a-file", "is a file" },
        { "a-link-to-an-empty-folder", "is a link" },
        { "a-dangling-link", "is a link" },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_export_writes_only_into_a_new_or_empty_folder(string target, string? refusal)
    {
        // Made for every target, not just the link case, so that the check at the end can run
        // unconditionally.
        var outside = Directory.CreateDirectory(_root.File("outside")).FullName;
        // "missing" has no case in the switch: the path is simply left uncreated.
        var path = _root.File(target);
        switch (target)
        {
            case "missing-parents":
                path = _root.File("a/b/c");
                break;
            case "empty":
                Directory.CreateDirectory(path);
                break;
            case "holding-a-file":
                _root.Write(target + "/keep.txt", "mine");
                break;
            case "holding-an-empty-folder":
                // Creates the target and "sub" in one call. The target then holds no file at all
                // and must still count as not empty.
                Directory.CreateDirectory(Path.Combine(path, "sub"));
                break;
            case "a-file":
                _root.Write(target, "mine");
                break;
            case "a-link-to-an-empty-folder":
                Directory.CreateSymbolicLink(path, outside);
                break;
            case "a-dangling-link":
                // The link's target does not exist, so a check that follows links would take the
                // path for free; the link itself has to be noticed.
                File.CreateSymbolicLink(path, _root.File("nowhere"));
                break;
        }

        // Taken after the case is set up and before the export runs, so a difference can only come
        // from the export.
        var before = Snapshot();
        // Kept as a delegate so that one branch can call it for its counts and the other can hand
        // it to Assert.Throws.
        var run = () => StaticExport.Run(new ExportOptions { Folder = path, PublicBase = "http://127.0.0.1:8080/" });
        if (refusal is null)
        {
            var (categories, pictures) = run();
            Assert.True(categories > 0 && pictures > 0);
            Assert.True(File.Exists(Path.Combine(path, StaticExport.SiteFolder, StaticSite.CategoryList)));
            Assert.True(File.Exists(Path.Combine(path, StaticExport.NginxFile)));
        }
        else
        {
            var e = Assert.Throws<IOException>(() => run());
            Assert.Contains(refusal, e.Message, StringComparison.Ordinal);
            // A refusal must come before anything is created. The comparison covers paths, not
            // file contents.
            Assert.Equal(before, Snapshot());
        }

        Assert.Empty(Directory.EnumerateFileSystemEntries(outside));
    }

    [Fact]
    public void A_write_never_replaces_a_file_nor_follows_a_link_that_appeared_meanwhile()
    {
        var outside = Directory.CreateDirectory(_root.File("outside")).FullName;
        var folder = ExportFolder.Open(_root.File("export"));
        // The "site" folder does not exist yet; the write makes it, which is why later writes
        // below it are allowed while those below "linked" are not.
        folder.Write("site/version.txt", "1\n"u8);
        Assert.Throws<IOException>(() => folder.Write("site/version.txt", "2\n"u8));
        // The first text must survive, so the refused write may not have truncated the file before
        // failing.
        Assert.Equal("1\n", File.ReadAllText(_root.File("export/site/version.txt")));

        // A folder the export did not make (here a link to elsewhere) is never written below.
        Directory.CreateSymbolicLink(_root.File("export/linked"), outside);
        Assert.Throws<IOException>(() => folder.Write("linked/x", "x"u8));
        // Here the parent is the export's own folder and only the last name is a link. Following
        // it would create "made" in the outside folder, which the last check would find.
        File.CreateSymbolicLink(_root.File("export/site/dangling"), Path.Combine(outside, "made"));
        Assert.Throws<IOException>(() => folder.Write("site/dangling", "x"u8));
        Assert.Empty(Directory.EnumerateFileSystemEntries(outside));
    }

    /// <summary>
    /// The rows cover parent and current-folder steps, empty names, an absolute path, and a
    /// backslash, space and null character inside a name. "a/../../x" matters because its first
    /// step looks harmless and only the whole path climbs out.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("./x")]
    [InlineData("")]
    [InlineData("a//b")]
    [InlineData("/etc/x")]
    [InlineData("a\\b")]
    [InlineData("a/b c")]
    [InlineData("a\0b")]
    public void A_path_of_anything_but_plain_names_is_refused(string relative)
    {
        var folder = ExportFolder.Open(_root.File("export"));
        Assert.Throws<ArgumentException>(() => folder.Write(relative, "x"u8));
        // The root exists once opened, so an empty listing shows that the path was refused as a
        // whole: "a/b c" did not even leave the folder "a" behind.
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Root));
    }

    /// <summary>
    /// Single dots inside a name pass, as in "a_b.v2.png", but a leading dot or two in a row do
    /// not. The last row is an Arabic letter, refused although it has no upper case.
    /// </summary>
    [Theory]
    [InlineData("animals-en.png", true)]
    [InlineData("deck-1001-ar.png", true)]
    [InlineData("a_b.v2.png", true)]
    [InlineData("Animals.png", false)]
    [InlineData(".hidden.png", false)]
    [InlineData("..png", false)]
    [InlineData("a..b.png", false)]
    [InlineData("..", false)]
    [InlineData("a/b.png", false)]
    [InlineData("a b.png", false)]
    [InlineData("a$b.png", false)]
    [InlineData("\u0635.png", false)]
    public void Only_plain_lower_case_picture_names_become_files(string name, bool plain)
    {
        Assert.Equal(plain, StaticSite.IsPictureName(name));
    }

    /// <summary>What goes into nginx's site must mean there what it says: no variable, quote or statement slips in.</summary>
    [Theory]
    [InlineData("folder", "/srv/kalimat/site", true)]
    [InlineData("folder", "/srv/my catalogue/site", true)]
    [InlineData("folder", "/srv/$kalimat_key/site", false)]
    [InlineData("folder", "/srv/a\"; include /etc/passwd; \"/site", false)]
    [InlineData("folder", "/srv/a\\b", false)]
    [InlineData("folder", "relative/site", false)]
    [InlineData("folder", "/srv/a\nb", false)]
    [InlineData("listen", "80", true)]
    [InlineData("listen", "127.0.0.1:8080", true)]
    [InlineData("listen", "[::1]:8080", true)]
    [InlineData("listen", "localhost:8080", true)]
    [InlineData("listen", "0", false)]
    [InlineData("listen", "65536", false)]
    [InlineData("listen", "80; include /etc/passwd", false)]
    [InlineData("listen", "example.org:80", false)]
    [InlineData("base", "https://kalimat.example.org/", true)]
    [InlineData("base", "http://127.0.0.1:8080/kalimat/v1.2/", true)]
    [InlineData("base", "http://[::1]:8080/", true)]
    [InlineData("base", "http://h.example/a%20b/", false)]
    [InlineData("base", "http://h.example/a$b/", false)]
    [InlineData("base", "http://h.example/a;b/", false)]
    [InlineData("base", "http://h_x.example/", false)]
    public void Only_what_nginx_reads_as_written_goes_into_its_site(string what, string value, bool taken)
    {
        // The checks answer in opposite senses: two return a reason or null, IsListen returns true
        // for a good value. They are brought to one meaning here, so "listen" is negated. Its rows
        // "0" and "65536" lie just outside the port range 1 to 65535. Anything else is taken as a
        // base and must parse as an absolute URI, or the Uri constructor throws first.
        var refused = what switch
        {
            "folder" => NginxSite.FolderRefusal(value) is not null,
            "listen" => !NginxSite.IsListen(value),
            _ => NginxSite.Refusal(new Uri(value)) is not null,
        };
        Assert.Equal(taken, !refused);
    }

    /// <summary>
    /// The file system promises no order of entries, so they are sorted ordinally to make two
    /// snapshots comparable item by item.
    /// </summary>
    private List<string> Snapshot() =>
        [.. Directory.EnumerateFileSystemEntries(_root.Path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];
}
