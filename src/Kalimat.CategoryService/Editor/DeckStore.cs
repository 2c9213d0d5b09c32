using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Kalimat.CategoryService.Content;

namespace Kalimat.CategoryService.Editor;

/// <summary>A refused change to the decks folder: the HTTP status, a code the page words, and an English text.</summary>
internal sealed class StoreRefusal(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
}

/// <summary>One deck file of the folder as the editor lists it.</summary>
internal sealed record StoredDeck(string Name, string Format, string? Title, int Words, string? Problem);

/// <summary>
/// The players' decks folder as the editor changes it. A deck is named by a plain file name without its extension;
/// every write goes to a temporary file in the folder that is then renamed over the deck, the previous version is
/// kept as NAME.json.bak, and no path is ever built from anything but a checked name.
/// </summary>
internal sealed partial class DeckStore(string folder)
{
    public const int MaxDecks = 200;
    public const int MaxNameLength = 64;
    public const string BackupSuffix = ".bak";

    private readonly Lock _lock = new();

    public string Folder { get; } = Path.GetFullPath(folder);

    // Letters and digits of any script, with spaces, '-' and '_' inside: no dots, slashes or other path syntax.
    [GeneratedRegex(@"^[\p{L}\p{N}][\p{L}\p{M}\p{N} _-]*$")]
    private static partial Regex PlainName();

    public static bool IsPlainName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name.Trim() == name && PlainName().IsMatch(name);

    public IReadOnlyList<StoredDeck> List()
    {
        if (!Directory.Exists(Folder))
        {
            return [];
        }

        var result = new List<StoredDeck>();
        foreach (var file in DeckFiles())
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var format = Path.GetExtension(file).TrimStart('.').ToLowerInvariant();
            try
            {
                Parse(file, out var deck);
                result.Add(new StoredDeck(name, format, deck.Name, deck.Words.Count, null));
            }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
            {
                result.Add(new StoredDeck(name, format, null, 0, e is ContentException c ? Reason(c) : e.Message));
            }
        }

