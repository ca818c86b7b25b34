/*
 * Pins down the shape of the save records and the JSON that SaveRecords makes from them. One test
 * checks that each TowerData owns its slots, one reads the public fields of four records by
 * reflection, and one serialises three tower records in a row. The last builds its expected text
 * by hand, so a change to a field name, the order or the number formatting shows up as a text
 * difference.
 */
using System.Reflection;

namespace Ringhold.Game.Tests;

public sealed class RecordsTests
{
    [Fact]
    public void A_new_TowerData_has_eight_empty_slots_of_its_own()
    {
        var data = new TowerData();

        Assert.Equal(8, data.Data.Length);
        Assert.All(data.Data, slot => Assert.Equal((0, 0, 0), (slot.level, slot.Health, slot.Ammu)));
        // Writing one slot must not write another, nor another TowerData's.
        data.Data[0].level = 3;
        // Slot 0 now holds 3, so a slot object shared between positions would show 3 here as well.
        Assert.All(data.Data.Skip(1), slot => Assert.Equal(0, slot.level));
        Assert.Equal(0, new TowerData().Data[0].level);
    }

    public static TheoryData<Type, string[]> Layouts => new()
    {
        { typeof(PlayerData), ["Coins", "WavesTime", "MinLevel", "TowerMaxAmmu"] },
        { typeof(PorterData), ["PorterSpeedGrade", "PorterVolumeGrade", "PorterNumGrade", "WallHealthGrade"] },
        { typeof(TowerDetailData), ["level", "Health", "Ammu"] },
        { typeof(Save2), ["a", "b"] },
    };

    /// <summary>The save files write the fields by name in declaration order: a renamed or reordered field changes the file.</summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_records_keep_their_fields_names_and_order(Type record, string[] fields)
    {
        var declared = record.GetFields(BindingFlags.Public | BindingFlags.Instance);

        // Names are compared as an ordered sequence, so swapping two fields fails just as a rename
        // does.
        Assert.Equal(fields, declared.Select(f => f.Name));
        Assert.All(declared, f => Assert.Equal(typeof(int), f.FieldType));
    }

    [Fact]
    public void Tower_files_written_one_after_another_each_hold_their_own_record_only()
    {
        static TowerData Towers(int level, int slots)
        {
            var towers = new TowerData();
            for (var i = 0; i < slots; i++)
            {
                // The values differ by slot: Towers(2, 1) gives slot 0 level 2, Health 200 and
                // Ammu 0 and leaves seven slots at zero, while an eight-slot record also has
                // negative Ammu down to -7.
                towers.Data[i] = new TowerDetailData { level = level + i, Health = 100 * level, Ammu = -i };
            }
            return towers;
        }
        // Slots from the given count up to SlotCount are still written, as zeros, so a short
        // record has as many entries as a full one.
        static string Expected(int level, int slots) => "{\"Data\":[" + string.Join(",", Enumerable.Range(0, TowerData.SlotCount).Select(i =>
            i < slots ? $"{{\"level\":{level + i},\"Health\":{100 * level},\"Ammu\":{-i}}}" : "{\"level\":0,\"Health\":0,\"Ammu\":0}")) + "]}";

        // A long record, a short one after it, then the long one again: each file is its record alone.
        var written = new[] { (1234567, 8), (2, 1), (1234567, 8) }.Select(c => (c, System.Text.Encoding.UTF8.GetString(SaveRecords.ToJsonBytes(Towers(c.Item1, c.Item2))))).ToList();

        Assert.All(written, w => Assert.Equal(Expected(w.c.Item1, w.c.Item2), w.Item2));
        // The string form must match the byte form of the same record.
        Assert.Equal(written[1].Item2, SaveRecords.ToJson(Towers(2, 1)));
    }
}
