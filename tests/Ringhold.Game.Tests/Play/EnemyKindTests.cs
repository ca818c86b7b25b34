using System.Numerics;
using System.Text.Json.Nodes;
using Frame;
using Ringhold.Engine;
using Ringhold.Game.Content;

namespace Ringhold.Game.Tests.Play;

/// <summary>A kind of enemy that only the data files know of plays like the game's own.</summary>
public sealed class EnemyKindTests
{
    private const EEnemyType Runner = (EEnemyType)3;
    private const int RunnerCoins = 7;

    /// <summary>
    /// The shipped data files with a fourth kind added to the catalogue (a quick, frail figure of
    /// its own that pays a fixed reward) and a group of it in the first level's first wave.
    /// </summary>
    private static string DataWithARunner()
    {
        var folder = Directory.CreateTempSubdirectory("ringhold-runner").FullName;
        var shipped = ResourceStore.DefaultRoot;
        foreach (var file in Directory.GetFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(folder, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        Edit(Path.Combine(folder, GameScene.EnemiesPath + ".json"), root =>
        {
            var kinds = root["Kinds"]!.AsArray();
            var runner = kinds[0]!.DeepClone();
            runner["Type"] = (int)Runner;
            runner["Name"] = "Runner";
            runner["MoveSpeed"] = 6.5;
            runner["Health"] = 12;
            runner["GroupDivisor"] = 2;
            runner["Reward"] = RunnerCoins;
            runner["Look"]!["Scale"] = 1.4;
            runner["Look"]!["Shirt"] = "#C0392B";
            kinds.Add(runner);
        });
        Edit(Path.Combine(folder, "ScriptObject", "Level", "LevelDisposition_1.json"), root =>
        {
            var groups = root["EnemyEnemy"]![0]!["m_LittleWave"]![0]!["Enemys"]!.AsArray();
            groups.Add(new JsonObject { ["Num"] = 6, ["type"] = (int)Runner });
        });
        return folder;
    }

    private static void Edit(string file, Action<JsonNode> change)
    {
        var root = JsonNode.Parse(File.ReadAllText(file))!;
        change(root);
        File.WriteAllText(file, root.ToJsonString());
    }

    private static List<Zombie> Runners(GameFixture game) =>
        game.InPlay.Transform.Children.Select(t => t.Owner.GetComponent<Zombie>()!).Where(z => z.Type == Runner).ToList();

    [Fact]
    public void A_kind_added_in_the_data_files_spawns_with_its_own_stats_and_pays_its_reward()
    {
        var game = GameFixture.Start(resources: DataWithARunner());
        Assert.Equal(0, game.World.ExceptionCount);

        // The level placed its first enemies at its start: 6 runners over the start-up divisor 3.
        var placed = Runners(game);
        Assert.Equal(6 / game.Manager.BeforeEnemySwitchNum, placed.Count);
        Assert.All(placed, z => Assert.StartsWith("Runner", z.SceneObject.Name));
        Assert.All(placed, z => Assert.Equal((6.5f, 12f), (z.MoveSpeed, z.MaxHealth)));
        Assert.NotNull(placed[0].SceneObject.FindChild("Model"));

        // A wave's group of the kind is divided by its divisor: (1 + 6 − 2) / 2 runners.
        game.ClearField();
        game.Manager.CraeteLittleWaveEnemy(new LittleWave([new SEmeyOneWave(6, Runner)], 1, 0.1f, 4, EEnemayCreatePos.left), EEnemayCreatePos.left);
        var sent = Runners(game);
        Assert.Equal(2, sent.Count);
        Assert.All(sent, z => Assert.True(z.Transform.Position.X < -50, $"sent from the left, stands at {z.Transform.Position}"));

        var coins = game.Manager.Playerdata.Coins;
        var runner = sent[0];
        runner.GetHit(runner.Health);
        Assert.Equal(coins + RunnerCoins, game.Manager.Playerdata.Coins);

        // Its death played out, it waits in an idle list of its own for the next wave.
        game.Tick(180);
        Assert.Contains(runner.SceneObject, EnemyFactroy.Instance.IdleOf(Runner)!);
        Assert.Same(runner.SceneObject, EnemyFactroy.Instance.GetObj(Runner));
        Assert.Equal(0, game.World.ExceptionCount);
    }
}
