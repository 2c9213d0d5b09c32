namespace Kalimat.Game;

// The level choice of the details sheet: Easy deals only the words of level 1, Hard only those of
// level 3, Mixed (and no choice stored) every word. A deck with too few words at the chosen level
// plays Mixed, and the countdown card says so.
public sealed partial class GameManager
{
    public const int EasyLevel = 1;
    public const int HardLevel = 3;

    /// <summary>Fewer words than this at the chosen level and the deck plays Mixed: a round would see them all too soon.</summary>
    public const int MinLevelWords = 12;

    // The level counts of the fetched list, counted again only when the fetcher holds another list.
    private int _countedTotal = -1;
    private subCategoryList? _countedFirst;
    private int _easyCount;
    private int _hardCount;

    /// <summary>The chosen level: 1 for Easy, 3 for Hard, 0 for Mixed (any other stored value, absence included).</summary>
    public int ChosenLevel => Prefs.GetString(PrefKeys.WordLevel) switch
    {
        PrefValues.EasyWords => EasyLevel,
        PrefValues.HardWords => HardLevel,
        _ => 0,
    };

    /// <summary>True when the deck in play was dealt every word although a level was chosen: it has too few at that level.</summary>
    public bool LevelFellBack { get; private set; }

    /// <summary>True when a level is chosen but the fetched deck holds fewer than <see cref="MinLevelWords"/> words of it.</summary>
    public bool LevelFallsBack => ChosenLevel is var level && level != 0 && WordsAtLevel(level) < MinLevelWords;

    /// <summary>How many words of the fetched deck have the given level.</summary>
    public int WordsAtLevel(int level)
    {
        var records = SubcategoryFetcher?.subCatLists;
        if (records is null)
        {
            return 0;
        }

        if (records.Count != _countedTotal || (records.Count > 0 && !ReferenceEquals(records[0], _countedFirst)))
        {
            _easyCount = 0;
            _hardCount = 0;
            foreach (var record in records)
            {
                _easyCount += record.level == EasyLevel ? 1 : 0;
                _hardCount += record.level == HardLevel ? 1 : 0;
            }

            _countedTotal = records.Count;
            _countedFirst = records.Count > 0 ? records[0] : null;
        }

        return level == EasyLevel ? _easyCount : level == HardLevel ? _hardCount : 0;
    }

    /// <summary>The level the deck is dealt at: the chosen one, or 0 (every word) with none chosen or too few words at it.</summary>
    private int DealtLevel()
    {
        LevelFellBack = false;
        var level = ChosenLevel;
        if (level == 0)
        {
            return 0;
        }

        if (WordsAtLevel(level) < MinLevelWords)
        {
            Log("Word level: too few words at " + Prefs.GetString(PrefKeys.WordLevel) + ", every word is dealt");
            LevelFellBack = true;
            return 0;
        }

        return level;
    }
}
