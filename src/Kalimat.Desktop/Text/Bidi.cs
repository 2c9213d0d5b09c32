using Icu;

namespace Kalimat.Desktop.Text;

/// <summary>A run of a line in visual order: a logical range shaped in one direction.</summary>
internal readonly record struct VisualRun(int Start, int Length, bool Rtl);

/// <summary>
/// Splits a line into directional runs in visual order with ICU's bidirectional algorithm.
/// When the native ICU cannot be loaded a small built-in splitter takes over (strong letters,
/// digit runs, neutrals between equal directions), which covers the game's texts.
/// </summary>
internal static class Bidi
{
    private static readonly Lock Gate = new();
    private static bool? _icuAvailable;

    public static string? IcuProblem { get; private set; }

    public static bool IcuAvailable
    {
        get
        {
            lock (Gate)
            {
                _icuAvailable ??= TryIcu();
                return _icuAvailable.Value;
            }
        }
    }

    private static bool TryIcu()
    {
        try
        {
            Wrapper.Init();
            using var probe = new BiDi();
            probe.SetPara("a ب", 0, null);
            _ = probe.CountRuns();
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException
                                   or InvalidOperationException or FileLoadException or BadImageFormatException)
        {
            IcuProblem = ex.GetType().Name + ": " + ex.Message;
            return false;
        }
    }

    /// <summary>True when the first strong character of the text is right-to-left (Arabic or Hebrew).</summary>
    public static bool IsRtlParagraph(string text)
    {
        foreach (var c in text)
        {
            if (IsRtlLetter(c))
            {
                return true;
            }

            if (char.IsLetter(c))
            {
                return false;
            }
        }

        return false;
    }

    public static bool IsArabicScript(char c) =>
        c is (>= '\u0600' and <= '\u06FF') or (>= '\u0750' and <= '\u077F') or (>= '\u08A0' and <= '\u08FF')
            or (>= '\uFB50' and <= '\uFDFF') or (>= '\uFE70' and <= '\uFEFF');

    private static bool IsRtlLetter(char c) =>
        (IsArabicScript(c) && !IsArabicDigitOrMark(c)) || c is >= '\u0590' and <= '\u05FF';

    private static bool IsArabicDigitOrMark(char c) => c is (>= '\u0660' and <= '\u0669') or (>= '\u06F0' and <= '\u06F9');

    /// <summary>Visual runs of one line (no line breaks inside) of a paragraph with the given direction.</summary>
    public static void VisualRuns(string line, bool rtlParagraph, List<VisualRun> result)
    {
        result.Clear();
        if (line.Length == 0)
        {
            return;
        }

        if (IcuAvailable)
        {
            lock (Gate)
            {
                using var bidi = new BiDi();
                bidi.SetPara(line, rtlParagraph ? (byte)1 : (byte)0, null);
                var count = bidi.CountRuns();
                for (var i = 0; i < count; i++)
                {
                    var dir = bidi.GetVisualRun(i, out var start, out var length);
                    result.Add(new VisualRun(start, length, dir == BiDi.BiDiDirection.RTL));
                }
            }

            return;
        }

        FallbackRuns(line, rtlParagraph, result);
    }

    private enum CharClass
    {
        Neutral,
        Ltr,
        Rtl,
        Digit,
    }

    private static CharClass Classify(char c)
    {
        if (char.IsDigit(c))
        {
            return CharClass.Digit;
        }

        if (IsRtlLetter(c))
        {
            return CharClass.Rtl;
        }

        return char.IsLetter(c) ? CharClass.Ltr : CharClass.Neutral;
    }

    internal static void FallbackRuns(string line, bool rtlParagraph, List<VisualRun> result)
    {
        // Resolve each character to right-to-left or not.
        var rtl = new bool[line.Length];
        var paragraphRtl = rtlParagraph;
        for (var i = 0; i < line.Length; i++)
        {
            var cls = Classify(line[i]);
            if (cls == CharClass.Neutral)
            {
                continue;
            }

            // Digits run left to right, letters follow their script.
            rtl[i] = cls == CharClass.Rtl;
        }

        for (var i = 0; i < line.Length; i++)
        {
            if (Classify(line[i]) != CharClass.Neutral)
            {
                continue;
            }

            var before = StrongAt(line, i, -1);
            var after = StrongAt(line, i, 1);
            // Between two equal directions a neutral takes it; otherwise the paragraph's.
            rtl[i] = before.HasValue && after.HasValue && before == after ? before.Value : paragraphRtl;
        }

        // Logical runs of equal resolved direction.
        var runs = new List<VisualRun>();
        var s = 0;
        for (var i = 1; i <= line.Length; i++)
        {
            if (i == line.Length || rtl[i] != rtl[s])
            {
                runs.Add(new VisualRun(s, i - s, rtl[s]));
                s = i;
            }
        }

        if (paragraphRtl)
        {
            runs.Reverse();
        }
        else
        {
            // Consecutive right-to-left runs inside a left-to-right paragraph read right to left.
            var i = 0;
            while (i < runs.Count)
            {
                if (!runs[i].Rtl)
                {
                    i++;
                    continue;
                }

                var j = i;
                while (j + 1 < runs.Count && runs[j + 1].Rtl)
                {
                    j++;
                }

                runs.Reverse(i, j - i + 1);
                i = j + 1;
            }
        }

        result.AddRange(runs);
    }

    private static bool? StrongAt(string line, int from, int step)
    {
        for (var i = from + step; i >= 0 && i < line.Length; i += step)
        {
            var cls = Classify(line[i]);
            if (cls == CharClass.Rtl)
            {
                return true;
            }

            if (cls is CharClass.Ltr)
            {
                return false;
            }

            if (cls is CharClass.Digit)
            {
                // Digits next to Arabic letters stay inside the Arabic sentence's order.
                return false;
            }
        }

        return null;
    }
}
