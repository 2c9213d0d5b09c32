using Kalimat.Platform.Ui;

namespace Kalimat.Platform.Layout;

/// <summary>
/// Which control has the keyboard. Today that is the text field typed text goes to: a click on
/// a field gives it focus, a click elsewhere, Enter or Escape take it away, and a field that is
/// hidden or destroyed loses it.
/// </summary>
public sealed class FocusModel
{
    /// <summary>The text field typed text goes to; none when no field has focus.</summary>
    public TextField? Field { get; private set; }

    /// <summary>Gives focus to a text field, or takes it from the one that has it (null).</summary>
    public void Take(TextField? field)
    {
        if (Field is { } old && !ReferenceEquals(old, field))
        {
            old.Focused = false;
        }

        Field = field;
        if (field is not null)
        {
            field.Focused = true;
        }
    }

    /// <summary>The focused field if it can still take typing; a field hidden, destroyed or ended meanwhile loses focus.</summary>
    public TextField? LiveField()
    {
        if (Field is { } f && (!f.Focused || f.AttachedObject is not { ActiveInHierarchy: true, IsDestroyed: false }))
        {
            f.Focused = false;
            Field = null;
        }

        return Field;
    }
}
