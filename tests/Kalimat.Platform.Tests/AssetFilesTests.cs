/*
 * Runs FolderAssetFiles against real files in a temporary folder that each test makes and removes.
 * Both limits, the number of files listed and the bytes read, are tried at the exact value and one
 * below it.
 */
namespace Kalimat.Platform.Tests;

/// <summary>Asset files are listed in a fixed order and read within their bounds.</summary>
public sealed class AssetFilesTests
{
    private readonly FolderAssetFiles _files = new();

    [Fact]
    public void A_folder_lists_its_files_of_one_extension_in_ordinal_order_and_a_missing_one_lists_none()
    {
        using var folder = new TempFolder();
        // Ordinal order puts "B" (66) before "a" (97). The names need a file system that tells
        // b.json from B.json.
        foreach (var name in new[] { "b.json", "a.json", "B.json", "c.txt" })
        {
            File.WriteAllText(folder.File(name), "{}");
        }

        // A folder with a matching name is neither listed nor counted, or the limit of 3 would be
        // passed.
        Directory.CreateDirectory(folder.File("d.json"));

        Assert.Equal(["B.json", "a.json", "b.json"], _files.List(folder.Path, ".json", 3).Select(Path.GetFileName));
        Assert.Empty(_files.List(folder.File("absent"), ".json", 3));
        // Too many files is an error, not a shortened list.
        var error = Assert.Throws<InvalidDataException>(() => _files.List(folder.Path, ".json", 2));
        Assert.Contains("more than 2 .json files", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_is_read_whole_up_to_its_limit_and_a_missing_one_reads_as_none()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("clip.wav"), [1, 2, 3, 4]);

        Assert.Equal([1, 2, 3, 4], _files.Read(folder.File("clip.wav"), 4));
        Assert.Null(_files.Read(folder.File("absent.wav"), 4));
        var error = Assert.Throws<InvalidDataException>(() => _files.Read(folder.File("clip.wav"), 3));
        Assert.Contains("clip.wav cannot be read: larger than", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_or_a_link_where_a_file_should_be_is_refused_naming_it()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("real.wav"), [1]);
        // The link's target is a readable one-byte file, so it is the link itself that is refused.
        File.CreateSymbolicLink(folder.File("link.wav"), folder.File("real.wav"));
        Directory.CreateDirectory(folder.File("folder.wav"));

        foreach (var name in new[] { "link.wav", "folder.wav" })
        {
            var error = Assert.Throws<InvalidDataException>(() => _files.Read(folder.File(name), 16));
            Assert.Contains(name + " cannot be read", error.Message, StringComparison.Ordinal);
        }
    }
}
