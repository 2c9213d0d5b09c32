namespace Kalimat.Desktop.Tests;

/// <summary>
/// A newcomer in the real window, on a fresh data folder: the language panel opens and closes
/// (its close control, then Escape), a liked deck leads the grid after a restart, the search
/// suggests decks in English and in Arabic, and the Arabic grid fills from the top right; on the
/// fixed clock.
/// </summary>
public sealed class NoDeadEndsEndToEndTests() : TempFolderTests("kalimat-deadends-")
{
    [SkippableFact]
    public void A_newcomer_leaves_every_panel_and_finds_a_liked_deck_first_after_a_restart()
    {
        ProgramRunner.RequireDisplay();
        var shots = ShotFolder.For(_dir, "e2e-dead-ends");
        string Shot(string name) => Path.Combine(shots, name);
        var data = Path.Combine(_dir.FullName, "data");

        var first = Run("first", data, $"""
            0 wait-for Animals 60
            0.5 expect medium_categoryContent Animals
            # the language panel of a fresh installation: its close control, then Escape
            1 click LanguageButton
            2 screenshot {Shot("language-panel.png")}
            2.5 click EnglishPanelCloseButton
            3.5 click LanguageButton
            4.5 press Escape
            4.6 release Escape
            # like a deck that is not first
            5.5 click Arab Cities
            6.5 wait-for DetailsPlayButton 20
            7 click DetailsLikeButton
            7.5 press Escape
            7.6 release Escape
            8.5 expect medium_categoryContent Arab Cities
            # suggestions for a part of a name
            9 click CategorySearchField
            9.5 type dish
            10 expect SearchSuggestion0Name Arab Dishes
            10.2 screenshot {Shot("search-suggestions-en.png")}
            10.5 press Escape
            10.6 release Escape
            11 quit
            """);
        Assert.Contains("clicked 'EnglishPanelCloseButton'", first, StringComparison.Ordinal);
        Assert.Contains("'medium_categoryContent' reads 'Arab Cities'", first, StringComparison.Ordinal);
        Assert.Contains("'SearchSuggestion0Name' reads 'Arab Dishes'", first, StringComparison.Ordinal);

        // A restart on the same data folder: the liked deck leads; then Arabic is chosen.
        var second = Run("second", data, """
            0 wait-for Animals 60
            0.5 expect medium_categoryContent Arab Cities
            1 click LanguageButton
            2 click EnglishPanelArabicOption
            2.5 click EnglishPanelSubmitButton
            3.5 quit
            """);
        Assert.Contains("'medium_categoryContent' reads 'Arab Cities'", second, StringComparison.Ordinal);

        // The Arabic interface: the grid fills from the top right, the liked deck still first.
        var third = Run("third", data, $"""
            0 wait-for Animals 60
            0.5 expect medium_categoryContent مدن عربية
            1 screenshot {Shot("home-arabic.png")}
            1.5 click CategorySearchField
            2 type مشهوره
            2.5 expect SearchSuggestion0Name أماكن مشهورة
            3 screenshot {Shot("search-suggestions-ar.png")}
            3.5 quit
            """);
        Assert.Contains("'medium_categoryContent' reads 'مدن عربية'", third, StringComparison.Ordinal);
        Assert.Contains("'SearchSuggestion0Name' reads 'أماكن مشهورة'", third, StringComparison.Ordinal);

        foreach (var shot in new[] { "language-panel.png", "search-suggestions-en.png", "home-arabic.png", "search-suggestions-ar.png" })
        {
            WindowTests.AssertNotBlank(Shot(shot));
        }
    }

    private string Run(string name, string data, string script)
    {
        var path = Path.Combine(_dir.FullName, name + ".txt");
        File.WriteAllText(path, script);
        // The medium phone: the scripts read that tier's grid (medium_categoryContent).
        var result = ProgramRunner.Run(["--data-dir", data, "--device", "medium", "--input-script", path, "--exit-after", "120", .. ProgramRunner.FixedClock], display: true,
            timeoutSeconds: 180);
        Assert.True(result.ExitCode == 0, $"{name} run: exit code {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        return result.StdOut;
    }
}
