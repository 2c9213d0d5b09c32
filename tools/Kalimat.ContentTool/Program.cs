/*
 * Turns the command line into one of three jobs: drawing the program's icon, checking the content,
 * or drawing two pictures for each deck. Main parses the options first, then tries the icon job,
 * which needs no content folder. The other two jobs share a folder that is given or found by
 * walking up from the current directory. Drawing reads the decks, writes their pictures into the
 * images folder, and then loads the content again. Content errors in the check and picture jobs
 * end in one handler that sets the exit code.
 */
using System.Diagnostics;
using Kalimat.CategoryService.Art;
using Kalimat.CategoryService.Content;

namespace Kalimat.ContentTool;

/// <summary>
/// Draws the English and Arabic picture of every bundled category into content/images, from the names and the
/// "art" member of content/categories/*.json. Run it after changing a category and commit the pictures with it.
/// </summary>
public static class Program
{
    private const string Usage = """
        Usage: Kalimat.ContentTool [--content DIR] [--fonts DIR] [--size N] [--check] [--icon DIR]
          --content DIR   content folder (default: content/ of the enclosing source tree)
          --fonts DIR     folder with NotoSans-Bold.ttf and NotoSansArabic-Bold.ttf
                          (default: assets/fonts of the source tree, else the system's Noto fonts)
          --size N        picture size in pixels (default 512)
          --check         only load and check the content, pictures included, against the curation rules
                          (deck sizes, levels, duplicates, overlaps, one form per thing); print a summary
                          table and every fault with its deck and word, and draw nothing
          --icon DIR      draw the program's icon instead, kalimat-N.png for every menu size, into DIR
                          (the repository keeps them in assets/icons)
        """;

    /// <summary>
    /// Returns 0 on success or help, 1 for faults in the content, and 2 for bad options or no
    /// content folder, so a calling script can tell them apart.
    /// </summary>
    public static int Main(string[] args)
    {
        string? content = null;
        string? fonts = null;
        var size = CategoryArt.DefaultSize;
        var check = false;
        string? icon = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends an option without a value to the default case. The next argument
                // is taken as it stands, so "--content --check" names a folder called "--check"
                // and starts no check.
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--fonts" when i + 1 < args.Length: fonts = args[++i]; break;
                // The index moves on only after the whole guard holds. "--size 32" parses but is
                // under 64, so it falls to the default case and exits with 2.
                case "--size" when i + 1 < args.Length && int.TryParse(args[i + 1], out size) && size >= 64: i++; break;
                case "--check": check = true; break;
                case "--icon" when i + 1 < args.Length: icon = args[++i]; break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete option {args[i]}");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        // Takes precedence over --check, and --size has no effect here because AppIcon.Sizes sets
        // the sizes.
        if (icon is not null)
        {
            DrawIcon(icon, fonts);
            return 0;
        }

        content ??= FindContentFolder();
        if (content is null)
        {
            Console.Error.WriteLine("No content folder found; pass --content DIR");
            return 2;
        }

        try
        {
            if (check)
            {
                var result = ContentCheck.Run(content);
                Console.Write(result.Summary);
                foreach (var fault in result.Faults)
                {
                    Console.Error.WriteLine(fault);
                }

                Console.WriteLine(result.Faults.Count == 0 ? "Content check: fine" : $"Content check: {result.Faults.Count} faults");
                return result.Faults.Count == 0 ? 0 : 1;
            }

            Render(content, fonts, size);
            // Runs after Render because this load leaves out withPictures: false; a
            // ContentException here still gives exit code 1.
            BundledContent.Load(content);
            return 0;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"Content error: {e.Message}");
            return 1;
        }
    }

    private static void Render(string content, string? fontsDirectory, int size)
    {
        // Loaded without pictures, since on a first run the files drawn below don't exist yet.
        var bundled = BundledContent.Load(content, withPictures: false);
        using var fonts = ArtFonts.Load(fontsDirectory);
        Console.WriteLine($"Fonts from {fonts.Source}");
        var art = new CategoryArt(fonts);
        var images = Path.Combine(content, BundledContent.ImagesFolder);
        Directory.CreateDirectory(images);
        var clock = Stopwatch.StartNew();
        foreach (var deck in bundled.Decks)
        {
            // Thrown inside the loop, so pictures of earlier decks are already on disk when Main
            // reports the error.
            var style = deck.Art ?? throw new ContentException(deck.SourceFile, "art", "missing; the tool needs it to draw the pictures");
            File.WriteAllBytes(Path.Combine(images, deck.Image), art.RenderPng(deck.Name, style, size));
            File.WriteAllBytes(Path.Combine(images, deck.ArabicImage), art.RenderPng(deck.ArabicName, style, size));
            Console.WriteLine($"{deck.Id,4}  {deck.Image}  {deck.ArabicImage}");
        }

        Console.WriteLine($"Drew {bundled.Decks.Count * 2} pictures in {clock.ElapsedMilliseconds} ms into {images}");
    }

    private static void DrawIcon(string folder, string? fontsDirectory)
    {
        using var fonts = ArtFonts.Load(fontsDirectory);
        Directory.CreateDirectory(folder);
        foreach (var size in AppIcon.Sizes)
        {
            File.WriteAllBytes(Path.Combine(folder, AppIcon.FileName(size)), AppIcon.RenderPng(fonts, size));
        }

        Console.WriteLine($"Drew the icon in {AppIcon.Sizes.Length} sizes into {folder} (fonts from {fonts.Source})");
    }

    /// <summary>
    /// The nearest folder holding Kalimat.sln ends the search, even if it has no content folder;
    /// the result is then null and Main asks for --content.
    /// </summary>
    private static string? FindContentFolder()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kalimat.sln")))
            {
                var content = Path.Combine(dir.FullName, "content");
                return Directory.Exists(content) ? content : null;
            }
        }

        return null;
    }
}
