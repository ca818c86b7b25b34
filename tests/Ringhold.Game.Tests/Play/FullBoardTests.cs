/*
 * Plays drags with scripted input in a running game scene and checks what a drop does to the
 * tower, the coins and the counters. Each test starts its own game, places a tower directly with
 * BuildAt, and then drags between points that the helpers turn into screen positions. Two drops
 * are covered: the build button on a tower, and a tower on the scrap zone, where a high level
 * opens a question first.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Play;

/// <summary>The ways on from a full board: the build button dragged onto a level-1 tower, and the scrap zone.</summary>
public sealed class FullBoardTests
{
    /// <summary>
    /// Projects a world point and drops its depth, since the input takes flat screen positions.
    /// </summary>
    private static Vector2 ScreenOf(GameFixture game, Vector3 world)
    {
        var p = game.World.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 BuildButton(GameFixture game) => game.Panel.SceneObject.FindChild("BtnBuild")!.GetComponent<UiRect>()!.ScreenRect.Center;

    private static Vector2 Zone(GameFixture game) => game.Panel.SceneObject.FindChild("ScrapZone")!.GetComponent<UiRect>()!.ScreenRect.Center;

    /// <summary>
    /// A level-1 tower with 500 coins goes to level 2 for 120, leaving 380. A level-2 tower does
    /// not match the new one, and 100 coins do not cover the 120, so both leave tower and coins as
    /// they were.
    /// </summary>
    [Theory]
    [InlineData(1, 500, 2, 120)]
    [InlineData(2, 500, 2, 0)]
    [InlineData(1, 100, 1, 0)]
    public void The_build_button_dropped_on_a_level_one_tower_buys_it_into_a_merge(int level, int coins, int after, int charged)
    {
        var game = GameFixture.Start(ticks: 2);
        var tower = game.BuildAt(3, level, 10);
        game.Manager.Playerdata.Coins = coins;
        // Counted after BuildAt, so slot 3 is already out of the free ones.
        var free = game.Base.AllTowers.Count(t => t.TowerLevel == 0);

        game.Drag(BuildButton(game), ScreenOf(game, tower.Transform.Position + new Vector3(0, 4, 0)));

        Assert.Equal(after, tower.TowerLevel);
        Assert.Equal(coins - charged, game.Manager.Playerdata.Coins);
        Assert.Equal(charged > 0 ? 1 : 0, game.Manager.Stats.BuildMerges);
        // No slot was taken for the new tower.
        Assert.Equal(free, game.Base.AllTowers.Count(t => t.TowerLevel == 0));
    }

    [Fact]
    public void The_scrap_zone_shows_only_while_a_tower_is_dragged()
    {
        var game = GameFixture.Start(ticks: 2);
        var tower = game.BuildAt(0, 2, 10);
        var look = game.Panel.SceneObject.FindChild("ScrapZone")!.FindChild("Look")!;
        Assert.False(look.ActiveSelf);
        var from = ScreenOf(game, tower.Transform.Position + new Vector3(0, 5, 0));
        game.Input.Press(from);
        game.Input.MoveTo(from + new Vector2(0, 30));
        // The tower is still held here, so the zone is checked between press and release.
        game.Tick(4);
        Assert.True(look.ActiveSelf);
        game.Input.Release();
        game.Tick(3);
        Assert.False(look.ActiveSelf);
    }

    [Fact]
    public void A_tower_up_to_level_three_is_scrapped_at_once_for_half_its_price_times_its_level()
    {
        var game = GameFixture.Start(ticks: 2);
        var tower = game.BuildAt(0, 3, 10);
        var coins = game.Manager.Playerdata.Coins;
        game.Drag(ScreenOf(game, tower.Transform.Position + new Vector3(0, 5, 0)), Zone(game));

        Assert.Equal((0, "TowerUnBuilding", true), (tower.TowerLevel, tower.StateName, tower.isUnBuilding));
        Assert.Equal(tower.TowerPos, tower.Transform.Position);
        // Half the price for each of three levels. The 300 coins asked for a level-5 tower below
        // follow the same sum: 120 / 2 * 5.
        Assert.Equal(coins + (int)(game.Manager.BaseData.BuildingTowerCoin / 2 * 3), game.Manager.Playerdata.Coins);
        Assert.Equal(1, game.Manager.Stats.Scrapped);
        Assert.DoesNotContain(game.Base.AllMissions, m => m.Target == tower);
    }

    [Theory]
    [InlineData("BtnYes", 0)]
    [InlineData("BtnNo", 5)]
    public void A_tower_above_level_three_is_scrapped_only_after_a_yes(string answer, int levelAfter)
    {
        var game = GameFixture.Start(ticks: 2);
        var tower = game.BuildAt(0, 5, 10);
        var coins = game.Manager.Playerdata.Coins;
        game.Drag(ScreenOf(game, tower.Transform.Position + new Vector3(0, 5, 0)), Zone(game));

        var ask = game.Manager.GetUI("Panel_ScrapConfirm");
        Assert.NotNull(ask);
        // The drop alone only asks: the tower is back on its slot with its level until a button
        // answers.
        Assert.Equal(5, tower.TowerLevel);
        Assert.Equal(tower.TowerPos, tower.Transform.Position);
        Assert.Equal("Scrap the level-5 tower for 300 coins?", ask.GetComponentInChildren<Panel_ScrapConfirm>()!.Question!.Text);
        game.Tick(70);
        game.Click(ask.FindChild("ScoleObj")!.FindChild(answer)!);

        Assert.Null(game.Manager.GetUI("Panel_ScrapConfirm"));
        Assert.Equal(levelAfter, tower.TowerLevel);
        Assert.Equal(levelAfter == 0 ? coins + 300 : coins, game.Manager.Playerdata.Coins);
    }
}
