namespace Kalimat.CategoryService.Content;

/// <summary>The decks shipped with the game: categories/*.json in file-name order, their pictures in images/, and version.txt.</summary>
internal sealed class BundledContent
{
    public const string CategoriesFolder = "categories";
    public const string ImagesFolder = "images";
    public const string VersionFile = "version.txt";

    public required IReadOnlyList<Deck> Decks { get; init; }

    /// <summary>Pictures by file name, checked but read again when served; empty when loaded without pictures.</summary>
    public required IReadOnlyDictionary<string, StoredPicture> Pictures { get; init; }

    /// <summary>The published version, without its line break.</summary>
    public required string Version { get; init; }

    /// <summary>The content folder that the build copies next to the program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Loads and checks everything; the first fault stops the load with a message naming file and field.</summary>
    /// <param name="withPictures">False for the content tool, which draws the pictures and so cannot need them yet.</param>
    public static BundledContent Load(string directory, bool withPictures = true)
    {
        if (!Directory.Exists(directory))
        {
            throw new ContentException(directory, null, "content folder not found");
        }

        var version = ReadVersion(Path.Combine(directory, VersionFile));
        var categoriesDir = Path.Combine(directory, CategoriesFolder);
        if (!Directory.Exists(categoriesDir))
        {
            throw new ContentException(categoriesDir, null, "folder not found");
        }

        var files = Directory.GetFiles(categoriesDir, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0)
        {
            throw new ContentException(categoriesDir, null, "holds no category files (*.json)");
        }

        var decks = new List<Deck>(files.Length);
        var owners = new Dictionary<int, string>();
        var pictures = new Dictionary<string, StoredPicture>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var deck = DeckParser.ParseJson(file, DeckParser.DecodeUtf8(file, File.ReadAllBytes(file)), DeckSource.Bundled);
            if (!owners.TryAdd(deck.Id, file))
            {
                throw new ContentException(file, "id", $"{deck.Id} is already the id of {Path.GetFileName(owners[deck.Id])}");
            }

            if (withPictures)
            {
                AddPicture(directory, file, "image", deck.Image, pictures);
                AddPicture(directory, file, "arabic_image", deck.ArabicImage, pictures);
            }

            decks.Add(deck);
        }

        return new BundledContent { Decks = decks, Pictures = pictures, Version = version };
    }

    private static string ReadVersion(string path)
    {
        if (!File.Exists(path))
        {
            throw new ContentException(path, null, "file not found");
        }

        var text = DeckParser.DecodeUtf8(path, File.ReadAllBytes(path));
        // The game drops exactly the last character of the file, so the file must end in one bare line feed.
        if (!text.EndsWith('\n') || text.Length < 2 || text[..^1].AsSpan().IndexOfAny('\r', '\n') >= 0
            || text[..^1].Trim() != text[..^1])
        {
            throw new ContentException(path, null, "must hold the version followed by exactly one line feed");
        }

        return text[..^1];
    }

    private static void AddPicture(string directory, string file, string field, string name, Dictionary<string, StoredPicture> pictures)
    {
        if (pictures.ContainsKey(name))
        {
            return;
        }

        var path = Path.Combine(directory, ImagesFolder, name);
        if (!File.Exists(path))
        {
            throw new ContentException(file, field, $"picture {ImagesFolder}/{name} not found");
        }

        var picture = StoredPicture.Check(path, null, StoredPicture.MaxBundledBytes, out var fault)
            ?? throw new ContentException(file, field, $"{ImagesFolder}/{name}: {fault}");
        pictures.Add(name, picture);
    }
}
