namespace Kalimat.Game;

// Leaving a Versus game asks first: the way out of a turn, a countdown, the tutorial or the turn
// summary opens "Leave this game?" with Stay and Leave, so one stray key or tap never ends a long
// game. While the question is open the turn holds: the round clock stops, tilts count for
// nothing and a countdown waits at its next second; Stay picks up where the turn was.
public sealed partial class GameManager
{
    /// <summary>The question's panel; its Stay and Leave controls call <see cref="StayInGame"/> and <see cref="LeaveGameAsked"/>.</summary>
    public SceneObject? low_Group_Team_LeavePanel;
    public SceneObject? high_Group_Team_LeavePanel;

    // The clock was running when the question opened, so Stay starts it again.
    private bool _clockHeld;

    /// <summary>True while the leave question is open: the turn holds.</summary>
    public bool LeaveQuestionOpen { get; private set; }

    /// <summary>The Versus screens' way out, Escape and a gamepad's B: asks before the game is left.</summary>
    public void AskToLeaveGame()
    {
        var panel = Ui.Group_Team_LeavePanel;
        if (panel is null)
        {
            // A scene without the question leaves as the way out always did.
            CloseGameSections();
            return;
        }

        if (LeaveQuestionOpen)
        {
            return;
        }

        LeaveQuestionOpen = true;
        _clockHeld = isCounting;
        StopTimer();
        Show(panel);
    }

    /// <summary>Stay: the question closes and the turn goes on where it was.</summary>
    public void StayInGame()
    {
        if (!LeaveQuestionOpen)
        {
            return;
        }

        LeaveQuestionOpen = false;
        Hide(Ui.Group_Team_LeavePanel);
        if (_clockHeld)
        {
            StartTimer();
        }

        _clockHeld = false;
    }

    /// <summary>Leave: what the way out did before it asked.</summary>
    public void LeaveGameAsked()
    {
        if (!LeaveQuestionOpen)
        {
            return;
        }

        LeaveQuestionOpen = false;
        _clockHeld = false;
        Hide(Ui.Group_Team_LeavePanel);
        CloseGameSections();
    }

    /// <summary>Escape and B on the turn summary: nothing moves the game on; an open score card above it closes first.</summary>
    public void KeepTurnSummary()
    {
    }

    private bool LeaveQuestionClosed() => !LeaveQuestionOpen;
}
