using System.Numerics;
using Frame;
using Ringhold.Engine;
using Ringhold.Game.Content;

namespace Ringhold.Game.Tests.Play;

public sealed class RewindTests
{
    private static GameSession Session(ulong seed, string? folder = null, bool ahead = false) => new(new SessionOptions
    {
        Seed = seed,
        DataDirectory = folder ?? Directory.CreateTempSubdirectory("ringhold-rewind-test").FullName,
        Screen = new Vector2(540, 960),
        Autoplay = true,
        ReplayAhead = ahead,
    });

    /// <summary>
    /// The replayed world at the wave's start is the world the live run had at that tick, to the
    /// last bit: played again when asked, or kept there on its own thread while the run went on.
    /// </summary>
    [Theory]
    [InlineData(7UL, 3000, false)]
    [InlineData(4UL, 5200, false)]
    [InlineData(7UL, 3000, true)]
    [InlineData(4UL, 5200, true)]
    public void Rewinding_gives_the_state_the_live_run_had_at_the_start_of_the_wave(ulong seed, int ticks, bool ahead)
    {
        var session = Session(seed, ahead: ahead);
        var hashes = new Dictionary<long, string>();
        for (var i = 0; i < ticks; i++)
        {
            session.Tick();
            hashes[session.Frames] = session.StateHash;
        }
        var target = session.RewindTarget;
        Assert.True(target > 0, "a wave should have been sent");
        var waveFrames = LevelLog.Instance.Current.WaveFrames.ToList();

        Assert.True(session.Rewind());
        Assert.Equal(target, session.Frames);
        Assert.Equal(hashes[target], session.StateHash);
        Assert.Equal(waveFrames.Take(waveFrames.Count - 1), LevelLog.Instance.Current.WaveFrames);
        Assert.Equal(1, session.Rewinds);

        // The game goes on from there, and records on, so a second rewind comes back to the same wave.
        for (var i = 0; i < 600; i++)
        {
            session.Tick();
        }
        Assert.Equal(0, session.World.ExceptionCount);
        var again = session.RewindTarget;
        var hashThen = hashes.GetValueOrDefault(again);
        Assert.True(session.Rewind());
        Assert.Equal(again, session.Frames);
        if (again <= target)
        {
            Assert.Equal(hashThen, session.StateHash);
        }
        session.Close();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_save_files_the_run_began_with_are_what_the_replay_loads_and_the_rewound_world_saves_in_their_place(bool ahead)
    {
        var folder = Directory.CreateTempSubdirectory("ringhold-rewind-save").FullName;
        var first = Session(2, folder);
        for (var i = 0; i < 200; i++)
        {
            first.Tick();
        }
        GameManager.Instance.Playerdata.Coins = 777;
        GameManager.Instance.SaveData();

        var session = Session(2, folder, ahead);
        var hashes = new Dictionary<long, string>();
        for (var i = 0; i < 3000; i++)
        {
            session.Tick();
            hashes[session.Frames] = session.StateHash;
            // Saves made during the run change the files, not what a replay starts from.
            if (i == 100)
            {
                GameManager.Instance.SaveData();
            }
        }
        Assert.True(session.Rewind());
        Assert.Equal(hashes[session.Frames], session.StateHash);
        Assert.Equal(folder, session.World.DataDirectory);

        // From then on the progress is kept in the player's folder, not in the replay's copy of it.
        var gm = GameManager.Instance;
        gm.Playerdata.Coins = 4242;
        gm.SaveData();
        Assert.Equal((0, folder.Replace('\\', '/').TrimEnd('/')), (gm.Stats.SaveFailures, gm.Saves.Folder));
        Assert.StartsWith(folder.Replace('\\', '/').TrimEnd('/'), LevelBest.Instance.Path);
        session.Close();
        Session(2, folder).Tick();
        Assert.Equal(4242, GameManager.Instance.Playerdata.Coins);
    }

    [Fact]
    public void The_loss_panel_rewinds_and_the_built_in_player_uses_it_once_a_level()
    {
        var session = Session(7);
        for (var i = 0; i < 3000; i++)
        {
            session.Tick();
        }
        var target = session.RewindTarget;
        var waves = GameManager.Instance.Playerdata.WavesTime;
        EventSystem.Instance.AddEvent(new Evevt(EventType.GameLost, "GameLost"));
        for (var i = 0; i < 400 && session.Rewinds == 0; i++)
        {
            session.Tick();
        }
        Assert.Equal(1, session.Rewinds);
        Assert.True(session.Frames - target < 400);
        Assert.Null(GameManager.Instance.GetUI("Panel_GameLost"));

        // A second loss in the same level is met with a restart.
        EventSystem.Instance.AddEvent(new Evevt(EventType.GameLost, "GameLost"));
        for (var i = 0; i < 400; i++)
        {
            session.Tick();
        }
        Assert.Equal(1, session.Rewinds);
        Assert.Equal(waves, GameManager.Instance.Playerdata.WavesTime);
        Assert.Null(GameManager.Instance.GetUI("Panel_GameLost"));
        Assert.Equal(0, session.World.ExceptionCount);
    }
}

public sealed class InputLogTests
{
    /// <summary>Every part of a tick's input comes back as it went in: buttons, wheel, keys, touches, the screen.</summary>
    [Fact]
    public void A_logged_tick_gives_back_the_input_it_was()
    {
        var log = new InputLog();
        var frame = new InputFrame { PointerPosition = new Vector2(12, 34), PrimaryHeld = true, SecondaryHeld = true, MiddleHeld = false, PointerInWindow = false, Wheel = -2 };
        foreach (var key in Enum.GetValues<Key>())
        {
            frame.KeysDown.Add(key);
        }
        frame.KeysHeld.Add(Key.Down);
        frame.Touches.Add(new Touch(3, new Vector2(5, 6), TouchPhase.Moved));
        log.Add(frame, new Vector2(1280, 720));
        log.Add(new InputFrame { MiddleHeld = true }, new Vector2(540, 960));

        var back = new InputFrame();
        log.Fill(0, back);
        Assert.Equal((frame.PointerPosition, true, true, false, false, -2f), (back.PointerPosition, back.PrimaryHeld, back.SecondaryHeld, back.MiddleHeld, back.PointerInWindow, back.Wheel));
        Assert.Equal(frame.KeysDown, back.KeysDown);
        Assert.Equal([Key.Down], back.KeysHeld);
        Assert.Equal(frame.Touches, back.Touches);
        Assert.Equal(new Vector2(1280, 720), log.ScreenAt(0));

        var second = new InputFrame();
        log.Fill(1, second);
        Assert.True(second.MiddleHeld && second.PointerInWindow);
        Assert.Empty(second.Touches);
        log.Keep(1);
        Assert.Equal(1, log.Count);
    }

