using System.Globalization;
using System.Text;

namespace Kalimat.Platform.Text;

/// <summary>
/// The form in which two texts count as the same word or name: case-insensitive, and Arabic without its
/// diacritics or tatweel, with the hamza forms of alef as bare alef, alef maqsura as yeh and teh marbuta as
/// heh. The category service compiles this same file, so the editor and the game's search agree.
/// </summary>
#if KALIMAT_SERVICE
internal
#else
public
#endif
static class TextFolding
{
    private const char Tatweel = '\u0640';

    /// <summary>The folded form; surrounding spaces dropped.</summary>
    public static string Fold(string text)
    {
        // Decomposing splits أ إ آ ؤ ئ into their letter and a combining hamza or madda, which
        // are dropped with the other marks (harakat, shadda, sukun, dagger alef).
        var decomposed = text.Trim().Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (var ch in decomposed)
        {
            if (ch == Tatweel || CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.NonSpacingMark)
            {
                continue;
            }

            sb.Append(ch switch
            {
                '\u0671' => '\u0627', // alef wasla → alef
                '\u0649' => '\u064A', // alef maqsura → yeh
                '\u0629' => '\u0647', // teh marbuta → heh
                _ => char.ToLowerInvariant(ch),
            });
        }

        return sb.ToString();
    }
}
