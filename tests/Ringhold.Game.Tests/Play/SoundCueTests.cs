/*
 * Checks that events of play reach the platform as sound and music cues, read back from the
 * headless platform's cue log. A table pairs a named action with the sound it should cause, and
 * one theory runs the actions in fresh games and compares the cue count before and after. Separate
 * tests look at what a cue carries: level, screen place and music strength. The helpers hold a
 * target still or tick until a condition is met.
 */
using System.Numerics;
using Frame;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Play;

/// <summary>What the game does is heard: each event of play sends its sound cue to the platform.</summary>
public sealed class SoundCueTests
{
    /// <summary>
    /// The cast relies on the fixture running on the headless platform; with another one it would
    /// throw.
    /// </summary>
    private static MemoryCueSink Heard(GameFixture game) => ((HeadlessPlatform)game.World.Platform).CueLog;

    /// <summary>
    /// The condition is tested before each tick, so nothing runs if it already holds. The final
    /// assert makes reaching the limit a failure instead of letting the test go on in the wrong
    /// state.
    /// </summary>
    private static void TickUntil(GameFixture game, Func<bool> done, int limit)
    {
        for (var i = 0; i < limit && !done(); i++)
        {
            game.Tick();
        }
        Assert.True(done(), $"not within {limit} ticks");
    }

    /// <summary>
    /// Places the zombie 14 units from the tower, unable to move and with 100000 health, so it
    /// stays a target however many shots land.
    /// </summary>
    private static Zombie StillTarget(GameFixture game, Tower tower, EEnemyType kind)
    {
        var zombie = game.Spawn(kind, tower.Transform.Position + new Vector3(0, 0, 14));
        zombie.MoveSpeed = 0;
        zombie.Health = zombie.MaxHealth = 100000;
        return zombie;
    }

