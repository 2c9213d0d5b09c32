using System.Globalization;
using Kalimat.CategoryService.Http;

namespace Kalimat.CategoryService.Export;

/// <summary>
/// The service's answers as files: each at the path of its route relative to the public base address, with the
/// bytes, type, validator and cache rule the running service sends. Built from the service's own <see cref="Answers"/>,
/// so the two never differ.
/// </summary>
internal sealed class StaticSite
{
    public const string CategoryList = "api/category";
    public const string WordsFolder = "api/sub_category";
    public const string PicturesFolder = "images";
    public const string VersionFile = "version.txt";
    public const string HealthFile = "healthz";

    private StaticSite(Resource list, Resource version, byte[] health, IReadOnlyList<(int Id, Resource Words)> words,
        IReadOnlyList<(string Name, Resource Picture)> pictures)
    {
        List = list;
        Version = version;
        Health = health;
        Words = words;
        Pictures = pictures;
    }

    public Resource List { get; }

    public Resource Version { get; }

    /// <summary>The health answer, which carries no validator and is never cached.</summary>
    public byte[] Health { get; }

    /// <summary>The word lists in id order.</summary>
    public IReadOnlyList<(int Id, Resource Words)> Words { get; }

    /// <summary>The pictures in name order.</summary>
    public IReadOnlyList<(string Name, Resource Picture)> Pictures { get; }

    /// <summary>The files of the answers; a picture whose name could not be a file name stops the export.</summary>
    public static StaticSite From(Answers answers)
    {
        // The running service reads pictures from their files when asked; an export reads each once, as it is now.
        var pictures = answers.Pictures.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => (p.Key, p.Value.Read(out var problem) is { } png
                ? new Resource(png.Bytes, "image/png", CachePolicy.Picture, (png.ETag, png.Fingerprint))
                : throw new InvalidOperationException($"the picture '{p.Key}' cannot be read: {problem}")))
            .ToList();
        foreach (var (name, _) in pictures)
        {
            if (!IsPictureName(name))
            {
                throw new InvalidOperationException($"the picture name '{name}' cannot be a file name");
            }
        }

        var words = answers.Words.OrderBy(w => w.Key).Select(w => (w.Key, w.Value)).ToList();
        return new StaticSite(answers.List, answers.Version, answers.Health, words, pictures);
    }

    /// <summary>Picture names as the content allows them: lower-case letters, digits, '-', '_' and dots, never a dot name.</summary>
    public static bool IsPictureName(string name) =>
        ExportFolder.IsPlainName(name) && name.Length <= 128 && !name.StartsWith('.')
        && !name.Contains("..", StringComparison.Ordinal) && !name.Any(char.IsAsciiLetterUpper);

    public static string WordsPath(int id) => WordsFolder + "/" + id.ToString(CultureInfo.InvariantCulture);

    public static string PicturePath(string name) => PicturesFolder + "/" + name;

    /// <summary>Every file with its path: the list, the version, the health answer, the word lists and the pictures.</summary>
    public IEnumerable<(string Path, byte[] Body)> Files()
    {
        yield return (CategoryList, List.Body);
        yield return (VersionFile, Version.Body);
        yield return (HealthFile, Health);
        foreach (var (id, words) in Words)
        {
            yield return (WordsPath(id), words.Body);
        }

        foreach (var (name, picture) in Pictures)
        {
            yield return (PicturePath(name), picture.Body);
        }
    }
}
