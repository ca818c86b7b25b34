using System.Numerics;
using Ringhold.Engine;
using Ringhold.Game.Content;

namespace Ringhold.Game.Tests.Play;

public sealed class DeterminismTests
{
    private static GameSession Session(ulong seed) => new(new SessionOptions
    {
        Seed = seed,
        DataDirectory = Directory.CreateTempSubdirectory("ringhold-determinism").FullName,
        Screen = new Vector2(540, 960),
        Autoplay = true,
    });

    /// <summary>The state hash after every tick of a seeded autoplay.</summary>
    private static List<ulong> Play(ulong seed, int ticks)
    {
        var session = Session(seed);
        var hashes = new List<ulong>(ticks);
        for (var i = 0; i < ticks; i++)
        {
            session.Tick();
            hashes.Add(GameStateHash.Of(session.World));
        }
        Assert.Equal(0, session.World.ExceptionCount);
        return hashes;
    }

    [Fact]
    public void The_same_seed_plays_the_same_game_tick_for_tick_and_another_seed_does_not()
    {
        // Two minutes of autoplay: building, a war, kills, deliveries and merges all happen.
        var first = Play(9, 7200);
        var second = Play(9, 7200);
        Assert.Equal(first, second);
        var other = Play(10, 7200);
        Assert.NotEqual(first[^1], other[^1]);
    }

    /// <summary>
    /// The hashes of short seeded runs as this build plays them. A change that alters how the game
    /// plays changes them; when that change is meant, run this test, read the new values from its
    /// message and write them here, saying why in the commit.
    /// </summary>
    [Theory]
    [InlineData(1UL, 600, "8e37cbe443bc2696")]
    [InlineData(3UL, 3600, "09b69772ce0805a1")]
    [InlineData(7UL, 7200, "d63c3cbd039608a5")]
    public void Short_seeded_runs_keep_their_golden_hash(ulong seed, int ticks, string golden)
    {
        var session = Session(seed);
        for (var i = 0; i < ticks; i++)
        {
            session.Tick();
        }
        Assert.True(golden == session.StateHash, $"seed {seed}, {ticks} ticks: hash {session.StateHash}, golden {golden}");
    }

    [Fact]
    public void The_hash_sees_a_single_coin_and_a_single_step_of_a_zombie()
    {
        var session = Session(5);
        for (var i = 0; i < 1200; i++)
        {
            session.Tick();
        }
        var before = GameStateHash.Of(session.World);
        Assert.Equal(before, GameStateHash.Of(session.World));
        GameManager.Instance.Playerdata.Coins++;
        var coin = GameStateHash.Of(session.World);
        Assert.NotEqual(before, coin);
        var zombie = session.World.Find("UseEnemy")!.Transform.GetChild(0);
        zombie.Position += new Vector3(0, 0, 1e-3f);
        Assert.NotEqual(coin, GameStateHash.Of(session.World));
    }

    // Animators write their poses into the parts only when someone looks; what a frame shows must
    // be what posing every tick would have left in the parts, through clip changes, overlays and
    // shots, and looking must not change the game.
    [Fact]
    public void A_frame_drawn_after_many_unseen_ticks_shows_what_drawing_every_tick_shows()
    {
        var everyTick = Session(4);
        var nowAndThen = Session(4);
        for (var tick = 1; tick <= 2400; tick++)
        {
            everyTick.Tick();
            nowAndThen.Tick();
            var seen = everyTick.World.CaptureFrame().Draws.ToList();
            if (tick % 600 == 0)
            {
                Assert.Equal(seen, nowAndThen.World.CaptureFrame().Draws);
            }
        }
        everyTick.World.MakeCurrent();
        var seenHash = everyTick.StateHash;
        nowAndThen.World.MakeCurrent();
        Assert.Equal(seenHash, nowAndThen.StateHash);
    }

    // Health bars sleep until their zombie's health changes: after every tick each bar must be
    // filled as far as a bar updated every tick is, through blows, deaths and zombies made new.
    [Fact]
    public void Sleeping_health_bars_are_filled_after_every_tick_as_bars_updated_every_tick_are()
    {
        var sleeping = Session(4);
        var awake = Session(4);
        awake.World.KeepAwake = true;
        var hurt = 0;
        var refilled = 0;
        var before = new Dictionary<WorldBar, float>();
        for (var tick = 1; tick <= 3600; tick++)
        {
            sleeping.Tick();
            awake.Tick();
            var seen = Fills(sleeping.World);
            Assert.Equal(Fills(awake.World).Select(f => BitConverter.SingleToInt32Bits(f.Fill)), seen.Select(f => BitConverter.SingleToInt32Bits(f.Fill)));
            foreach (var (bar, fill) in seen)
            {
                hurt += fill < 1 ? 1 : 0;
                refilled += before.TryGetValue(bar, out var was) && was < fill ? 1 : 0;
                before[bar] = fill;
            }
        }
        Assert.True(hurt > 0 && refilled > 0, $"bars seen hurt {hurt} times, refilled {refilled}");
        sleeping.World.MakeCurrent();
        var hash = sleeping.StateHash;
        awake.World.MakeCurrent();
        Assert.Equal(hash, awake.StateHash);
    }

    private static List<(WorldBar Bar, float Fill)> Fills(World world)
    {
        var bars = new List<WorldBar>();
        world.GetAll(bars);
        return bars.Where(b => b.GetComponent<HealthBar>() != null).Select(b => (b, b.Fill)).ToList();
    }

    /// <summary>A whole run's report as JSON (every field the game adds, the state hash among them).</summary>
    private static string Report(ulong seed, int ticks)
    {
        var session = Session(seed);
        for (var i = 0; i < ticks; i++)
        {
            session.Tick();
        }
        var report = new RunReport();
        session.AddReportFields(report);
        return report.ToJson();
    }

    [Fact]
    public void Two_worlds_on_two_threads_at_once_play_as_each_plays_alone()
    {
        const int ticks = 5400;
        var aloneA = Report(11, ticks);
        var aloneB = Report(12, ticks);
        string? sideA = null, sideB = null;
        var a = new Thread(() => sideA = Report(11, ticks));
        var b = new Thread(() => sideB = Report(12, ticks));
        a.Start();
        b.Start();
        a.Join();
        b.Join();
        Assert.Equal(aloneA, sideA);
        Assert.Equal(aloneB, sideB);
        Assert.NotEqual(aloneA, aloneB);
    }
}
