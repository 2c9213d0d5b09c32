/*
 * Loads four typefaces once, builds a HarfBuzz shaper on each, and hands them out by script and
 * weight. The constructor fills two parallel arrays, which the lookups read through one shared
 * index until disposal releases both.
 */
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Kalimat.Desktop.Text;

/// <summary>The four bundled faces: Noto Sans and Noto Sans Arabic, regular and bold, each with its shaper.</summary>
internal sealed class FontSet : IDisposable
{
    private readonly SKTypeface[] _faces = new SKTypeface[4];
    private readonly SKShaper[] _shapers = new SKShaper[4];

    public FontSet(string folder)
    {
        // The order must match Index: regular before bold, Latin pair before Arabic pair.
        string[] files = ["NotoSans-Regular.ttf", "NotoSans-Bold.ttf", "NotoSansArabic-Regular.ttf", "NotoSansArabic-Bold.ttf"];
        for (var i = 0; i < files.Length; i++)
        {
            var path = Path.Combine(folder, files[i]);
            if (!File.Exists(path))
            {
                throw new FileNotFoundException("font file is missing: " + path, path);
            }

            _faces[i] = SKTypeface.FromFile(path) ?? throw new InvalidDataException("font file cannot be read: " + path);
            _shapers[i] = new SKShaper(_faces[i]);
        }
    }

    /// <summary>The fonts folder beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>
    /// Returns the shared instance, still owned by this set, so callers must not dispose it.
    /// </summary>
    public SKTypeface Face(bool arabic, bool bold) => _faces[Index(arabic, bold)];

    public SKShaper Shaper(bool arabic, bool bold) => _shapers[Index(arabic, bold)];

    /// <summary>
    /// Arabic bold gives 2 + 1 = 3, the last file loaded.
    /// </summary>
    private static int Index(bool arabic, bool bold) => (arabic ? 2 : 0) + (bold ? 1 : 0);

    public void Dispose()
    {
        // Shapers go first because each was built from its face.
        foreach (var s in _shapers)
        {
            s?.Dispose();
        }

        foreach (var f in _faces)
        {
            f?.Dispose();
        }
    }
}