        return result;
    }

    /// <summary>The deck of that name as the editor shows it; a file the loader refuses is refused the same way.</summary>
    public EditorDeck Read(string name)
    {
        var file = Found(name);
        try
        {
            var text = Parse(file, out _);
            return EditorDeck.FromFile(Path.GetFileName(file), text, IsJson(file));
        }
        catch (ContentException e)
        {
            throw new StoreRefusal(422, "broken", "the deck file cannot be read: " + Reason(e));
        }
    }

    /// <summary>The file's bytes as they lie in the folder, for downloading.</summary>
    public (byte[] Bytes, string FileName) Raw(string name)
    {
        var file = Found(name);
        try
        {
            return (Bytes(file), Path.GetFileName(file));
        }
        catch (ContentException e)
        {
            throw new StoreRefusal(422, "broken", "the deck file cannot be read: " + Reason(e));
        }
    }

    /// <summary>Writes NAME.json; a text deck of the same name is kept as NAME.txt.bak, since the JSON one replaces it.</summary>
    public void Save(string name, byte[] bytes)
    {
        CheckName(name);
        if (bytes.Length > EditorDeck.MaxFileBytes)
        {
            throw new StoreRefusal(413, "too_large", "the deck would be larger than 1 MB; nothing was written");
        }

        lock (_lock)
        {
            var target = PathOf(name, ".json");
            if (Existing(name) is null)
            {
                CheckRoomForOneMore();
            }

            WriteReplacing(target, bytes);
            var text = PathOf(name, ".txt");
            if (File.Exists(text))
            {
                File.Move(text, text + BackupSuffix, overwrite: true);
            }
        }
    }

    /// <summary>Moves the deck (and pictures lying beside it under its name) to a new name that is free.</summary>
    public void Rename(string name, string to)
    {
        CheckName(to);
        lock (_lock)
        {
            var file = FoundWithNameFree(name, to);

            File.Move(file, PathOf(to, Path.GetExtension(file)));
            foreach (var picture in new[] { ".png", ".ar.png" })
            {
                var from = PathOf(name, picture);
                if (File.Exists(from) && !File.Exists(PathOf(to, picture)))
                {
                    File.Move(from, PathOf(to, picture));
                }
            }
        }
    }

    public void Duplicate(string name, string to)
    {
        CheckName(to);
        lock (_lock)
        {
            var file = FoundWithNameFree(name, to);

            CheckRoomForOneMore();
            byte[] bytes;
            try
            {
                bytes = Bytes(file);
            }
            catch (ContentException e)
            {
                throw new StoreRefusal(422, "broken", "the deck file cannot be read: " + Reason(e));
            }

            WriteReplacing(PathOf(to, Path.GetExtension(file)), bytes);
        }
    }

    /// <summary>Deleting keeps the file as its backup, so nothing a player wrote is lost by one click.</summary>
    public void Delete(string name)
    {
        lock (_lock)
        {
            var file = Found(name);
            File.Move(file, file + BackupSuffix, overwrite: true);
        }
    }

    private static string Reason(ContentException e) => e.Field is null ? e.Reason : $"{e.Field}: {e.Reason}";

    private static bool IsJson(string file) => file.EndsWith(".json", StringComparison.OrdinalIgnoreCase);

    // A pipe, a device or a link out of the folder is refused as the loader refuses it, so no request can hang on it
    // or read without end.
    private byte[] Bytes(string file) => DeckLoader.ReadDeckFile(Folder, file);

    /// <summary>The deck file's text, checked as the loader checks it.</summary>
    private string Parse(string file, out Deck deck)
    {
        var shown = Path.GetFileName(file);
        var text = DeckParser.DecodeUtf8(shown, Bytes(file));
        deck = IsJson(file) ? DeckParser.ParseJson(shown, text, DeckSource.Player, 0) : DeckParser.ParseText(shown, text, 0);
        return text;
    }

    private IEnumerable<string> DeckFiles() =>
        Directory.GetFiles(Folder)
            .Where(f => IsJson(f) || f.EndsWith(".txt", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal);

    private static void CheckName(string name)
    {
        if (!IsPlainName(name))
        {
            throw new StoreRefusal(400, "bad_name",
                $"a deck name is a plain file name of at most {MaxNameLength} letters, digits, spaces, '-' or '_'");
        }
    }

    // The deck's file; refused when there is none.
    private string Found(string name) => Existing(name) ?? throw new StoreRefusal(404, "not_found", $"there is no deck called {name}");

    // The deck's file, when the name it is to be copied or moved to is free.
    private string FoundWithNameFree(string name, string to)
    {
        var file = Found(name);
        if (Existing(to) is not null)
        {
            throw new StoreRefusal(409, "exists", $"a deck called {to} exists already");
        }

        return file;
    }

    /// <summary>The JSON file of the deck, else its text file, else null.</summary>
    private string? Existing(string name)
    {
        CheckName(name);
        foreach (var extension in new[] { ".json", ".txt" })
        {
            var path = PathOf(name, extension);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>A path in the folder from a checked name; the final test keeps any mistake above from leaving it.</summary>
    private string PathOf(string name, string extension)
    {
        var path = Path.GetFullPath(Path.Combine(Folder, name + extension));
        if (!string.Equals(Path.GetDirectoryName(path), Folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            throw new StoreRefusal(400, "bad_name", "a deck name must stay inside the decks folder");
        }

        return path;
    }

    private void CheckRoomForOneMore()
    {
        if (Directory.Exists(Folder) && DeckFiles().Count() >= MaxDecks)
        {
            throw new StoreRefusal(409, "too_many_decks", $"the folder holds {MaxDecks} decks already, the most it takes; delete one first");
        }
    }

    /// <summary>Writes a temporary file beside the target and renames it over; the previous version becomes the backup.</summary>
    private void WriteReplacing(string target, byte[] bytes)
    {
        Directory.CreateDirectory(Folder);
        var temporary = Path.Combine(Folder, "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + ".tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            // Renames only, never a write through an existing name: a link lying in the folder is moved, not followed.
            if (File.Exists(target))
            {
                File.Move(target, target + BackupSuffix, overwrite: true);
            }

            File.Move(temporary, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }
}
