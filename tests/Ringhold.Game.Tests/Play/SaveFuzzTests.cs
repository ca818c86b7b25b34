/*
 * Builds save records and manifests from a seeded Random, encodes them, damages most of the
 * results, and checks what the decoders do with the bytes. Input picks one of seven treatments by
 * index; Run feeds its results to one decoder and counts the outcomes for the three decoder tests,
 * while the manifest, disk and whole-game tests call Input themselves. Each test makes its own
 * Random from Seed plus its own salt, 1 to 7. Since the generators and mutators share that Random,
 * adding, removing or reordering a draw changes the later inputs for the same seed.
 */
using System.Globalization;
using System.Text;
using static Ringhold.Game.Tests.Play.SaveFiles;

namespace Ringhold.Game.Tests.Play;

/// <summary>
/// Property tests of the save decoders and the range checks over generated inputs: valid files,
/// bit flips, truncations, splices, planted extreme numbers and random bytes. For every input a
/// decoder either rejects it with <see cref="InvalidDataException"/> (the documented rejection)
/// or returns a record, and every record, once checked, is within <see cref="SaveLimits"/>; a
/// valid in-range record loads unchanged. Seeded and deterministic. RINGHOLD_FUZZ_COUNT raises the
/// number of inputs per decoder (scripts/fuzz-saves.sh), RINGHOLD_FUZZ_SEED picks another seed.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class SaveFuzzTests
{
    /// <summary>The shipped limits, as a game reads them.</summary>
    private static readonly SaveLimits Limits = ShippedLimits();

    /// <summary>
    /// Unset, unparsable, zero and negative values all fall back to 2500, so the loops and the
    /// share checks never run with a count below 1.
    /// </summary>
    private static int Count => int.TryParse(Environment.GetEnvironmentVariable("RINGHOLD_FUZZ_COUNT"), out var n) && n > 0 ? n : 2500;

    /// <summary>
    /// Any parsable integer is taken, zero and negatives included; tests add their salt to it
    /// rather than use it bare.
    /// </summary>
    private static int Seed => int.TryParse(Environment.GetEnvironmentVariable("RINGHOLD_FUZZ_SEED"), out var s) ? s : 20_251_223;

    /// <summary>
    /// The names a generated manifest may list, and the names ReadManifest is given as the known
    /// set.
    /// </summary>
    private static readonly string[] SetNames = ["BaseData.txt", "PlayerDatas.txt", "TowerData.txt"];

    /// <summary>Numbers at and around every limit, the 32-bit ends, and the reproducers' values.</summary>
    private static readonly int[] Edges =
    [
        0, 1, -1, 2, -2, 3, 10, 11, 99, 100, 101, 199, 200, 201, 999, 1000, 1001, 2019, 2020, 2021, 2099, 2100, 2101,
        7523, 524_289, 1_048_577, 2054, 999_999_999, 1_000_000_000, 1_000_000_001, int.MaxValue, int.MinValue, int.MaxValue - 1, int.MinValue + 1,
    ];

    /// <summary>
    /// Mixes four sources so that small, ordinary, extreme and boundary values all turn up often.
    /// Next excludes its upper bound, so int.MaxValue can come only from Edges. The result may
    /// happen to be within the limits, which is why a record made this way is not counted as out of
    /// range, only as not known to be valid.
    /// </summary>
    private static int Value(Random rng) => rng.Next(4) switch
    {
        0 => Edges[rng.Next(Edges.Length)],
        1 => rng.Next(-5, 30),
        2 => rng.Next(int.MinValue, int.MaxValue),
        _ => rng.Next(0, 3000),
    };

    /// <summary>
    /// Gives each bound at least a third of the draws, since off-by-one errors show there. Next
    /// excludes its upper bound, hence max + 1; with 1 and 3 the last arm yields 1, 2 or 3. max
    /// must stay below int.MaxValue, or the sum wraps.
    /// </summary>
    private static int InRange(Random rng, int min, int max) => rng.Next(3) switch
    {
        0 => min,
        1 => max,
        _ => rng.Next(min, max + 1),
    };

    /// <summary>
    /// Grades count from 1, so 0 is already outside the range; the in-range form never produces it.
    /// </summary>
    private static PorterData RandomGrades(Random rng, bool inRange) => inRange
        ? Grades(InRange(rng, 1, Limits.MaxGrade), InRange(rng, 1, Limits.MaxGrade), InRange(rng, 1, Limits.MaxGrade), InRange(rng, 1, Limits.MaxGrade))
        : Grades(Value(rng), Value(rng), Value(rng), Value(rng));

    /// <summary>
    /// Coins and MinLevel may be 0, but WavesTime and TowerMaxAmmu start at 1. TowerMaxAmmu is
    /// bounded by MaxGrade, not by MaxAmmu.
    /// </summary>
    private static PlayerData RandomPlayer(Random rng, bool inRange) => inRange
        ? new PlayerData { Coins = InRange(rng, 0, Limits.MaxCoins), WavesTime = InRange(rng, 1, Limits.MaxWavesTime), MinLevel = InRange(rng, 0, Limits.MaxTowerLevel), TowerMaxAmmu = InRange(rng, 1, Limits.MaxGrade) }
        : new PlayerData { Coins = Value(rng), WavesTime = Value(rng), MinLevel = Value(rng), TowerMaxAmmu = Value(rng) };

    private static TowerData RandomTowers(Random rng, bool inRange)
    {
        // The slots come from the new record itself and are changed in place, so the slot count is
        // the one the game uses.
        var towers = new TowerData();
        foreach (var slot in towers.Data)
        {
            (slot.level, slot.Health, slot.Ammu) = inRange
                ? (InRange(rng, 0, Limits.MaxTowerLevel), InRange(rng, 0, Limits.MaxTowerHealth), InRange(rng, 0, Limits.MaxAmmu))
                : (Value(rng), Value(rng), Value(rng));
        }
        return towers;
    }

    /// <summary>
    /// Makes a well-formed manifest whose hashes belong to four random bytes each, not to any save
    /// file. The generation goes past 32 bits, up to just under a million million.
    /// </summary>
    private static byte[] RandomManifest(Random rng)
    {
        var files = new Dictionary<string, string>();
        // Each name is kept four times in five, so partial and, about once in 125, empty lists
        // occur. The filter is lazy: its draws alternate with the hash draws below, and turning it
        // into a list first would change the sequence for a seed.
        foreach (var name in SetNames.Where(_ => rng.Next(5) > 0))
        {
            files[name] = SaveRecords.Hash(BitConverter.GetBytes(rng.Next()));
        }
        return Encoding.UTF8.GetBytes(SaveRecords.WriteManifest(new SaveManifest(rng.NextInt64(1, 1_000_000_000_000), files)));
    }

    // ------------------------------------------------------------ mutations

    private static byte[] FlipBits(Random rng, byte[] bytes)
    {
        // The copy leaves the caller's array as it was.
        var copy = (byte[])bytes.Clone();
        // One to three flips; two may hit the same bit and cancel out, so the result can equal the
        // input. An empty array passes through.
        for (var n = rng.Next(1, 4); n > 0 && copy.Length > 0; n--)
        {
            copy[rng.Next(copy.Length)] ^= (byte)(1 << rng.Next(8));
        }
        return copy;
    }

    /// <summary>
    /// The length drawn is below the current one, so a non-empty file loses at least one byte and
    /// may lose all of them. An empty one stays empty, as Next(0) gives 0.
    /// </summary>
    private static byte[] Truncate(Random rng, byte[] bytes) => bytes[..rng.Next(bytes.Length)];

    private static byte[] Splice(Random rng, byte[] bytes)
    {
        var list = bytes.ToList();
        for (var n = rng.Next(1, 4); n > 0; n--)
        {
            // The position may equal the count, which is one past the last byte: an insertion
            // there appends.
            var at = rng.Next(list.Count + 1);
            switch (rng.Next(3))
            {
                case 0:
                    list.InsertRange(at, Enumerable.Range(0, rng.Next(1, 6)).Select(_ => (byte)rng.Next(256)));
                    break;
                // The guard sends a removal at the very end to the default arm, which then does
                // nothing.
                case 1 when at < list.Count:
                    // Capped at what is left: at two bytes before the end, a draw of 5 removes 2.
                    list.RemoveRange(at, Math.Min(list.Count - at, rng.Next(1, 6)));
                    break;
                default:
                    // Also reached by the guarded removal above, so the index must be checked
                    // again before writing.
                    if (at < list.Count)
                    {
                        list[at] = (byte)rng.Next(256);
                    }
                    break;
            }
        }
        return list.ToArray();
    }

    /// <summary>Plants an extreme number: over four bytes of a binary file, or over a number of a text.</summary>
    private static byte[] Plant(Random rng, byte[] bytes, bool text)
    {
        // Drawn before the branch, so binary and text inputs both use one draw for the value.
        var value = Edges[rng.Next(Edges.Length)];
        if (!text)
        {
            var copy = (byte[])bytes.Clone();
            // Files under four bytes have no room for an int and come back unchanged.
            if (copy.Length >= 4)
            {
                // The last start allowed is Length - 4, so the four bytes always fit; a length of
                // 4 leaves only offset 0. The offset need not line up with a field, so the write
                // may straddle two of them or hit the header.
                BitConverter.TryWriteBytes(copy.AsSpan(rng.Next(copy.Length - 3)), value);
            }
            return copy;
        }
        var s = Encoding.UTF8.GetString(bytes);
        // Matches any run of digits, not just field values, so in a manifest the version line can
        // be hit as well as the generation.
        var numbers = System.Text.RegularExpressions.Regex.Matches(s, "-?[0-9]+");
        if (numbers.Count == 0)
        {
            return bytes;
        }
        var m = numbers[rng.Next(numbers.Count)];
        // Besides plain edge values, plants number forms an integer field cannot take: beyond a
        // double's range, a fraction, a quoted number and null. The cast to long comes before the
        // multiplication so it does not wrap: int.MaxValue becomes 21474836470, too big for an
        // int.
        var planted = rng.Next(6) switch
        {
            0 => "1e400",
            1 => "3.5",
            2 => "\"7\"",
            3 => "null",
            4 => ((long)value * 10).ToString(CultureInfo.InvariantCulture),
            _ => value.ToString(CultureInfo.InvariantCulture),
        };
        return Encoding.UTF8.GetBytes(s[..m.Index] + planted + s[(m.Index + m.Length)..]);
    }

    private static byte[] RandomBytes(Random rng, byte[] valid)
    {
        // Lengths run from 0 to 299, so the empty file is among the inputs.
        var bytes = new byte[rng.Next(0, 300)];
        rng.NextBytes(bytes);
        // Half of the longer arrays get a real beginning, so that the decoder gets past its first
        // checks before meeting noise. The copied part is 4 to 39 bytes, cut to the shorter of the
        // two arrays.
        if (rng.Next(2) == 0 && bytes.Length > 8)
        {
            // The start of a real file, then noise.
            valid.AsSpan(0, Math.Min(Math.Min(valid.Length, bytes.Length), rng.Next(4, 40))).CopyTo(bytes);
        }
        return bytes;
    }

    /// <summary>The i-th generated input: a valid file, or a mutation of one.</summary>
    private static (byte[] Bytes, bool Valid) Input(Random rng, int i, Func<bool, byte[]> valid, bool text)
    {
        // Drawn for each input, damaged ones too, so damage is applied to both in-range and
        // arbitrary records.
        var inRange = rng.Next(2) == 0;
        // The callback runs exactly once per input; Run relies on this to remember the record
        // behind the bytes.
        var file = valid(inRange);
        // Only remainder 0 leaves the file alone, and it counts as valid only if made in range, so
        // about one input in fourteen must load. Damaged files are marked not valid even where the
        // damage happens to be harmless, since either outcome is then allowed. The last arm stacks
        // three mutations.
        return (i % 7) switch
        {
            0 => (file, inRange),
            1 => (FlipBits(rng, file), false),
            2 => (Truncate(rng, file), false),
            3 => (Splice(rng, file), false),
            4 => (Plant(rng, file, text), false),
            5 => (RandomBytes(rng, file), false),
            _ => (FlipBits(rng, Truncate(rng, Splice(rng, file))), false),
        };
    }

    // ------------------------------------------------------------ the properties

    private sealed record Tally(int Accepted, int Rejected, int Clamped);

    /// <summary>Feeds <see cref="Count"/> inputs to a decoder and checks every outcome.</summary>
    private static Tally Run<T>(int salt, Func<byte[], T> decode, Func<Random, bool, T> make, Func<T, byte[]> encode, bool text, Func<T, T, bool> same) where T : class
    {
        // The salt gives each decoder its own sequence, repeatable from the seed alone.
        var rng = new Random(Seed + salt);
        var (accepted, rejected, clamped) = (0, 0, 0);
        for (var i = 0; i < Count; i++)
        {
            // Filled by the callback below while Input runs, so the record can be compared with
            // the decoded one afterwards.
            T? original = null;
            var (bytes, valid) = Input(rng, i, inRange => encode(original = make(rng, inRange)), text);
            T record;
            try
            {
                record = decode(bytes);
            }
            catch (InvalidDataException)
            {
                rejected++;
                // A rejection is fine for damaged or arbitrary input, but not for an untouched
                // in-range file.
                Assert.False(valid, $"a valid {typeof(T).Name} was rejected: {Convert.ToHexString(bytes)}");
                continue;
            }
            catch (Exception ex)
            {
                // Any other exception breaks the decoder's contract. The message carries the
                // bytes, the seed and the index, enough to replay the failure.
                Assert.Fail($"{ex.GetType().Name} ({ex.Message}) decoding {typeof(T).Name} from {Convert.ToHexString(bytes)} (seed {Seed}, input {i})");
                // Not reached, as Assert.Fail throws; the compiler needs it to see that record is
                // assigned after the try.
                throw;
            }
            accepted++;
            // Check corrects the record in place and returns what it changed, so the assertion on
            // Holds below looks at the corrected values.
            var changes = Limits.Check(record);
            // Counts records that needed correcting, not single changes: one with three bad fields
            // adds 1.
            clamped += changes.Count > 0 ? 1 : 0;
            Assert.True(Limits.Holds(record), $"{typeof(T).Name} out of range after the check: {Convert.ToHexString(bytes)}");
            if (valid)
            {
                // Values on a limit must pass untouched; an off-by-one in the check would show
                // here.
                Assert.Empty(changes);
                Assert.True(same(original!, record), $"a valid {typeof(T).Name} did not load unchanged");
            }
        }
        // The generator reaches both sides of every decoder.
        Assert.True(accepted > Count / 10 && rejected > Count / 10, $"{typeof(T).Name}: {accepted} accepted, {rejected} rejected");
        // The callers use Clamped to prove that the range check had work to do.
        return new Tally(accepted, rejected, clamped);
    }

    private static bool SameGrades(PorterData a, PorterData b) =>
        (a.PorterSpeedGrade, a.PorterVolumeGrade, a.PorterNumGrade, a.WallHealthGrade) == (b.PorterSpeedGrade, b.PorterVolumeGrade, b.PorterNumGrade, b.WallHealthGrade);

    private static bool SamePlayer(PlayerData a, PlayerData b) =>
        (a.Coins, a.WavesTime, a.MinLevel, a.TowerMaxAmmu) == (b.Coins, b.WavesTime, b.MinLevel, b.TowerMaxAmmu);

    /// <summary>
    /// Zip stops at the shorter list, so this compares the slots both records have, not their
    /// number.
    /// </summary>
    private static bool SameTowers(TowerData a, TowerData b) =>
        a.Data.Zip(b.Data).All(p => (p.First.level, p.First.Health, p.First.Ammu) == (p.Second.level, p.Second.Health, p.Second.Ammu));

    /// <summary>
    /// Towers are stored as JSON text, unlike the other two records. Bytes that are not UTF-8
    /// become replacement characters here instead of throwing, so it is left to FromJson to reject
    /// them.
    /// </summary>
    private static TowerData DecodeTowers(byte[] bytes) => SaveRecords.FromJson<TowerData>(Encoding.UTF8.GetString(bytes));

    [Fact]
    public void The_grades_decoder_rejects_or_yields_a_record_within_the_limits()
    {
        var t = Run(1, SaveRecords.Read<PorterData>, RandomGrades, Binary, text: false, SameGrades);
        // Without this the test could pass on decoded records that were all in range, and would
        // say nothing about the correction.
        Assert.True(t.Clamped > 0);
    }

    [Fact]
    public void The_player_decoder_rejects_or_yields_a_record_within_the_limits()
    {
        var t = Run(2, SaveRecords.Read<PlayerData>, RandomPlayer, Binary, text: false, SamePlayer);
        Assert.True(t.Clamped > 0);
    }

    [Fact]
    public void The_tower_decoder_rejects_or_yields_a_record_within_the_limits()
    {
        // With text set, Plant replaces a number in the JSON instead of overwriting four raw
        // bytes.
        var t = Run(3, DecodeTowers, RandomTowers, Json, text: true, SameTowers);
        Assert.True(t.Clamped > 0);
    }

    [Fact]
    public void A_record_of_one_kind_is_never_taken_for_the_other()
    {
        var rng = new Random(Seed + 4);
        for (var i = 0; i < Count / 10; i++)
        {
            // The values are arbitrary on purpose: the kind must be told from the encoding,
            // whatever the fields hold. The third check gives a binary record to the JSON decoder.
            Assert.Throws<InvalidDataException>(() => SaveRecords.Read<PlayerData>(Binary(RandomGrades(rng, false))));
            Assert.Throws<InvalidDataException>(() => SaveRecords.Read<PorterData>(Binary(RandomPlayer(rng, false))));
            Assert.Throws<InvalidDataException>(() => DecodeTowers(Binary(RandomPlayer(rng, false))));
        }
    }

    [Fact]
    public void The_manifest_reader_rejects_or_yields_a_manifest_that_writes_back_the_same()
    {
        var rng = new Random(Seed + 5);
        var (accepted, rejected) = (0, 0);
        for (var i = 0; i < Count; i++)
        {
            // A manifest has no range to stay in, so the flag is ignored when making it; Input
            // still uses it to decide which untouched files must be accepted.
            var (bytes, valid) = Input(rng, i, _ => RandomManifest(rng), text: true);
            try
            {
                var manifest = SaveRecords.ReadManifest(bytes, SetNames);
                accepted++;
                Assert.True(manifest.Generation > 0);
                Assert.All(manifest.Files.Keys, k => Assert.Contains(k, SetNames));
                // Compares bytes, not fields, so an accepted manifest has one spelling only: extra
                // spaces, another line order or a leading zero that got through would fail here.
                // Both writers must agree on it.
                Assert.Equal(bytes, Encoding.UTF8.GetBytes(SaveRecords.WriteManifest(manifest)));
                Assert.Equal(bytes, SaveRecords.WriteManifestBytes(manifest));
            }
            catch (InvalidDataException)
            {
                // Only the documented rejection is caught. A failed assertion in the try block has
                // another type and still fails the test.
                rejected++;
                Assert.False(valid);
            }
        }
        Assert.True(accepted > Count / 10 && rejected > Count / 10, $"{accepted} accepted, {rejected} rejected");
    }

    [Fact]
    public void Loading_generated_files_from_disk_loads_them_or_sets_them_aside()
    {
        var rng = new Random(Seed + 6);
        var folder = NewFolder();
        var path = Path.Combine(folder, PlayerFile);
        // At least 50 rounds even with a small count; the default of 2500 gives 125.
        for (var i = 0; i < Math.Max(50, Count / 20); i++)
        {
            var (bytes, _) = Input(rng, i, inRange => Binary(RandomPlayer(rng, inRange)), text: false);
            File.WriteAllBytes(path, bytes);
            var (status, record, _) = DataPersistence.LoadFile(path, SaveRecords.Read<PlayerData>);
            Assert.True(status is LoadStatus.Loaded or LoadStatus.SetAside, $"{status} for {Convert.ToHexString(bytes)}");
            // The status, the record and the file must agree: loaded means a record and the file
            // still in place, set aside means neither.
            Assert.Equal(status == LoadStatus.Loaded, record != null);
            Assert.Equal(status == LoadStatus.Loaded, File.Exists(path));
            // Clears what this round set aside, so names do not pile up in the shared folder. The
            // pattern ends in a wildcard to catch longer names too.
            foreach (var aside in Directory.GetFiles(folder, PlayerFile + ".unreadable*"))
            {
                File.Delete(aside);
            }
        }
    }

    [Fact]
    public void A_game_started_on_generated_sets_never_fails_and_holds_only_values_within_the_limits()
    {
        var rng = new Random(Seed + 7);
        for (var i = 0; i < 6; i++)
        {
            var folder = NewFolder();
            // A random index replaces the loop counter, so each file gets its own treatment and
            // one set can mix whole and damaged files.
            File.WriteAllBytes(Path.Combine(folder, GradesFile), Input(rng, rng.Next(7), b => Binary(RandomGrades(rng, b)), false).Bytes);
            File.WriteAllBytes(Path.Combine(folder, PlayerFile), Input(rng, rng.Next(7), b => Binary(RandomPlayer(rng, b)), false).Bytes);
            File.WriteAllBytes(Path.Combine(folder, TowersFile), Input(rng, rng.Next(7), b => Json(RandomTowers(rng, b)), true).Bytes);
            // Odd rounds add a manifest and even rounds load without one, so both ways of starting
            // are covered. Its hashes come from random bytes, so it does not describe the files
            // beside it.
            if (i % 2 == 1)
            {
                File.WriteAllBytes(Path.Combine(folder, ManifestFile), Input(rng, rng.Next(7), _ => RandomManifest(rng), true).Bytes);
            }
            var game = Load(folder);
            game.Tick(5);
            var m = game.Manager;
            // The count shows exceptions the world caught and went on from, which would not reach
            // the test by themselves.
            Assert.Equal(0, game.World.ExceptionCount);
            Assert.True(Limits.Holds(m.Porterdata) && Limits.Holds(m.Playerdata));
            Assert.All(game.Base.AllTowers, t => Assert.InRange(t.TowerLevel, 0, Limits.MaxTowerLevel));
            Assert.All(game.Base.AllTowers, t => Assert.InRange(t.AmmunitionQuantity, 0, Limits.MaxAmmu));
            // Whatever the start left in the folder, a save over it must succeed.
            game.Manager.SaveData();
            Assert.Null(game.Manager.LastSaveError);
        }
    }
}