    /// <summary>
    /// Equal ticks in a row are kept once, and still come back one by one; cutting the log inside
    /// such a run, on its first tick or on a touch, keeps exactly the ticks before the cut.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(50)]
    [InlineData(100)]
    [InlineData(101)]
    [InlineData(130)]
    [InlineData(150)]
    [InlineData(5000)]
    public void Repeated_ticks_are_kept_once_and_a_cut_keeps_what_came_before(int cut)
    {
        var log = new InputLog();
        // After the cut the run goes on otherwise: the button is held later.
        var heldFrom = 120;
        InputFrame Frame(int i)
        {
            // The button is held a while among the moving ticks: the rest of the input changes twice.
            var f = new InputFrame { PointerPosition = new Vector2(i < 100 ? 10 : i < 150 ? 20 + i : 40, 5), PrimaryHeld = i >= heldFrom && i < heldFrom + 20 };
            if (i == 101)
            {
                f.Touches.Add(new Touch(1, new Vector2(i, i), TouchPhase.Began));
            }
            return f;
        }
        var wrote = new List<InputFrame>();
        void Fill(int from, int to)
        {
            wrote.RemoveRange(from, wrote.Count - from);
            for (var i = from; i < to; i++)
            {
                wrote.Add(Frame(i));
                log.Add(wrote[i], new Vector2(1280, 720));
            }
        }
        void Check(int count)
        {
            Assert.Equal(count, log.Count);
            for (var i = 0; i < count; i++)
            {
                var back = new InputFrame();
                log.Fill(i, back);
                Assert.Equal((wrote[i].PointerPosition, wrote[i].PrimaryHeld), (back.PointerPosition, back.PrimaryHeld));
                Assert.Equal(i == 101 ? 1 : 0, back.Touches.Count);
            }
        }
        Fill(0, 3000);
        // 100 at rest, 50 moving one by one (a touch among them), then at rest for good.
        Assert.Equal(1 + 50 + 1, log.Runs);
        Check(3000);

        log.Keep(cut);
        Check(Math.Min(cut, 3000));
        heldFrom = 125;
        Fill(Math.Min(cut, 3000), 3000);
        Check(3000);
        Assert.Equal(1 + 50 + 1, log.Runs);
    }

