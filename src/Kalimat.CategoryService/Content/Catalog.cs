using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Kalimat.CategoryService.Art;

namespace Kalimat.CategoryService.Content;

/// <summary>
/// Everything the service answers with, loaded and checked once at start: categories in list order (a deck's word
/// answer is written when asked for, a players' deck's words read from its file again), and the pictures by name
/// (checked and hashed; read from their files when asked for).
/// </summary>
internal sealed class Catalog
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Arabic stays readable in the answers instead of turning into \u escapes.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private readonly Dictionary<int, Deck> _byId;

    private Catalog(IReadOnlyList<Deck> decks, IReadOnlyDictionary<string, StoredPicture> pictures, string version)
    {
        Decks = decks;
        Pictures = pictures;
        Version = version;
        VersionBytes = Encoding.UTF8.GetBytes(version + "\n");
        _byId = decks.ToDictionary(d => d.Id);
    }

    public IReadOnlyList<Deck> Decks { get; }

    public IReadOnlyDictionary<string, StoredPicture> Pictures { get; }

    public string Version { get; }

    public byte[] VersionBytes { get; }

    /// <summary>Bundled content must be sound (a fault throws); players' decks are best effort (faults are logged).</summary>
    public static Catalog Load(string contentDirectory, string? decksDirectory, Action<string> log, string? fontsDirectory = null) =>
        Load(BundledContent.Load(contentDirectory), decksDirectory, log, fontsDirectory, null);

    /// <summary>
    /// The catalog over content already loaded, with the players' decks read again; <paramref name="drawn"/> keeps
    /// pictures drawn by an earlier load, so a reload after one deck changed draws only that deck's pictures.
    /// </summary>
    public static Catalog Load(BundledContent bundled, string? decksDirectory, Action<string> log, string? fontsDirectory, DrawnPictures? drawn,
        Action<int, int>? progress = null, DrawnPictureFiles? files = null, PictureIndex? index = null)
    {
        var decks = new List<Deck>(bundled.Decks);
        var pictures = new Dictionary<string, StoredPicture>(bundled.Pictures, StringComparer.Ordinal);
        if (decksDirectory is not null)
        {
            // Above every bundled id, so players' decks can never take a bundled category's id.
            var firstId = Math.Max(DeckParser.FirstPlayerDeckId, bundled.Decks.Max(d => d.Id) + 1);
            var players = DeckLoader.Load(decksDirectory, firstId, log, index);
            index?.Save();
            progress?.Invoke(0, players.Count);
            foreach (var (name, picture) in DeckLoader.Pictures(players, () => ArtFonts.Load(fontsDirectory), log, drawn, progress, files))
            {
                pictures[name] = picture;
            }

            decks.AddRange(players.Select(p => p.Deck));
            if (players.Count > 0)
            {
                log($"Loaded {players.Count} players' decks from {decksDirectory}");
            }
        }

        return new Catalog(decks, pictures, bundled.Version);
    }

    public bool HasDeck(int id) => _byId.ContainsKey(id);

    /// <summary>
    /// The word answer of a deck, written now (a players' deck's words read from its file again): a large catalogue
    /// answers its list without writing every deck's. False for an unknown id and for a players' deck whose file is
    /// gone or no longer a deck.
    /// </summary>
    public bool TryGetWords(int id, out byte[] json)
    {
        json = [];
        if (!_byId.TryGetValue(id, out var deck) || (deck.ReadWords is { } read ? read() : deck.Words) is not { } words)
        {
            return false;
        }

        json = WordsJson(words);
        return true;
    }

    /// <summary>
    /// Draws, in list order and on a few workers at once, the pictures drawn on demand that are not drawn yet, so the
    /// requests that follow the list mostly find them ready.
    /// </summary>
    public void PreparePictures(CancellationToken ct)
    {
        var drawn = Decks.SelectMany(d => new[] { d.Image, d.ArabicImage })
            .Select(name => Pictures.GetValueOrDefault(name))
            .Where(p => p is { IsDrawn: true })
            .ToList();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2), CancellationToken = ct };
        try
        {
            Parallel.ForEach(drawn, options, p => p!.Prepare());
        }
        catch (OperationCanceledException)
        {
            // The service stops.
        }
    }

    /// <summary>
    /// The category list; picture addresses are absolute, under <paramref name="publicBase"/>, and end in
    /// <c>?v=</c> and the picture's fingerprint when <paramref name="fingerprint"/> gives one.
    /// </summary>
    public byte[] CategoryListJson(Uri publicBase, Func<string, string?>? fingerprint = null)
    {
        var images = new Uri(publicBase, "images/");
        var imagesText = images.AbsoluteUri;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteStartArray("data");
            foreach (var deck in Decks)
            {
                json.WriteStartObject();
                json.WriteNumber("id", deck.Id);
                json.WriteNumber("parent_id", deck.ParentId);
                json.WriteString("name", deck.Name);
                json.WriteString("arabic_name", deck.ArabicName);
                json.WriteString("image", deck.Image);
                json.WriteString("arabic_image", deck.ArabicImage);
                json.WriteString("description", deck.Description);
                json.WriteString("arabic_description", deck.ArabicDescription);
                WriteOptional(json, "created_at", deck.CreatedAt);
                WriteOptional(json, "updated_at", deck.UpdatedAt);
                json.WriteString("image_url", PictureUrl(images, imagesText, deck.Image, fingerprint));
                json.WriteString("arabic_image_url", PictureUrl(images, imagesText, deck.ArabicImage, fingerprint));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>A picture that could not be drawn gets no address, which the game treats as a failed picture.</summary>
    private string? PictureUrl(Uri images, string imagesText, string name, Func<string, string?>? fingerprint)
    {
        if (!Pictures.ContainsKey(name))
        {
            return null;
        }

        var url = PictureAddress(images, imagesText, name);
        return fingerprint?.Invoke(name) is { } v ? url + "?v=" + Uri.EscapeDataString(v) : url;
    }

    /// <summary>
    /// The address of a picture under <paramref name="images"/> (whose text is <paramref name="imagesText"/>). A name of
    /// letters, digits, '-', '_' and inner dots is put after it as it is, which is what resolving it gives; any other
    /// name is escaped and resolved (a list of thousands of pictures is written without resolving each).
    /// </summary>
    internal static string PictureAddress(Uri images, string imagesText, string name) =>
        name.Length > 0 && name[0] != '.' && name.AsSpan().IndexOfAnyExcept(PlainNameCharacters) < 0
            ? imagesText + name
            : new Uri(images, Uri.EscapeDataString(name)).AbsoluteUri;

    private static readonly System.Buffers.SearchValues<char> PlainNameCharacters =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_.");

    private static void WriteOptional(Utf8JsonWriter json, string name, string? value)
    {
        if (value is null)
        {
            json.WriteNull(name);
        }
        else
        {
            json.WriteString(name, value);
        }
    }

    private static byte[] WordsJson(IReadOnlyList<DeckWord> words)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteStartArray("data");
            for (var i = 0; i < words.Count; i++)
            {
                json.WriteStartObject();
                // Word ids are positions in the deck; the game shows them nowhere.
                json.WriteNumber("id", i + 1);
                var word = words[i];
                json.WriteString("name", word.Name);
                // The other language's form rides beside the played name; a word without one carries no member.
                if (word.Other is { } other)
                {
                    json.WriteString(DeckWord.Member(word.Language), other);
                }

                // Likewise the level: a deck that gives none sends none.
                if (word.Level != 0)
                {
                    json.WriteNumber(DeckWord.LevelMember, word.Level);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }
}
