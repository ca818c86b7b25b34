/*
 * Checks the engine's supporting services through their public calls: random numbers, the JSON
 * asset store, scripted input, the log, haptics and a world's service registry. Tests on input and
 * haptics build a world, queue something, then call Tick, because both take effect tick by tick.
 * The random, asset and registry tests need no tick and assert on returned values or instances.
 * The log is reached through static calls, so tests that read it open a capture before the calls
 * they check.
 */
using System.Numerics;
using System.Text;
using Ringhold.Engine;

namespace Ringhold.Engine.Tests;

public class ServiceTests
{
    [Theory]
    [InlineData(0, 10)]
    [InlineData(-3, 4)]
    [InlineData(5, 6)]
    public void Whole_numbers_exclude_the_upper_bound_and_reach_the_lower(int min, int max)
    {
        // With a fixed seed the draws repeat from run to run, so 2000 of them either cover the
        // range or fail the same way again.
        var random = new GameRandom(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            seen.Add(random.Range(min, max));
        }
        // Set equality checks both directions: a value outside the range fails, and so does one
        // that was not drawn. For -3 and 4 the expected set is -3 to 3, seven values.
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Fact]
    public void Floats_stay_within_both_ends_fractions_below_one_and_an_empty_range_gives_its_minimum()
    {
        var random = new GameRandom(11);
        for (var i = 0; i < 5000; i++)
        {
            var f = random.Range(1f, 10f);
            Assert.InRange(f, 1f, 10f);
            // InRange includes its ends, so "below one" is written as the largest float under 1.
            Assert.InRange(random.Value, 0f, 0.99999994f);
        }
        Assert.Equal(4, random.Range(4, 4));
        // A maximum below the minimum counts as an empty range too, and does not throw.
        Assert.Equal(4, random.Range(4, 2));
        Assert.Equal(2.5f, random.Range(2.5f, 2.5f));
    }

    [Fact]
    public void The_same_seed_repeats_the_sequence_and_another_seed_does_not()
    {
        static int[] Draw(ulong seed)
        {
            var r = new GameRandom(seed);
            return Enumerable.Range(0, 20).Select(_ => r.Range(0, 1000)).ToArray();
        }
        Assert.Equal(Draw(3), Draw(3));
        Assert.NotEqual(Draw(3), Draw(4));
    }

    /// <summary>
    /// A record compares by its fields, so one Assert.Equal covers the whole asset. The values are
    /// public fields, not properties, and the store has to fill those.
    /// </summary>
    private sealed record TuningAsset
    {
        public float WallHealthStandard;
        public int Price;
        public DayOfWeek Day;
    }

    [Fact]
    public void Data_assets_are_read_from_json_by_resource_path_shared_and_missing_ones_are_null()
    {
        var root = Directory.CreateTempSubdirectory("ringhold-res").FullName;
        Directory.CreateDirectory(Path.Combine(root, "ScriptObject", "Data"));
        // The text has a comment, a trailing comma and an enum given by name, so the reader must
        // accept more than strict JSON.
        File.WriteAllText(Path.Combine(root, "ScriptObject", "Data", "Base.json"),
            "{ \"WallHealthStandard\": 250.5, \"Price\": 40, \"Day\": \"Friday\", /* designers' note */ }");
        var store = new ResourceStore(root);

        var asset = store.Load<TuningAsset>("ScriptObject/Data/Base");

        Assert.Equal(new TuningAsset { WallHealthStandard = 250.5f, Price = 40, Day = DayOfWeek.Friday }, asset);
        // A second load returns the same instance, so a change made to a loaded asset is seen by
        // its other holders.
        Assert.Same(asset, store.Load<TuningAsset>("ScriptObject/Data/Base"));
        Assert.Null(store.Load<TuningAsset>("ScriptObject/Data/Missing"));
        // A path that climbs out of the root throws, unlike a missing asset, which gives null.
        Assert.Throws<ArgumentException>(() => store.Load<TuningAsset>("../../etc/passwd"));
    }

