namespace Kalimat.Game;

/// <summary>What the house network can advertise.</summary>
public interface IHouseAdInventory
{
    int Count { get; }

    /// <summary>The creative at an index below <see cref="Count"/>; null when it has nothing to show.</summary>
    AdCreative? CreativeAt(int index);
}
