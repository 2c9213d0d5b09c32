/*
 * Puts troublesome files beside sound decks and checks that loading ends, skips the bad one with a
 * logged reason and keeps the rest. Plant creates the file for a named case and returns the name
 * to look for in the log. Most cases call DeckLoader.Load directly; the last two tests go through
 * the embedded service, one with an endless file and one with decks loaded after the start.
 */
using System.Net.Sockets;
using System.Text;
using Kalimat.CategoryService.Content;

namespace Kalimat.CategoryService.Tests;

/// <summary>
/// What a player (or anyone who can write the decks folder) may put there beside a sound deck:
/// the service reads only bounded regular files of the folder, skips the bad one naming it and
/// why, and loads the others.
/// </summary>
public sealed class HostileDeckTests : IDisposable
{
    private readonly TempFolder _decks = new();
    /// <summary>
    /// Holds link targets that are ordinary readable files but lie beyond the decks folder.
    /// </summary>
    private readonly TempFolder _outside = new();
    /// <summary>
    /// A field rather than a local, because the socket has to stay open after Plant returns, until
    /// the loader has looked at it.
    /// </summary>
    private Socket? _socket;

    public void Dispose()
    {
        _socket?.Dispose();
        _decks.Dispose();
        _outside.Dispose();
    }

    /// <summary>
    /// The first value selects the case in Plant, the second is the part of the log line that must
    /// explain the skip. A link is judged by where it leads: "link-to-fifo" stays inside the folder
    /// and is therefore refused for being a pipe, not for its place.
    /// </summary>
    public static TheoryData<string, string> Cases() => new()
    {
        { "fifo", "not a regular file (a named pipe)" },
        { "socket", "not a regular file (a socket)" },
        { "device-link", "outside the decks folder" },
        { "passwd-link", "outside the decks folder" },
        { "link-to-fifo", "not a regular file (a named pipe)" },
        { "picture-device-link", "outside the decks folder" },
        { "over-size", "larger than 1 MiB" },
        { "invalid-utf8", "not valid UTF-8 text" },
        { "json-invalid-utf8", "not valid UTF-8 text" },
        { "json-lone-surrogate", "a string holds invalid UTF-8 or a lone surrogate" },
        { "json-surrogate-name", "a string holds invalid UTF-8 or a lone surrogate" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_bad_file_in_the_decks_folder_is_skipped_by_name_and_the_others_load(string kind, string reason)
    {
        _decks.Write("a-fine.txt", "Fine\nOne\nTwo\n");
        var bad = Plant(kind);
        var log = new List<string>();

        // A pipe or a device would block or never end: the load runs aside so a fault fails the test instead of hanging it.
        var loaded = await Task.Run(() => DeckLoader.Load(_decks.Path, 1000, log.Add)).WaitAsync(TimeSpan.FromMinutes(1));

        // The exact list also proves that nothing of the bad deck came through. In
        // "picture-device-link" the text is sound, yet the deck "Pictured" must be missing because
        // of its picture.
        Assert.Equal(["Fine"], loaded.Select(d => d.Deck.Name));
        Assert.Contains(log, line => line.StartsWith("Deck skipped:", StringComparison.Ordinal)
            && line.Contains(bad, StringComparison.Ordinal) && line.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_to_a_deck_inside_the_folder_is_read()
    {
        // The extension ".data" keeps this file from being loaded as a deck by itself, so the two
        // results expected below come from the two links.
        var target = _decks.Write("real.data", "Linked\nOne\nTwo\n");
        // One link is relative to its own folder and the other holds the full path; both must
        // resolve to a place inside the decks folder.
        File.CreateSymbolicLink(Path.Combine(_decks.Path, "linked.txt"), "real.data");
        File.CreateSymbolicLink(Path.Combine(_decks.Path, "absolute.txt"), target);
        var log = new List<string>();

        var loaded = DeckLoader.Load(_decks.Path, 1000, log.Add);

        Assert.Empty(log);
        Assert.Equal(["Linked", "Linked"], loaded.Select(d => d.Deck.Name));
    }

    [Fact]
    public async Task The_standalone_service_starts_beside_a_deck_that_never_ends()
    {
        // This source never reaches an end, so a loader that read it through would keep StartAsync
        // from returning.
        File.CreateSymbolicLink(Path.Combine(_decks.Path, "random.txt"), "/dev/urandom");
        _decks.Write("b-fine.txt", "Fine\nOne\nTwo\n");
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();

        await using var service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions { DecksDirectory = _decks.Path, Log = log.Enqueue });

        Assert.Contains(log, l => l.StartsWith("Deck skipped:", StringComparison.Ordinal) && l.Contains("random.txt", StringComparison.Ordinal));
        using var client = new HttpClient();
        Assert.Contains("\"Fine\"", await client.GetStringAsync(service.CategoryListUrl), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_service_that_reads_its_decks_after_starting_reports_them_and_serves_them_when_ready()
    {
        // Two-digit names make "deck19.txt" the last in name order, so finding "Deck 19" in the
        // list suggests that the loading was complete.
        for (var i = 0; i < 20; i++)
        {
            _decks.Write($"deck{i:00}.txt", $"Deck {i:00}\nOne\nTwo\n");
        }

        // Progress may be reported from the loading thread while the test is waiting for its
        // answer, hence a concurrent queue.
        var reports = new System.Collections.Concurrent.ConcurrentQueue<(int Done, int Total)>();
        await using var service = await EmbeddedCategoryService.StartAsync(new CategoryServiceOptions
        {
            DecksDirectory = _decks.Path,
            LoadDecksAfterStart = true,
            DeckProgress = (done, total) => reports.Enqueue((done, total)),
        });

        // A request made meanwhile waits for the decks instead of failing.
        using var client = new HttpClient();
        // Must come before DecksLoaded is awaited; the other way round, the request would no
        // longer show that the service holds an early caller back.
        var list = await client.GetStringAsync(service.CategoryListUrl);
        await service.DecksLoaded;
        Assert.Contains("\"Deck 19\"", list, StringComparison.Ordinal);
        // The total has to be known from the first report on, not grow as files are found; the
        // last step is then (20, 20).
        Assert.All(reports, r => Assert.Equal(20, r.Total));
        Assert.Contains((20, 20), reports);
    }

    // Puts the case's file in the decks folder and returns its name.
    private string Plant(string kind)
    {
        // Cases that use another file name must assign it to "name" as well, since the caller
        // searches the log for the returned value.
        var name = "b-" + kind + ".txt";
        var path = Path.Combine(_decks.Path, name);
        switch (kind)
        {
            case "fifo":
                NamedPipe.Make(path);
                break;
            case "socket":
                name = "b-socket.json";
                path = Path.Combine(_decks.Path, name);
                // Open while the folder is read: a closed socket takes its file with it.
                _socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // Binding is what creates the socket's file in the folder.
                _socket.Bind(new UnixDomainSocketEndPoint(path));

                break;
            case "device-link":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "passwd-link":
                // The target has a first line and two more, the shape of a sound text deck, so
                // only its place can be the reason for refusing it.
                File.CreateSymbolicLink(path, _outside.Write("passwd", "root:x:0:0\ndaemon:x:1:1\nbin:x:2:2\n"));
                break;
            case "link-to-fifo":
                // The pipe has no deck extension and is reached through the link, whose own name
                // ends in ".txt".
                NamedPipe.Make(Path.Combine(_decks.Path, "pipe"));
                File.CreateSymbolicLink(path, "pipe");
                break;
            case "picture-device-link":
                _decks.Write(name, "Pictured\nOne\nTwo\n");
                // Shares the deck's name apart from the extension, which makes it that deck's
                // picture.
                File.CreateSymbolicLink(Path.Combine(_decks.Path, "b-picture-device-link.png"), "/dev/zero");
                break;
            case "over-size":
                // The letters alone fill the limit at one byte each, and "Big" with its line break
                // puts the file four bytes over.
                _decks.Write(name, "Big\n" + new string('w', (int)DeckLoader.MaxDeckFileBytes));
                break;
            case "invalid-utf8":
                // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte, so
                // strict decoding fails in the middle of an otherwise good deck.
                File.WriteAllBytes(path, [.. "Bad\nOne\n"u8, 0xC3, 0x28, (byte)'\n']);
                break;
            case "json-invalid-utf8":
                name = "b-bytes.json";
                // 0xFF occurs nowhere in valid UTF-8. It stands inside the name, so the JSON
                // around it is well formed.
                File.WriteAllBytes(Path.Combine(_decks.Path, name), [.. "{\"name\":\"B"u8, 0xFF, .. "\",\"words\":[\"a\",\"b\"]}"u8]);
                break;
            case "json-lone-surrogate":
                name = "b-surrogate.json";
                // The doubled backslash writes the escape itself into the file. Its bytes are
                // plain ASCII, and the lone surrogate appears only when the JSON string is
                // unescaped, after any check of the bytes.
                _decks.Write(name, "{\"name\":\"Be\\ud800ta\",\"words\":[\"One\",\"Two\"]}");
                break;
            case "json-surrogate-name":
                name = "b-member.json";
                // The fault is in the name of an extra member, while the deck's own name and words
                // are sound; member names must therefore be checked as well as values.
                _decks.Write(name, "{\"name\":\"Fine too\",\"\\udc00\":1,\"words\":[\"One\",\"Two\"]}");
                break;
        }

        return name;
    }
}