    [Fact]
    public void A_scripted_click_is_a_press_in_one_tick_and_a_release_in_the_next_and_keys_last_one_tick()
    {
        var world = Worlds.New();
        var script = new ScriptedInput();
        world.Input.Source = script;
        script.Click(new Vector2(100, 200));
        script.TapKey(Key.W);

        var seen = new List<(bool Down, bool Held, bool Up, bool W)>();
        for (var i = 0; i < 3; i++)
        {
            world.Tick();
            seen.Add((world.Input.GetMouseButtonDown(0), world.Input.GetMouseButton(0), world.Input.GetMouseButtonUp(0), world.Input.GetKeyDown(Key.W)));
        }

        // The tuples read down, held, up, W. In the release tick the button already counts as not
        // held, and the third tick shows nothing left over.
        Assert.Equal(new[] { (true, true, false, true), (false, false, true, false), (false, false, false, false) }, seen);
        // The pointer stays where the click put it after the button is released.
        Assert.Equal(new Vector2(100, 200), world.Input.PointerPosition);
        Assert.False(world.Input.GetMouseButtonDown(1));
    }

    [Fact]
    public void The_log_file_is_utf8_and_captures_see_every_line()
    {
        // The "sub" folder does not exist yet, so opening the log has to create it.
        var file = Path.Combine(Directory.CreateTempSubdirectory("ringhold-log").FullName, "sub", "ringhold.log");
        using var capture = Log.Capture();
        Log.OpenFile(file);
        try
        {
            Log.Info("路径:/tmp创建成功");
            Log.Warning("careful");
        }
        finally
        {
            // Closed even when a log call throws, and before the file is read back below.
            Log.CloseFile();
        }

        Assert.Contains("路径:/tmp创建成功", File.ReadAllText(file, Encoding.UTF8));
        Assert.Contains(capture.Lines, l => l is { Level: LogLevel.Warning, Text: "careful" });
    }

    [Fact]
    public void The_haptic_pulse_is_counted_and_reaches_the_platform_as_a_pulse_and_a_short_shake_when_the_tick_ends()
    {
        var platform = new HeadlessPlatform();
        var world = new World(new WorldOptions { Platform = platform });
        using var capture = Log.Capture();
        world.Haptics.MediumImpact();
        Assert.Equal(1, world.Haptics.Pulses);
        // One at every merge: a detail for developers, not a line every player sees.
        Assert.Contains(capture.Lines, l => l is { Level: LogLevel.Debug, Text: "haptic: medium impact" });
        Assert.Equal(0, platform.CueLog.Total);
        world.Tick();
        Assert.Equal(1, platform.CueLog.Count(CueKind.Haptic, "medium impact"));
        var shake = Assert.Single(platform.CueLog.Recent, c => c.Kind == CueKind.Shake);
        Assert.Equal(Haptics.ShakeSeconds, shake.Strength);
        world.Tick();
        // Still the one haptic and one shake cue: a pulse is handed over once and not repeated by
        // the next tick.
        Assert.Equal(2, platform.CueLog.Total);
    }

    private class Manager;

    private sealed class Special : Manager;

    [Fact]
    public void A_world_holds_one_service_a_type_its_own_and_replaced_or_removed_only_as_asked()
    {
        var one = Worlds.New();
        var two = Worlds.New();
        var first = new Manager();
        var second = new Manager();

        Assert.Null(one.Services.Find<Manager>());
        Assert.Same(first, one.Services.Set(first));
        Assert.Same(first, one.Services.Find<Manager>());
        Assert.Null(two.Services.Find<Manager>());
        // A derived type is a service of its own.
        Assert.Null(one.Services.Find<Special>());

        one.Services.Set(second);
        Assert.Same(second, one.Services.Find<Manager>());
        // Removal goes by instance: the replaced service can no longer take out its successor.
        one.Services.Remove(first);
        Assert.Same(second, one.Services.Find<Manager>());
        one.Services.Remove(second);
        Assert.Null(one.Services.Find<Manager>());

        var made = 0;
        // The type comes from what the factory returns, here Special. The second call finds it
        // registered and does not run its factory, so made stays at 1.
        var special = two.Services.GetOrAdd(() => { made++; return new Special(); });
        Assert.Same(special, two.Services.GetOrAdd(() => { made++; return new Special(); }));
        Assert.Equal(1, made);
        Assert.Null(one.Services.Find<Special>());
    }
}
