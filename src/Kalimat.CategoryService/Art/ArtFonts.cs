using SkiaSharp;

namespace Kalimat.CategoryService.Art;

/// <summary>The bold Latin and Arabic typefaces of the category pictures.</summary>
public sealed class ArtFonts : IDisposable
{
    public const string LatinFile = "NotoSans-Bold.ttf";
    public const string ArabicFile = "NotoSansArabic-Bold.ttf";

    // Debian's fonts-noto-core puts the same files here; used when the project's copy is not beside the program.
    private const string SystemNotoFolder = "/usr/share/fonts/truetype/noto";

    // Made by Load only.
    private ArtFonts()
    {
    }

    public required SKTypeface Latin { get; init; }

    public required SKTypeface Arabic { get; init; }

    /// <summary>Where the typefaces came from, for log lines.</summary>
    public required string Source { get; init; }

    /// <summary>
    /// Loads the fonts from <paramref name="directory"/> when given, otherwise from the first of: assets/fonts beside
    /// the program, assets/fonts of an enclosing source tree, the system's Noto folder, the system's font matching.
    /// </summary>
    public static ArtFonts Load(string? directory = null)
    {
        if (directory is not null)
        {
            return FromFolder(directory) ?? throw new FileNotFoundException(
                $"{directory}: needs {LatinFile} and {ArabicFile}");
        }

        foreach (var candidate in CandidateFolders())
        {
            if (FromFolder(candidate) is { } fonts)
            {
                return fonts;
            }
        }

        var manager = SKFontManager.Default;
        var latin = manager.MatchFamily("Noto Sans", SKFontStyle.Bold) ?? SKTypeface.Default;
        var arabic = manager.MatchCharacter("Noto Sans Arabic", SKFontStyle.Bold, ["ar"], 'ع') ?? latin;
        return new ArtFonts { Latin = latin, Arabic = arabic, Source = "system fonts" };
    }

    private static IEnumerable<string> CandidateFolders()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                yield return Path.Combine(dir.FullName, "assets", "fonts");
            }
        }

        yield return SystemNotoFolder;
    }

    private static ArtFonts? FromFolder(string folder)
    {
        var latinPath = Path.Combine(folder, LatinFile);
        var arabicPath = Path.Combine(folder, ArabicFile);
        if (!File.Exists(latinPath) || !File.Exists(arabicPath))
        {
            return null;
        }

        var latin = SKTypeface.FromFile(latinPath);
        var arabic = SKTypeface.FromFile(arabicPath);
        if (latin is null || arabic is null)
        {
            latin?.Dispose();
            arabic?.Dispose();
            return null;
        }

        return new ArtFonts { Latin = latin, Arabic = arabic, Source = folder };
    }

    public void Dispose()
    {
        if (!ReferenceEquals(Latin, SKTypeface.Default))
        {
            Latin.Dispose();
        }

        if (!ReferenceEquals(Arabic, Latin) && !ReferenceEquals(Arabic, SKTypeface.Default))
        {
            Arabic.Dispose();
        }
    }
}
