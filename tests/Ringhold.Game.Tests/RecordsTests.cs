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

        Assert.Equal(fields, declared.Select(f => f.Name));
        Assert.All(declared, f => Assert.Equal(typeof(int), f.FieldType));
    }
}