    /// <summary>
    /// A pointer of every kind of way over many blocks of runs: drawn along lines, jumping far,
    /// at rest a long while, and odd values whose bits must come back exactly (a NaN's payload,
    /// infinities, the smallest and largest floats).
    /// </summary>
    private static List<Vector2> Pointers(int seed, int count)
    {
        var random = new System.Random(seed);
        var odd = new[] { float.NaN, BitConverter.Int32BitsToSingle(0x7FC0_1234), float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, float.MaxValue, -0f, 1e-30f };
        var at = new Vector2(540, 960);
        var to = at;
        var steps = 0;
        var list = new List<Vector2>();
        while (list.Count < count)
        {
            switch (random.Next(40))
            {
                case 0:
                    list.AddRange(Enumerable.Repeat(at, random.Next(1, 200)));
                    continue;
                case 1:
                case 2:
                    at = new Vector2(odd[random.Next(odd.Length)], random.Next(2) == 0 ? odd[random.Next(odd.Length)] : random.NextSingle() * 2000);
                    break;
                case 3:
                    at = new Vector2(random.NextSingle() * 1e6f - 5e5f, random.NextSingle() * 1e6f - 5e5f);
                    break;
                default:
                    if (steps == 0)
                    {
                        (to, steps) = (new Vector2(random.NextSingle() * 1080, random.NextSingle() * 1920), random.Next(2, 60));
                        at = float.IsFinite(at.X) && float.IsFinite(at.Y) ? at : Vector2.Zero;
                    }
                    at = Vector2.Lerp(at, to, 1f / steps--);
                    break;
            }
            list.Add(at);
        }
        return list[..count];
    }

    public static TheoryData<int> Cuts => new() { 0, 1, 127, 128, 129, 200, 1000, 1023, 1024, 3333, 7999 };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Every_pointer_of_a_long_log_comes_back_bit_for_bit_in_any_order_and_after_a_cut(int cut)
    {
        var log = new InputLog();
        var wrote = Pointers(cut, 8000);
        void Write(int from)
        {
            for (var i = from; i < wrote.Count; i++)
            {
                log.Add(new InputFrame { PointerPosition = wrote[i] }, new Vector2(540, 960));
            }
        }
        uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);
        void Check(IEnumerable<int> ticks)
        {
            foreach (var i in ticks)
            {
                var back = new InputFrame();
                log.Fill(i, back);
                Assert.True((Bits(wrote[i].X), Bits(wrote[i].Y)) == (Bits(back.PointerPosition.X), Bits(back.PointerPosition.Y)),
                    $"tick {i}: wrote {wrote[i]}, read {back.PointerPosition}");
            }
        }
        Write(0);
        var runs = log.Runs;
        Assert.True(runs > 1024, $"only {runs} runs");
        var order = Enumerable.Range(0, wrote.Count).ToList();
        Check(order);
        Check(order.OrderBy(i => (i * 7919) % 8000));
        Check(Enumerable.Range(0, wrote.Count).Reverse());

        log.Keep(cut);
        Assert.Equal(cut, log.Count);
        Check(Enumerable.Range(0, cut));
        // Written on otherwise, then as before: the log is as it was.
        var kept = wrote;
        wrote = [.. kept.Take(cut), .. Pointers(cut + 1, 8000 - cut)];
        Write(cut);
        Check(order.OrderBy(i => (i * 7919) % 8000));
        log.Keep(cut);
        wrote = kept;
        Write(cut);
        Assert.Equal((8000, runs), (log.Count, log.Runs));
        Check(order);
    }
}
