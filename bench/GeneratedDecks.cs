using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Kalimat.Bench;

/// <summary>
/// Players' decks for the benchmarks: plain-text decks of 50 words, each with an English and an Arabic picture beside
/// it (hard links to the bundled pictures, so the service sees regular files and the disk holds them once) or none.
/// </summary>
internal static class GeneratedDecks
{
    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

    /// <summary>A fresh folder of <paramref name="count"/> decks; the caller deletes it.</summary>
    public static string Write(string bundledImages, int count, bool pictures)
    {
        var decks = Directory.CreateTempSubdirectory("kalimat-bench-decks-").FullName;
        var bundledPictures = Directory.GetFiles(bundledImages, "*.png");
        Array.Sort(bundledPictures, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var name = string.Format(Ci, "Deck {0:00000}", i + 1);
            var words = Enumerable.Range(1, 50).Select(w => string.Format(Ci, "Word {0}-{1}", i + 1, w));
            File.WriteAllLines(Path.Combine(decks, string.Format(Ci, "deck{0:00000}.txt", i)), [name, .. words]);
            if (pictures)
            {
                HardLink(bundledPictures[(2 * i) % bundledPictures.Length], Path.Combine(decks, string.Format(Ci, "deck{0:00000}.png", i)));
                HardLink(bundledPictures[(2 * i + 1) % bundledPictures.Length], Path.Combine(decks, string.Format(Ci, "deck{0:00000}.ar.png", i)));
            }
        }

        return decks;
    }

    private static void HardLink(string existing, string link)
    {
        var from = Encoding.UTF8.GetBytes(existing + "\0");
        var to = Encoding.UTF8.GetBytes(link + "\0");
        if (Link(ref from[0], ref to[0]) != 0)
        {
            File.Copy(existing, link);
        }
    }

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link(ref byte existing, ref byte link);
}
