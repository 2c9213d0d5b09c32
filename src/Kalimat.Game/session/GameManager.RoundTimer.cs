using System.Globalization;
using Kalimat.Platform.Ui;

namespace Kalimat.Game;

// The round timer: counts the running round down every frame, shows the time and ends the
// round of the stored mode when it is used up.
public sealed partial class GameManager
{
    // The labels are written every frame; the text is only rebuilt when its digits change.
    private int _timeTextMinutes = -1;
    private int _timeTextSeconds = -1;
    private bool _timeTextInMinutes;
    private string _timeText = "";

    public void CalculateTimeInUpdate()
    {
        var gameType = Prefs.GetString(PrefKeys.GameType);
        if (isCounting)
        {
            timeRemaining -= Engine.DeltaTime;
            if (timeRemaining <= 0)
            {
                timeRemaining = 0;
                isCounting = false;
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
        var low = LayoutVariant.IsLow(Prefs);
        SetText(low ? low_timeText : high_timeText, text);
        SetText(low ? low_Single_QuickPlay_Eng_GameTimeText : high_Single_QuickPlay_Eng_GameTimeText, text);
    }

    public void CalculateTime_Group_Team()
    {
        var text = TimeText();
        var low = LayoutVariant.IsLow(Prefs);
        SetText(low ? low_timeText : high_timeText, text);
        SetText(low ? low_Group_Team_Eng_GameTimeText : high_Group_Team_Eng_GameTimeText, text);
    }

    public void UpdateTimerText() => SetText(LayoutVariant.IsLow(Prefs) ? low_timeText : high_timeText, TimeText());

    public void StartTimer() => isCounting = true;

    public void StopTimer() => isCounting = false;

    public void UpdateTimeForCatDetailsPanel()
    {
        timeRemaining = totalTime;
        UpdateTimerText();
    }

    public void AddTime(float timeToAdd)
    {
        totalTime = Clamp(totalTime + timeToAdd);
        timeRemaining = totalTime;
        UpdateTimerText();
    }

    public void RemoveTime(float timeToRemove)
    {
        totalTime = Clamp(totalTime - timeToRemove);
        timeRemaining = totalTime;
        UpdateTimerText();
    }

    private float Clamp(float value) =>
        value < Minimumtime ? Minimumtime : value > Maximumtime ? Maximumtime : value;

    /// <summary>The remaining time as "mm:ss Secs" below a minute and "mm:ss Mins" from 60 seconds on.</summary>
    private string TimeText()
    {
        var minutes = (int)MathF.Floor(timeRemaining / 60);
        var seconds = (int)MathF.Floor(timeRemaining % 60);
        var inMinutes = !(timeRemaining < 60);
        if (minutes != _timeTextMinutes || seconds != _timeTextSeconds || inMinutes != _timeTextInMinutes)
        {
            _timeTextMinutes = minutes;
            _timeTextSeconds = seconds;
            _timeTextInMinutes = inMinutes;
            _timeText = FormatTime(minutes, seconds, inMinutes);
        }

        return _timeText;
    }

    internal static string FormatTime(int minutes, int seconds, bool inMinutes) =>
        string.Format(CultureInfo.InvariantCulture, inMinutes ? "{0:00}:{1:00} Mins" : "{0:00}:{1:00} Secs", minutes, seconds);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
