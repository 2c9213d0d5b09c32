/*
 * Rewrites one section of docs/performance.md: Replace gets the file's path from Find, which walks
 * up from the program's own folder, edits the lines in memory and writes the whole file back. When
 * no such file is found, it returns without writing.
 */
namespace Kalimat.Bench;

/// <summary>Replaces one "## Title" section of docs/performance.md with a new table, keeping the rest.</summary>
internal static class PerformanceDoc
{
    public static void Replace(string title, string body)
    {
        var path = Find();
        if (path is null)
        {
            return;
        }

        var lines = File.ReadAllLines(path).ToList();
        var start = lines.FindIndex(l => l == "## " + title);
        var section = new List<string> { "## " + title, "" };
        section.AddRange(body.Split('\n'));
        section.Add("");
        if (start < 0)
        {
            lines.Add("");
            lines.AddRange(section);
        }
        else
        {
            // The section ends at the next "## " line; a "### " line does not match, so it counts
            // as part of the section and is replaced with it.
            var end = lines.FindIndex(start + 1, l => l.StartsWith("## ", StringComparison.Ordinal));
            if (end < 0)
            {
                end = lines.Count;
            }

            // Notes written below the measured table (after a "Notes:" line) are kept.
            var notes = lines.FindIndex(start, end - start, l => l.StartsWith("Notes:", StringComparison.Ordinal));
            // Copied before RemoveRange deletes the old section, or the notes would be lost with
            // it; they go back after the new body.
            var keep = notes >= 0 ? lines.GetRange(notes, end - notes) : [];
            lines.RemoveRange(start, end - start);
            section.AddRange(keep);
            lines.InsertRange(start, section);
        }

        File.WriteAllText(path, string.Join('\n', lines).TrimEnd('\n') + "\n");
    }

    private static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "docs", "performance.md");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
