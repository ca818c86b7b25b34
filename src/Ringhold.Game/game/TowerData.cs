namespace Ringhold.Game;

/// <summary>The towers of the base, slot i for the tower at position i of the base's tower list.</summary>
public class TowerData
{
    public const int SlotCount = 8;

    /// <summary>
    /// Exactly 8 slots. An empty slot is a record of zeros, the same thing the save file holds for
    /// it, so readers never meet a missing slot; each slot is its own record.
    /// </summary>
    public TowerDetailData[] Data = NewSlots();

    private static TowerDetailData[] NewSlots()
    {
        var slots = new TowerDetailData[SlotCount];
        for (var i = 0; i < slots.Length; i++)
        {
            slots[i] = new TowerDetailData();
        }
        return slots;
    }
}
