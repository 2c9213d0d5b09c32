using System.Globalization;
using Kalimat.CategoryService.Art;
using Kalimat.Platform.Services;

namespace Kalimat.CategoryService.Content;

/// <summary>A player's deck with whatever pictures came with it; missing ones are drawn later.</summary>
internal sealed record PlayerDeck(Deck Deck, StoredPicture? Picture, StoredPicture? ArabicPicture);

/// <summary>
/// Loads players' decks from one folder: *.json in the bundled format or *.txt (name on the first line, a word per line).
/// A broken deck is logged and skipped so one bad file never hides the others.
/// </summary>
internal static class DeckLoader
{
    /// <summary>Index names of players' pictures start with this; bundled picture names may not.</summary>
    public const string GeneratedPicturePrefix = "deck-";

    public const long MaxDeckFileBytes = 1024 * 1024;
    public const long MaxPictureBytes = 4 * 1024 * 1024;

    /// <param name="index">Hashes of pictures from an earlier start; the pictures are hashed again only when they changed.</param>
    public static List<PlayerDeck> Load(string directory, int firstId, Action<string> log, PictureIndex? index = null)
    {
        var result = new List<PlayerDeck>();
        if (!Directory.Exists(directory))
        {
            log($"Decks folder {directory} not found; no players' decks loaded");
            return result;
        }

        // Ids follow the file-name order of every candidate, broken ones included, so fixing or breaking one deck
        // does not renumber the others.
        var files = Directory.GetFiles(directory)
            .Where(f => f.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".txt", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .ToArray();
        // Each file is read, parsed and its pictures hashed on its own, in parallel; results and log lines keep file order.
        var loaded = new PlayerDeck?[files.Length];
        var faults = new string?[files.Length];
        Parallel.For(0, files.Length, i =>
        {
            var file = files[i];
            try
            {
                loaded[i] = LoadOne(directory, file, firstId + i, index);
            }
            catch (ContentException e)
            {
                faults[i] = $"Deck skipped: {e.Message}";
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever one file does, the other decks and the service go on.
                faults[i] = $"Deck skipped: {file}: {e.Message}";
            }
        });
        for (var i = 0; i < files.Length; i++)
        {
            if (loaded[i] is { } deck)
            {
                result.Add(deck);
            }
            else
            {
                log(faults[i]!);
            }
        }

        return result;
    }

    private static PlayerDeck LoadOne(string directory, string file, int id, PictureIndex? index)
    {
        var deck = Parse(directory, file, id);
        // Checked now, but held only as long as it takes: a deck's words are read again when its word list is asked
        // for, so a large decks folder is not held in memory (nor copied by every collection while it loads).
        deck.Words = [];
        deck.ReadWords = () =>
        {
            try
            {
                return Parse(directory, file, id).Words;
            }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
            {
                return null;
            }
        };

        // Pictures named in a JSON deck must be there; otherwise <name>.png and <name>.ar.png are taken when present.
        var stem = Path.GetFileNameWithoutExtension(file);
        var picture = ReadPicture(directory, file, "image", deck.Image.Length > 0 ? deck.Image : null, stem + ".png", index);
        var arabicPicture = ReadPicture(directory, file, "arabic_image", deck.ArabicImage.Length > 0 ? deck.ArabicImage : null, stem + ".ar.png", index);
        // The list always carries time stamps; a deck without its own takes its file's.
        var stamp = File.GetLastWriteTimeUtc(file).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        deck.CreatedAt ??= stamp;
        deck.UpdatedAt ??= stamp;
        deck.Image = PictureName(id, "en");
        deck.ArabicImage = PictureName(id, "ar");
        return new PlayerDeck(deck, picture, arabicPicture);
    }

    private static Deck Parse(string directory, string file, int id)
    {
        var text = DeckParser.DecodeUtf8(file, Read(directory, file, null, Path.GetFileName(file), MaxDeckFileBytes));
        var isJson = file.EndsWith(".json", StringComparison.OrdinalIgnoreCase);
        return isJson ? DeckParser.ParseJson(file, text, DeckSource.Player, id) : DeckParser.ParseText(file, text, id);
    }

    /// <summary>
    /// Reads one file of the decks folder: a regular file, or a link that ends on a regular file
    /// in the same folder, and no more than <paramref name="maxBytes"/> of it.
    /// </summary>
    /// <summary>The bytes of a deck file of the folder, read by the same rules as at loading.</summary>
    internal static byte[] ReadDeckFile(string directory, string file) =>
        Read(directory, Path.GetFileName(file), null, Path.GetFileName(file), MaxDeckFileBytes);

    private static byte[] Read(string directory, string deck, string? field, string name, long maxBytes)
    {
        var path = Path.Combine(directory, name);
        if (File.ResolveLinkTarget(path, returnFinalTarget: true) is { } target)
        {
            var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
            if (!string.Equals(Path.GetDirectoryName(target.FullName), folder, StringComparison.Ordinal))
            {
                throw new ContentException(deck, field, $"{name} is a link to {target.FullName}, outside the decks folder");
            }

            path = target.FullName;
        }

        return OutsideFile.ReadRegular(path, maxBytes, out var problem)
            ?? throw new ContentException(deck, field, field is null ? problem! : $"picture {name}: {problem}");
    }
    public static string PictureName(int id, string language) =>
        string.Create(CultureInfo.InvariantCulture, $"{GeneratedPicturePrefix}{id}-{language}.png");

    private static StoredPicture? ReadPicture(string directory, string file, string field, string? named, string conventional, PictureIndex? index)
    {
        // The parser lets only bare file names through, so the picture lies in the decks folder.
        var name = named ?? conventional;
        var path = Path.Combine(directory, name);
        // A dangling link is there too, and is refused for where it points rather than taken as missing.
        if (!File.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            return named is null ? null : throw new ContentException(file, field, $"picture {named} not found beside the deck");
        }

        // Checked and hashed here; the bytes are read again when the picture is asked for.
        return StoredPicture.Check(path, directory, MaxPictureBytes, out var problem, index)
            ?? throw new ContentException(file, field, $"picture {name}: {problem}");
    }

    /// <summary>
    /// The pictures of players' decks: the ones they bring, and for the others pictures in the bundled style, drawn
    /// when first asked for (kept in <paramref name="files"/> when given) rather than before the service can answer.
    /// </summary>
    public static Dictionary<string, StoredPicture> Pictures(IReadOnlyList<PlayerDeck> decks, Func<ArtFonts> loadFonts, Action<string> log, DrawnPictures? keep = null,
        Action<int, int>? progress = null, DrawnPictureFiles? files = null)
    {
        var pictures = new Dictionary<string, StoredPicture>(StringComparer.Ordinal);
        var painter = keep?.Painter(loadFonts, log) ?? DrawnPictures.NewPainter(loadFonts, log);
        StoredPicture Take(StoredPicture? brought, string title, ArtStyle style)
        {
            if (brought is not null)
            {
                return brought;
            }

            if (keep?.Find(title, style) is { } earlier)
            {
                return earlier;
            }

            var drawn = StoredPicture.Drawn(DrawnKey(title, style), () => Draw(painter, title, style, log), files);
            keep?.Add(title, style, drawn);
            return drawn;
        }

        foreach (var (deck, picture, arabicPicture) in decks)
        {
            var style = deck.Art ?? ArtStyle.ForPlayerDeck(deck.Name);
            pictures[deck.Image] = Take(picture, deck.Name, style);
            pictures[deck.ArabicImage] = Take(arabicPicture, deck.ArabicName, style);
        }

        progress?.Invoke(decks.Count, decks.Count);
        return pictures;
    }

    /// <summary>Everything a drawn picture depends on; a change to the drawing itself changes the version at its start.</summary>
    internal static string DrawnKey(string title, ArtStyle style) =>
        string.Create(CultureInfo.InvariantCulture, $"art-1|{CategoryArt.DefaultSize}|{style.From:x6}|{style.To:x6}|{(int)style.Emblem}|{title}");

    private static byte[]? Draw(Lazy<CategoryArt?> painter, string title, ArtStyle style, Action<string> log)
    {
        if (painter.Value is not { } art)
        {
            return null;
        }

        try
        {
            return art.RenderPng(title, style);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Without its picture the deck still plays; its tile just has none.
            log($"The picture of a players' deck could not be drawn: {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// Pictures drawn for players' decks by title and look, kept between reloads of the decks folder. Bounded: past
/// <see cref="MaxEntries"/> it starts afresh, which only costs drawing again.
/// </summary>
internal sealed class DrawnPictures
{
    public const int MaxEntries = 1000;

    private Lazy<CategoryArt?>? _painter;

    private readonly Dictionary<(string Title, ArtStyle Style), StoredPicture> _pictures = [];
    private readonly Lock _lock = new();

    /// <summary>The painter every load shares: its fonts are loaded once, when something first needs drawing.</summary>
    public Lazy<CategoryArt?> Painter(Func<ArtFonts> loadFonts, Action<string> log)
    {
        lock (_lock)
        {
            return _painter ??= NewPainter(loadFonts, log);
        }
    }

    public static Lazy<CategoryArt?> NewPainter(Func<ArtFonts> loadFonts, Action<string> log) => new(() =>
    {
        try
        {
            return new CategoryArt(loadFonts());
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or IOException)
        {
            // Without drawing the decks still play; their tiles just have no picture.
            log($"Pictures for players' decks could not be drawn: {e.Message}");
            return null;
        }
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public StoredPicture? Find(string title, ArtStyle style)
    {
        lock (_lock)
        {
            return _pictures.GetValueOrDefault((title, style));
        }
    }

    public void Add(string title, ArtStyle style, StoredPicture png)
    {
        lock (_lock)
        {
            if (_pictures.Count >= MaxEntries)
            {
                _pictures.Clear();
            }

            _pictures[(title, style)] = png;
        }
    }
}
