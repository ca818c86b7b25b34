using System.Numerics;
using Ringhold.Game.Content;

namespace Ringhold.Game.Tests.Play;

public sealed class ReportFieldTests
{
    /// <summary>The highest level seen and the frames at which each level first stood agree with the board.</summary>
    [Fact]
    public void The_report_tells_the_highest_tower_level_and_when_each_level_first_stood()
    {
        var session = new GameSession(new SessionOptions
        {
            Seed = 3,
            DataDirectory = Directory.CreateTempSubdirectory("ringhold-report").FullName,
            Screen = new Vector2(540, 960),
            Autoplay = true,
        });
        for (var i = 0; i < 5400; i++)
        {
            session.Tick();
        }
        var report = new RunReport();
        session.AddReportFields(report);

        var levels = (int[])report["towerLevels"]!;
        var max = (int)report["maxTowerLevel"]!;
        Assert.True(max >= levels.Max() && max >= 2, $"max {max}, board {string.Join(",", levels)}");
        var first = (Dictionary<string, long>)report["towerLevelFirstFrame"]!;
        Assert.Equal(Enumerable.Range(1, max).Select(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture)), first.Keys);
        // A level stands only after the one below it has.
        Assert.True(first.Values.Zip(first.Values.Skip(1)).All(p => p.First <= p.Second));
        Assert.All(new[] { "rewinds", "scrapped", "buildMerges" }, name => Assert.IsType<int>(report[name]));
    }
}
