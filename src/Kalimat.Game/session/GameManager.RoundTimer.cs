using Kalimat.Game.App;

namespace Kalimat.Game;

// The round timer: counts the running round down every frame, shows the time and ends the
// round of the stored mode when it is used up.
public sealed partial class GameManager
{
    public void CalculateTimeInUpdate()
    {
        var gameType = Prefs.GetString(PrefKeys.GameType);
        if (_clock.Tick(Engine.DeltaTime))
        {
            switch (gameType)
            {
                case PrefValues.GroupVersus:
                    Group_Team_ResetRound();
                    break;
                case PrefValues.SingleQuickPlay:
                    Single_QuickPlay_ResetRound();
                    break;
            }
        }

        switch (gameType)
        {
            case PrefValues.GroupVersus:
                CalculateTime_Group_Team();
                break;
            case PrefValues.SingleQuickPlay:
                CalculateTime_Single_QuickPlay();
                break;
        }
    }

    public void CalculateTime_Single_QuickPlay()
    {
        var text = TimeText();
        var ui = Ui;
        SetText(ui.timeText, text);
        SetText(ui.Single_QuickPlay_Eng_GameTimeText, text);
    }

    public void UpdateTimerText() => SetText(Ui.timeText, TimeText());

    public void StartTimer() => isCounting = true;

    public void StopTimer() => isCounting = false;

    public void UpdateTimeForCatDetailsPanel()
    {
        _clock.Rewind();
        UpdateTimerText();
    }

    public void AddTime(float timeToAdd)
    {
        _clock.Lengthen(timeToAdd);
        UpdateTimerText();
    }

    public void RemoveTime(float timeToRemove)
    {
        _clock.Shorten(timeToRemove);
        UpdateTimerText();
    }

    /// <summary>The remaining time as "mm:ss Secs" below a minute and "mm:ss Mins" from 60 seconds on.</summary>
    private string TimeText() => _clock.Text();

    internal static string FormatTime(int minutes, int seconds, bool inMinutes) => RoundClock.Format(minutes, seconds, inMinutes);

    /// <summary>The time text in the interface language of the table.</summary>
    internal static string FormatTime(int minutes, int seconds, bool inMinutes, LocalizedText text) =>
        RoundClock.Format(minutes, seconds, inMinutes, text.TimeFormats);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
