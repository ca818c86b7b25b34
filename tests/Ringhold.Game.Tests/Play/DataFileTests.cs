/*
 * Keeps the table that pairs shipped data files with their record types, which the fuzz tests use
 * too, and checks the files and the strict reader against it. One test walks the resources so that
 * no JSON file is left out of the table, and another sends each listed file through its record and
 * back. The remaining tests write broken files into a temporary root laid out like the real one,
 * and expect ResourceStore.Load to throw a DataAssetException whose message points to the fault.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Ringhold.Engine;
using Ringhold.Game.Content;

namespace Ringhold.Game.Tests.Play;

/// <summary>Every data file the game ships is read strictly and holds nothing its record does not.</summary>
public sealed class DataFileTests
{
    /// <summary>Each shipped data file with the record it is read into.</summary>
    public static TheoryData<string, Type> Files()
    {
        // Files outside the level folder need a row here by hand; levels are picked up from the
        // disk below.
        var files = new TheoryData<string, Type>
        {
            { GameScene.DataPath, typeof(GameSceneData) },
            { GameScene.ModelsPath, typeof(ModelLooks) },
            { GameScene.EnemiesPath, typeof(EnemyCatalogue) },
            { GameScene.SidesPath, typeof(SideCatalogue) },
            { SandboxScene.DataPath, typeof(SandboxSceneData) },
            { "ScriptObject/Data/BaseData", typeof(BaseData) },
            { "ScriptObject/Data/ButtleData", typeof(ButtleData) },
            { "ScriptObject/Data/PorterUpdateData", typeof(PorterUpdateData) },
            { "ScriptObject/Data/TowerConfigs", typeof(TowerConfig) },
            { SaveLimits.DataPath, typeof(SaveLimits) },
        };
        foreach (var file in Directory.GetFiles(Path.Combine(ResourceStore.DefaultRoot, "ScriptObject", "Level"), "*.json"))
        {
            // The table holds paths as Load takes them: relative to the root, with forward slashes
            // and no extension.
            files.Add("ScriptObject/Level/" + Path.GetFileNameWithoutExtension(file), typeof(LevelDisposition));
        }
        return files;
    }

    /// <summary>
    /// Checks from the disk to the table. The other direction is covered by the round trip, where a
    /// row without a file fails at reading.
    /// </summary>
    [Fact]
    public void Every_data_file_in_the_resources_is_in_the_table()
    {
        var listed = Files().Select(row => (string)row[0]).ToHashSet();
        var root = ResourceStore.DefaultRoot;
        foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories))
        {
            // Brings a path on disk into the table's form, so ScriptObject\Data\BaseData.json
            // becomes ScriptObject/Data/BaseData on Windows too.
            var path = Path.GetRelativePath(root, file).Replace('\\', '/')[..^".json".Length];
            Assert.Contains(path, listed);
        }
    }

    /// <summary>Read, written back and compared: a key the record lacks, or one it would add, shows as a difference.</summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void A_data_file_reads_strictly_and_round_trips_unchanged(string path, Type record)
    {
        var file = Path.Combine(ResourceStore.DefaultRoot, path + ".json");
        var text = File.ReadAllText(file);
        // Goes to the serializer directly with the store's own options, because the same options
        // are needed again to write the record back.
        var asset = JsonSerializer.Deserialize(text, record, ResourceStore.DataOptions);
        Assert.NotNull(asset);
        var written = JsonSerializer.SerializeToNode(asset, record, ResourceStore.DataOptions);
        // JsonNode.Parse refuses comments and trailing commas by default, so they are allowed
        // here. The comparison ignores them, as it does the order of keys and the layout.
        var read = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        Assert.True(JsonNode.DeepEquals(read, written), $"{path} does not round-trip:\n{written}");
    }

    /// <summary>
    /// A row holds the label, the file's text and what the message must contain. The texts are all
    /// read as PorterUpdateData, whichever record their keys might suit.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "a misspelt key", """{"UpGradeNumCoinn": 1}""", "UpGradeNumCoinn" },
        { "a missing key", """{"PorterSpeedStandard": 1, "PorterVolumeStandard": 1, "PorterNumStandard": 1, "PorterSpeed": 1}""", "PorterVolume" },
        { "a value of the wrong kind", """{"PorterSpeedStandard": "fast"}""", "PorterSpeedStandard" },
        { "not JSON", """{"PorterSpeedStandard": """, "PorterUpdateData" },
        { "a key given twice", """{"PorterSpeedStandard": 1, "PorterSpeedStandard": 2}""", "PorterSpeedStandard" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_data_file_stops_the_load_naming_the_file_and_the_key(string what, string json, string named)
    {
        var root = Directory.CreateTempSubdirectory("ringhold-data");
        var folder = Directory.CreateDirectory(Path.Combine(root.FullName, "ScriptObject", "Data"));
        File.WriteAllText(Path.Combine(folder.FullName, "PorterUpdateData.json"), json);
        // Made outside the Throws call, so that the exception has to come from the load and not
        // from creating the store.
        var store = new ResourceStore(root.FullName);
        var ex = Assert.Throws<DataAssetException>(() => store.Load<PorterUpdateData>("ScriptObject/Data/PorterUpdateData"));
        Assert.True(ex.Message.Contains("PorterUpdateData.json", StringComparison.Ordinal), $"{what}: {ex.Message}");
        // This text breaks off before the value, so the row is held to the file name alone. The
        // label decides it and must match the table's spelling.
        if (what != "not JSON")
        {
            Assert.True(ex.Message.Contains(named, StringComparison.Ordinal), $"{what}: {ex.Message}");
        }
    }

    /// <summary>A null read into a level would end the game later, far from the file; it is refused at reading, in a list too.</summary>
    [Theory]
    [InlineData("""{"EnemyEnemy": null}""", "EnemyEnemy")]
    [InlineData("""{"EnemyEnemy": [null]}""", "$.EnemyEnemy[0]")]
    [InlineData("""{"EnemyEnemy": [{"m_CreatePos": "Up", "m_LittleWave": [null], "NextLevel": 10}]}""", "$.EnemyEnemy[0].m_LittleWave[0]")]
    public void A_null_stops_the_load_naming_where_it_stands(string json, string named)
    {
        // The expected paths start at $ for the root and count from 0, so the third case points to
        // the first item of m_LittleWave in the first item of EnemyEnemy.
        var root = Directory.CreateTempSubdirectory("ringhold-data");
        var folder = Directory.CreateDirectory(Path.Combine(root.FullName, "ScriptObject", "Level"));
        File.WriteAllText(Path.Combine(folder.FullName, "LevelDisposition_1.json"), json);
        var ex = Assert.Throws<DataAssetException>(() => new ResourceStore(root.FullName).Load<LevelDisposition>("ScriptObject/Level/LevelDisposition_1"));
        Assert.Contains("LevelDisposition_1.json", ex.Message, StringComparison.Ordinal);
        Assert.Contains(named, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>Catalogues whose entries clash: each is refused when read, naming the file and the entry.</summary>
    public static TheoryData<string, string, string> CatalogueFaults => new()
    {
        { "two kinds under one enum value", GameScene.EnemiesPath, "Kinds[1]: the key 0" },
        { "two kinds of one name", GameScene.EnemiesPath, "Kinds[1]: the name \"Zombie\"" },
        { "a name that begins with an earlier kind's", GameScene.EnemiesPath, "Kinds[2].Name" },
        { "a group divisor of 0", GameScene.EnemiesPath, "Kinds[0].GroupDivisor" },
        { "a reward from a field the base tuning lacks", GameScene.EnemiesPath, "NoSuchEnemy" },
        { "two sides under one enum value", GameScene.SidesPath, "Sides[3]: the key 1" },
        { "a side pointing nowhere", GameScene.SidesPath, "Sides[0].Direction" },
    };

    [Theory]
    [MemberData(nameof(CatalogueFaults))]
    public void A_catalogue_whose_entries_clash_stops_the_load_naming_the_file_and_the_entry(string what, string path, string named)
    {
        // Starting from the shipped catalogue leaves the planted fault as the one difference. The
        // indexes below therefore rest on the order of entries in that file, and reordering it can
        // break these cases.
        var text = File.ReadAllText(Path.Combine(ResourceStore.DefaultRoot, path + ".json"));
        var root = JsonNode.Parse(text)!;
        // A catalogue has one of the two lists and the other stays null; the case chosen below
        // must touch the list its path provides.
        var kinds = root["Kinds"]?.AsArray();
        var sides = root["Sides"]?.AsArray();
        // The label also selects the edit. One that matches no case would leave the catalogue
        // intact, and the test would fail for want of an exception. Where two entries clash, the
        // later one is named: giving Kinds[1] the type Zombie has to report Kinds[1] and the key
        // 0.
        switch (what)
        {
            case "two kinds under one enum value": kinds![1]!["Type"] = "Zombie"; break;
            case "two kinds of one name": kinds![1]!["Name"] = "Zombie"; break;
            case "a name that begins with an earlier kind's": kinds![2]!["Name"] = "MIddleGiant"; break;
            case "a group divisor of 0": kinds![0]!["GroupDivisor"] = 0; break;
            case "a reward from a field the base tuning lacks": kinds![1]!["Reward"] = "NoSuchEnemy"; break;
            case "two sides under one enum value": sides![3]!["Side"] = "Donw"; break;
            case "a side pointing nowhere": sides![0]!["Direction"] = new JsonArray(0, 0); break;
        }
        var folder = Directory.CreateTempSubdirectory("ringhold-data");
        var file = Path.Combine(folder.FullName, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, root.ToJsonString());
        var store = new ResourceStore(folder.FullName);
        // The path decides the record type. The cast gives both branches a common type, as the two
        // catalogues are unrelated.
        var ex = Assert.Throws<DataAssetException>(() => path == GameScene.EnemiesPath
            ? store.Load<EnemyCatalogue>(path)
            : (object?)store.Load<SideCatalogue>(path));
        Assert.True(ex.Message.Contains(Path.GetFileName(file), StringComparison.Ordinal) && ex.Message.Contains(named, StringComparison.Ordinal), $"{what}: {ex.Message}");
    }
}