    // The actions by what they do; the table below names them, so each case is a test of its own.
    private static readonly Dictionary<string, (Action<GameFixture> Act, string Sound)> Cases = new()
    {
        ["a tower fires"] = (g => { var t = g.BuildAt(0, 4, 10); StillTarget(g, t, EEnemyType.BigZombie); g.Manager.GameState = EGameState.War; g.Tick(60 * 3); }, Sounds.Shot),
        ["its bullet lands"] = (g => { var t = g.BuildAt(0, 1, 10); StillTarget(g, t, EEnemyType.BigZombie); g.Manager.GameState = EGameState.War; g.Tick(60 * 3); }, Sounds.ZombieHit),
        ["its bullet ends in the target"] = (g => { var t = g.BuildAt(0, 1, 10); StillTarget(g, t, EEnemyType.BigZombie); g.Manager.GameState = EGameState.War; g.Tick(60 * 3); }, Sounds.Impact),
        ["a bullet jumps on to the next zombie"] = (g => { var t = g.BuildAt(0, 5, 10); StillTarget(g, t, EEnemyType.BigZombie); StillTarget(g, t, EEnemyType.Zombie).Transform.Position += new Vector3(2, 0, 0); g.Manager.GameState = EGameState.War; g.Tick(60 * 3); }, Sounds.Bounce),
        ["a giant strikes a wall"] = (g => { var z = g.Spawn(EEnemyType.BigZombie, new Vector3(0, 0, 30)); z.Wall = g.World.Find("Wall1"); z.ActionMachine.ChangeAction(EActionType.Attack); z.OnAnimationAttack(); }, Sounds.GiantStomp),
        ["a normal zombie dies"] = (g => g.Spawn(EEnemyType.Zombie, new Vector3(0, 0, 60)).GetHit(100000), Sounds.DeathZombie),
        ["a middle zombie dies"] = (g => g.Spawn(EEnemyType.MiddleZombie, new Vector3(0, 0, 60)).GetHit(100000), Sounds.DeathMiddle),
        ["a giant dies"] = (g => g.Spawn(EEnemyType.BigZombie, new Vector3(0, 0, 60)).GetHit(100000), Sounds.DeathGiant),
        ["a kill pays"] = (g => g.Spawn(EEnemyType.Zombie, new Vector3(0, 0, 60)).GetHit(100000), Sounds.Coin),
        ["a blow on a wall"] = (g => g.Base.WallGetHit(1, g.World.Find("Wall1")), Sounds.WallBlow),
        ["the walls fall below the warning share"] = (g => g.Base.WallGetHit(g.Base.WallHealth * 0.75f, null), Sounds.WallWarning),
        ["the build button"] = (g => g.Click(g.Manager.GetUI("Panel_Normal")!.FindChild("BtnBuild")!), Sounds.ButtonClick),
        ["a build's end"] = (g => { g.Click(g.Manager.GetUI("Panel_Normal")!.FindChild("BtnBuild")!); g.Tick(60 * 3); }, Sounds.TowerBuilt),
        ["a build without the coins"] = (g => { g.Manager.Playerdata.Coins = 0; g.Click(g.Manager.GetUI("Panel_Normal")!.FindChild("BtnBuild")!); }, Sounds.NoCoins),
        ["the pointer comes onto a button"] = (g => { g.Input.MoveTo(g.Manager.GetUI("Panel_Normal")!.FindChild("BtnBuild")!.GetComponent<UiRect>()!.ScreenRect.Center); g.Tick(2); }, Sounds.ButtonHover),
        ["a merge"] = (g => DragTests.Drag(g, g.BuildAt(0, 2, 5), g.BuildAt(1, 2, 5).Transform.Position), Sounds.Merge),
        ["a swap"] = (g => DragTests.Drag(g, g.BuildAt(0, 2, 5), g.BuildAt(2, 3, 5).Transform.Position), Sounds.Swap),
        ["an upgrade bought"] = (g => { g.Manager.Playerdata.Coins = 1_000_000; g.Panel.BtnsUp(); g.Panel.Btn_WallUp(); }, Sounds.Upgrade),
        ["a big wave goes out"] = (g => { g.Manager.GameState = EGameState.War; TickUntil(g, () => LevelManager.Instance.CurLevel!.NoWWave > 0, 60 * 120); }, Sounds.WaveStart),
        ["a level is won"] = (g => { EventSystem.Instance.AddEvent(new Evevt(EventType.NextLevel, "NextLevel")); g.Tick(2); }, Sounds.LevelWon),
        ["a level is lost"] = (g => { g.Base.WallGetHit(g.Base.WallHealth + 1, null); g.Tick(2); }, Sounds.LevelLost),
        ["a porter lifts a load"] = (g => { var t = g.BuildAt(3, 1, 0); g.Base.RemoveAllMission(); g.Base.AddMission(new STowerMission(t, 0, 0)); TickUntil(g, () => g.Manager.Stats.Deliveries > 0, 60 * 12); }, Sounds.PorterLift),
        ["and delivers it"] = (g => { var t = g.BuildAt(3, 1, 0); g.Base.RemoveAllMission(); g.Base.AddMission(new STowerMission(t, 0, 0)); TickUntil(g, () => g.Manager.Stats.Deliveries > 0, 60 * 12); g.Tick(); }, Sounds.PorterDeliver),
    };

