namespace Kalimat.Game;

/// <summary>One of the game's own decks as an ad shows it, in both interface languages.</summary>
public sealed record AdCreative(
    int DeckId,
    string Name,
    string ArabicName,
    string Description,
    string ArabicDescription,
    Picture? Picture,
    Picture? ArabicPicture)
{
    public override string ToString() => "deck " + DeckId + " " + Name;
}
