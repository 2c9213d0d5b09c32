using System.Numerics;
using Kalimat.Platform.Scenes;

namespace Kalimat.Game.App;

/// <summary>A named place in one builder's screen where another builder puts its controls.</summary>
public sealed class HomeSlot
{
    internal HomeSlot(string name) => Name = name;

    /// <summary>Also the name of the slot's object, so tests and scripts can find it.</summary>
    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>Every slot of the home scene, declared once: who offers it and who fills it.</summary>
public static class HomeSlots
{
    /// <summary>The details sheet (catalog); the session hides it when play starts, the home screen closes it.</summary>
    public static readonly HomeSlot DetailsPanel = new("DetailsPanel");

    /// <summary>The round-length row of the details sheet (catalog); the session puts − / time / + in it.</summary>
    public static readonly HomeSlot DetailsRoundLength = new("DetailsRoundLength");

    /// <summary>The game section (session); team play adds its screens to it.</summary>
    public static readonly HomeSlot GameSection = new("GameSection");

    /// <summary>The Versus play screen (team play); the camera puts its control and preview on it.</summary>
    public static readonly HomeSlot VersusSection = new("VersusSection");

    /// <summary>The game-over card (session); team play adds its Versus items to it.</summary>
    public static readonly HomeSlot GameOverCard = new("GameOverCard");

    /// <summary>The English sound toggle of the top bar (shell); the session's sound indicators go in it.</summary>
    public static readonly HomeSlot SoundToggleEnglish = new("SoundToggleEnglish");

    /// <summary>The Arabic sound toggle of the top bar (shell).</summary>
    public static readonly HomeSlot SoundToggleArabic = new("SoundToggleArabic");

    /// <summary>Rows of options on the details sheet above Play (catalog); rows are added with <see cref="SlotRows.Add"/>.</summary>
    public static readonly HomeSlot DetailsOptions = new("DetailsOptions");

    /// <summary>Rows of options on the Versus set-up card above Continue (team play); rows are added with <see cref="SlotRows.Add"/>.</summary>
    public static readonly HomeSlot VersusSetupOptions = new("VersusSetupOptions");

    /// <summary>The turn summary card under the counts (team play); what goes in is added with <see cref="SlotRows.Add"/>.</summary>
    public static readonly HomeSlot TurnSummaryWords = new("TurnSummaryWords");

    /// <summary>The Quick Play word label (session); a line may go under the word.</summary>
    public static readonly HomeSlot QuickPlayWord = new("QuickPlayWordText");

    /// <summary>The Versus word label (team play); a line may go under the word.</summary>
    public static readonly HomeSlot VersusWord = new("VersusWordText");

    /// <summary>The row under the home screen's search (catalog), offered only with a deck editor; the shell puts "Make your own deck" in it.</summary>
    public static readonly HomeSlot MakeDeckRow = new("MakeDeckRow");

    /// <summary>The Quick Play countdown card (session).</summary>
    public static readonly HomeSlot QuickPlayCountDownCard = new("QuickPlayCountDownPanel");

    /// <summary>The Versus countdown card (team play).</summary>
    public static readonly HomeSlot VersusCountDownCard = new("VersusCountDownPanel");
}

/// <summary>
/// Rows added to a slot that lies in a card's column of top-anchored parts: the slot grows by
/// the row, the parts the card placed after the slot at or below it move down by as much, and
/// the card grows by it, so a builder adds a row without knowing the card's other parts. Parts
/// placed before the slot stay where they are (a notice that shares the slot's top overlays it).
/// </summary>
public static class SlotRows
{
    /// <summary>Adds a band of the given height (and a gap under it) at the end of the slot; returns the band.</summary>
    public static SceneObject Add(SceneObject slot, string name, float height, float gap)
    {
        ArgumentNullException.ThrowIfNull(slot);
        var card = slot.Parent ?? throw new InvalidOperationException("the slot '" + slot.Name + "' lies in no card");
        var grow = height + gap;
        ShiftAfter(card, slot, slot.Rect.Position.Y + slot.Rect.Size.Y, grow);
        card.Rect.Size = new Vector2(card.Rect.Size.X, card.Rect.Size.Y + grow);
        var band = slot.CreateChild(name).TopBand(slot.Rect.Size.Y, height);
        slot.Rect.Size = new Vector2(slot.Rect.Size.X, slot.Rect.Size.Y + grow);
        return band;
    }

    /// <summary>Gives a band added with <see cref="Add"/> another height: what follows it, in the slot and in the card, moves with it.</summary>
    public static void Resize(SceneObject band, float height)
    {
        ArgumentNullException.ThrowIfNull(band);
        var slot = band.Parent ?? throw new InvalidOperationException("the band '" + band.Name + "' lies in no slot");
        var card = slot.Parent ?? throw new InvalidOperationException("the slot '" + slot.Name + "' lies in no card");
        var delta = height - band.Rect.Size.Y;
        if (Math.Abs(delta) < 0.5f)
        {
            return;
        }

        band.Rect.Size = new Vector2(band.Rect.Size.X, height);
        ShiftAfter(slot, band, band.Rect.Position.Y + 0.5f, delta);
        var end = slot.Rect.Position.Y + slot.Rect.Size.Y;
        slot.Rect.Size = new Vector2(slot.Rect.Size.X, slot.Rect.Size.Y + delta);
        ShiftAfter(card, slot, end, delta);
        card.Rect.Size = new Vector2(card.Rect.Size.X, card.Rect.Size.Y + delta);
    }

    // Moves the top-anchored children that come after one child and start at or below a line.
    private static void ShiftAfter(SceneObject parent, SceneObject child, float from, float delta)
    {
        var after = false;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var sibling = parent.GetChild(i);
            if (sibling == child)
            {
                after = true;
                continue;
            }

            var r = sibling.Rect;
            if (after && r.AnchorMin.Y == 0 && r.AnchorMax.Y == 0 && r.Pivot.Y == 0 && r.Position.Y >= from - 0.5f)
            {
                r.Position = new Vector2(r.Position.X, r.Position.Y + delta);
            }
        }
    }
}