    /// <summary>
    /// Only the names go to the test runner; the delegates are looked up again in Cases inside the
    /// test.
    /// </summary>
    public static TheoryData<string> Events => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Events))]
    public void An_event_of_play_sends_its_sound(string what)
    {
        var (act, sound) = Cases[what];
        var game = GameFixture.Start(ticks: 2);
        game.ClearField();
        // Starting and clearing the field may already have sent the same sound, so the count
        // before the action is the baseline.
        var before = Heard(game).Count(CueKind.Sound, sound);

        act(game);
        // One more tick lets an action that only changed state or queued something take effect
        // before the log is read.
        game.Tick();

        Assert.True(Heard(game).Count(CueKind.Sound, sound) > before, $"{what}: no \"{sound}\"");
        // A cue must also be listed in Sounds.All, so a sound that is played but missing from the
        // list fails here.
        Assert.Contains(sound, Sounds.All);
    }

    /// <summary>
    /// A level 6 tower supplies the shot and two level 2 towers supply the merge, so the expected
    /// levels differ and cannot be mixed up.
    /// </summary>
    [Fact]
    public void The_shot_and_the_merge_carry_the_level_and_a_place_on_the_screen()
    {
        var game = GameFixture.Start(ticks: 2);
        game.ClearField();
        var tower = game.BuildAt(0, 6, 10);
        StillTarget(game, tower, EEnemyType.BigZombie);
        game.Manager.GameState = EGameState.War;
        game.Tick(60 * 3);
        DragTests.Drag(game, game.BuildAt(4, 2, 5), game.BuildAt(5, 2, 5).Transform.Position);

        // Several shots are fired in the three seconds, so the condition narrows the log to the
        // first one, which must carry the tower's level 6.
        var shot = Assert.Single(Heard(game).Recent, c => c.Name == Sounds.Shot && c.Level == 6 && c == Heard(game).Recent.First(d => d.Name == Sounds.Shot));
        var merge = Assert.Single(Heard(game).Recent, c => c.Name == Sounds.Merge);
        // Two towers of level 2 merge into one of level 3, and the cue reports the result, not the
        // inputs.
        Assert.Equal(3, merge.Level);
        var muzzle = game.World.MainCamera!.WorldToScreenPoint(shot.Position);
        Assert.NotNull(shot.Screen);
        // WorldToScreenPoint gives pixels while the cue carries a fraction of the screen, so the
        // pixel value is divided by the screen width. They must agree to three decimals.
        Assert.Equal(muzzle.X / game.World.Screen.X, shot.Screen!.Value.X, 3);
        Assert.InRange(merge.Screen!.Value.X, 0f, 1f);
    }

    /// <summary>
    /// Guards against a warning that repeats with each blow while the walls are low: the number of
    /// cues must equal the number of shares, not the number of blows.
    /// </summary>
    [Fact]
    public void The_warning_sounds_once_for_each_share_the_walls_fall_through()
    {
        var game = GameFixture.Start(ticks: 2);
        var full = game.Manager.FullWallHealth;
        game.Base.WallHealth = full;
        // Down in small blows from full to just above nothing: through 30 % and through 10 %.
        while (game.Base.WallHealth > full * 0.05f)
        {
            // Steps of 2 % are smaller than the gap between the shares, so no single blow jumps
            // over both. The loop ends at or just under 5 %, before the walls are gone.
            game.Base.WallGetHit(full * 0.02f, null);
        }
        game.Tick();
        Assert.Equal(Sounds.WallWarningShares.Length, Heard(game).Count(CueKind.Sound, Sounds.WallWarning));
    }

    /// <summary>
    /// Compares the latest music cue at three moments: waiting, just after the start button, and
    /// after the wave counter has passed 1. War music must then be stronger than it was at first.
    /// </summary>
    [Fact]
    public void The_music_is_calm_while_waiting_and_war_builds_up_with_the_waves()
    {
        var game = GameFixture.Start(ticks: 2);
        // A function, not a stored list, so each call reads the log as it stands then.
        var music = () => Heard(game).Recent.Where(c => c.Kind == CueKind.Music).ToList();
        Assert.Equal(Sounds.MusicCalm, music().Last().Name);

        game.Click(game.Panel.BtnStartWar!);
        var first = music().Last();
        Assert.Equal(Sounds.MusicWar, first.Name);
        // The limit is 240 seconds of play at 60 ticks a second.
        TickUntil(game, () => LevelManager.Instance.CurLevel!.NoWWave > 1, 60 * 240);
        game.Tick();
        Assert.True(music().Last().Strength > first.Strength, $"{first.Strength} then {music().Last().Strength}");
    }
}
