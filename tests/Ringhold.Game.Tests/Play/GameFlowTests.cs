/*
 * Follows a game from its first tick through start, win and loss, and checks the state, records
 * and panel list that GameManager, LevelManager and Base hold. Each test starts a fresh scene
 * through GameFixture and then forces the case it needs by writing to that shared state, such as
 * the wall health or the count of sent waves, in place of playing a whole level. Ticks run between
 * such a change and the checks that depend on the scene's own update.
 */
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Play;

public sealed class GameFlowTests
{
    [Fact]
    public void The_scene_starts_ready_with_the_default_records_the_main_panel_and_the_first_level_waiting()
    {
        var game = GameFixture.Start();
        var gm = game.Manager;

        Assert.Equal(EGameState.Ready, gm.GameState);
        Assert.Equal((300, 1, 0, 1), (gm.Playerdata.Coins, gm.Playerdata.WavesTime, gm.Playerdata.MinLevel, gm.Playerdata.TowerMaxAmmu));
        Assert.StartsWith("Panel_Normal", gm.mUIs[0].Name);
        Assert.Equal(gm.LevelTotalCount, LevelManager.Instance.ALevelNum);
        Assert.Equal(0, LevelManager.Instance.CurrentIndex);
        Assert.True(game.InPlay.Transform.ChildCount > 0, "the first level places its first enemies at once");
        Assert.Equal(gm.FullWallHealth, game.Base.WallHealth);
        Assert.True(Analytics.Initialized);
    }

    /// <summary>
    /// With repeat off the second call is refused and one copy stays; with repeat on it is accepted
    /// and two stand in the list.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/UIs/Panel_GameLost", false, 1, "a panel already on top is not opened again")]
    [InlineData("Prefabs/UIs/Image_coins", true, 2, "a coin pop-up may stack on itself")]
    public void Opening_the_same_panel_twice(string path, bool repeat, int expectedCopies, string what)
    {
        var game = GameFixture.Start();
        var gm = game.Manager;
        // The text after the last slash, such as Panel_GameLost; it is matched as a prefix, so a
        // longer object name still counts.
        var name = path[(path.LastIndexOf('/') + 1)..];

        Assert.True(gm.addUI(path, repeat));
        var second = gm.addUI(path, repeat);

        Assert.True(expectedCopies == gm.mUIs.Count(p => p.Name.StartsWith(name, StringComparison.Ordinal)), what);
        Assert.Equal(expectedCopies == 2, second);
    }

    [Fact]
    public void Panels_are_found_topmost_first_and_removed_lowest_first_and_a_stranger_is_left_alone()
    {
        var game = GameFixture.Start();
        var gm = game.Manager;
        gm.addUI("Prefabs/UIs/Image_coins", true);
        gm.addUI("Prefabs/UIs/Image_coins", true);
        // Index 0 holds the main panel, so the pop-ups sit at 1 and 2 in the order they were
        // added, the last one topmost.
        var lower = gm.mUIs[1];
        var upper = gm.mUIs[2];
        // Bears a pop-up's name but was never passed to addUI, so removing it by reference must
        // fail.
        var stranger = game.World.CreateObject("Image_coins");

        Assert.Same(upper, gm.GetUI("Image_coins"));
        Assert.True(gm.ReMoveUI("Image_coins"));
        Assert.DoesNotContain(lower, gm.mUIs);
        Assert.False(gm.ReMoveUI(stranger));
        Assert.False(gm.ReMoveUI("Panel_Nothing"));
        game.Tick();
        Assert.False(stranger.IsDestroyed);
        Assert.True(lower.IsDestroyed);
        Assert.Same(upper, gm.GetTopUI());
    }

    [Fact]
    public void The_start_button_starts_the_war_hides_itself_and_backs_up_the_progress()
    {
        var game = GameFixture.Start();
        // Set before the click to tell the two grades apart: the backup matches PorterNumGrade,
        // while its WallHealthGrade is 0 and not 3.
        game.Manager.Porterdata.WallHealthGrade = 3;
        game.Click(game.Panel.BtnStartWar!);

        Assert.Equal(EGameState.War, game.Manager.GameState);
        Assert.False(game.Panel.BtnStartWar!.ActiveSelf);
        Assert.Equal(game.Manager.Porterdata.PorterNumGrade, game.Manager.BackUpPorterData.PorterNumGrade);
        Assert.Equal(0, game.Manager.BackUpPorterData.WallHealthGrade);
        Assert.Equal((300, 0), (game.Manager.BackUpPlayerDate.Coins, game.Manager.BackUpPlayerDate.MinLevel));
    }

    [Fact]
    public void A_cleared_level_is_won_once_the_waves_are_sent_counts_the_wave_and_starts_the_next_level()
    {
        var game = GameFixture.Start();
        var level = (ZLevel)LevelManager.Instance.CurLevel!;
        // Leaves one point of health, so the full value at the end shows that winning repairs the
        // walls.
        game.Base.WallHealth = 1;
        game.ClearField();
        game.Tick();
        Assert.Equal(1, game.Manager.Playerdata.WavesTime); // waves still unsent: no win on an empty field

        // Marks all waves as sent, the other half of the win condition. Now the empty field wins:
        // WavesTime goes from 1 to 2 and the level index from 0 to 1.
        level.NoWWave = level.m_Waves.Count;
        game.ClearField();
        game.Tick();

        Assert.Equal(2, game.Manager.Playerdata.WavesTime);
        Assert.Equal(1, LevelManager.Instance.CurrentIndex);
        Assert.NotNull(game.Manager.GetUI("Panel_win"));
        Assert.Equal(EGameState.Ready, game.Manager.GameState);
        Assert.Equal(game.Manager.FullWallHealth, game.Base.WallHealth);
        Assert.Equal(1, game.Manager.Stats.LevelsWon);
    }

    [Fact]
    public void Walls_falling_lose_the_level_once_and_the_restart_repairs_them_and_replays_the_level()
    {
        var game = GameFixture.Start();
        game.Click(game.Panel.BtnStartWar!);
        // With 5 health left the first blow of 15 already brings the walls down. The second lands
        // before the next tick and the third after it, and neither may count another loss.
        game.Base.WallHealth = 5;
        var wall = game.Base.Walls[0];
        // Gives the loss a queued mission to clear; without one the empty list below would prove
        // nothing.
        game.Base.AddMission(new STowerMission(game.Base.AllTowers[0], 0, 0));

        game.Base.WallGetHit(15, wall);
        game.Base.WallGetHit(15, wall);
        game.Tick();
        game.Base.WallGetHit(15, wall);
        game.Tick();

        Assert.Equal(1, game.Manager.Stats.LevelsLost);
        Assert.Equal(EGameState.Ready, game.Manager.GameState);
        Assert.Empty(game.Base.AllMissions);
        var lost = game.Manager.GetUI("Panel_GameLost")!;
        game.Click(lost.GetComponentInChildren<UiButton>()!.SceneObject);

        Assert.Null(game.Manager.GetUI("Panel_GameLost"));
        Assert.Equal(game.Manager.FullWallHealth, game.Base.WallHealth);
        Assert.True(game.Panel.BtnStartWar!.ActiveSelf);
        Assert.Equal(0, LevelManager.Instance.CurrentIndex);
    }

    /// <summary>
    /// Damage does not depend on finding the wall: two blows of 10, one on an unknown object and
    /// one on null, take 20 together, while the summed effect plays stay the same.
    /// </summary>
    [Fact]
    public void A_blow_on_something_that_is_not_a_registered_wall_still_hurts_and_plays_no_effect()
    {
        var game = GameFixture.Start();
        var before = game.Base.WallHealth;
        var plays = game.Base.WallParticles.Sum(p => p.Plays);

        game.Base.WallGetHit(10, game.World.CreateObject("NotAWall"));
        game.Base.WallGetHit(10, null);

        Assert.Equal(before - 20, game.Base.WallHealth);
        Assert.Equal(plays, game.Base.WallParticles.Sum(p => p.Plays));
    }
}
