/*
 * Damages the text of shipped JSON files and feeds it to ResourceStore.Load. The theory takes its
 * paths and record types from DataFileTests.Files, writes each mutated text under the same
 * relative path in a temporary root and loads it from there. A record that comes back is walked by
 * NullIn; a failure arrives wrapped by reflection and is judged by its inner exception. One Random
 * per file drives all the choices, so adding, removing or reordering a draw in any mutation
 * changes the inputs that follow it.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Ringhold.Engine;

namespace Ringhold.Game.Tests.Play;

/// <summary>
/// A property test of the strict data reader over mutated copies of every shipped data file: bit
/// flips, cuts, spliced bytes, keys renamed, dropped or repeated, values swapped for numbers out of
/// range, strings, nulls, arrays, deep nesting. Each read either gives a record without a null in
/// it or fails with a <see cref="DataAssetException"/> that names the file, never another exception. Seeded;
/// RINGHOLD_FUZZ_COUNT raises the number of inputs per file (scripts/fuzz-data.sh), RINGHOLD_FUZZ_SEED
/// picks another seed.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed partial class DataAssetFuzzTests
{
    /// <summary>
    /// Unset, unreadable, zero and negative counts fall back to 300.
    /// </summary>
    private static int Count => int.TryParse(Environment.GetEnvironmentVariable("RINGHOLD_FUZZ_COUNT"), out var n) && n > 0 ? n : 300;

    private static int Seed => int.TryParse(Environment.GetEnvironmentVariable("RINGHOLD_FUZZ_SEED"), out var s) ? s : 20_251_223;

    public static TheoryData<string, Type> Files => DataFileTests.Files();

    /// <summary>
    /// These are pieces of raw JSON text, pasted in without quoting, so strings carry their own
    /// quotes and some entries, such as NaN, are not JSON at all. The whole numbers sit just past a
    /// type's range: 2147483648 is one above the largest int and 18446744073709551616 one above the
    /// largest ulong.
    /// </summary>
    private static readonly string[] Planted =
    [
        "-1", "0", "2147483648", "-2147483649", "1e400", "-1e400", "3.5", "NaN", "\"NaN\"", "\"Infinity\"", "\"\"", "\"#\"", "\"#GGGGGG\"",
        "\"#12345\"", "\"Nowhere\"", "\"Up\"", "99", "null", "true", "[]", "[1,2]", "[null]", "{}", "{\"a\":1}", "\"\\u0000\"",
        "18446744073709551616", "1E+30", "-0",
    ];

    /// <summary>
    /// Looks at the text and not at the structure, so a key matches as a string too and may be the
    /// thing replaced. Digits inside an intact string are consumed with the string and never match
    /// alone.
    /// </summary>
    [GeneratedRegex(@"-?[0-9][0-9.eE+-]*|""(?:[^""\\]|\\.)*""|true|false|null")]
    private static partial Regex Token();

    /// <summary>
    /// The match takes in the colon, so a replacement has to put it back.
    /// </summary>
    [GeneratedRegex(@"""(?:[^""\\]|\\.)*""\s*:")]
    private static partial Regex Key();

    /// <summary>
    /// Ten equally likely kinds of damage. Case 7 applies two in a row and may draw itself again,
    /// so the text can already be broken or empty here; a cut of empty text still works because
    /// Next(0) gives 0. Among the key changes, "Side": becomes "xSide":, an empty key or upper
    /// case. Case 6 draws its opening and closing brackets separately, so they seldom balance. The
    /// last case turns a string into a planted value and wraps anything else in quotes, 5 becoming
    /// "5".
    /// </summary>
    private static string Mutate(Random rng, string text) => rng.Next(10) switch
    {
        9 => ReplaceNested(rng, text),
        0 => Bytes(rng, text, flip: true),
        1 => text[..rng.Next(text.Length)],
        2 => Bytes(rng, text, flip: false),
        3 => ReplaceOne(rng, text, Token(), _ => Planted[rng.Next(Planted.Length)]),
        4 => ReplaceOne(rng, text, Key(), m => rng.Next(3) switch
        {
            0 => m.Value.Insert(1, "x"),
            1 => "\"\":",
            _ => m.Value.ToUpperInvariant(),
        }),
        5 => DropOrRepeatMember(rng, text),
        6 => ReplaceOne(rng, text, Token(), _ => new string('[', rng.Next(1, 200)) + "1" + new string(']', rng.Next(0, 200))),
        7 => Mutate(rng, Mutate(rng, text)),
        _ => ReplaceOne(rng, text, Token(), m => m.Value.StartsWith('"') ? Planted[rng.Next(Planted.Length)] : "\"" + m.Value + "\""),
    };

    /// <summary>
    /// Changes one to three bytes of the UTF-8 form. Bytes that no longer form a character decode
    /// to the replacement character, so the text may change length.
    /// </summary>
    private static string Bytes(Random rng, string text, bool flip)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        for (var n = rng.Next(1, 4); n > 0 && bytes.Length > 0; n--)
        {
            var at = rng.Next(bytes.Length);
            // A flip alters exactly one bit, for example 0x41 (A) to 0x61 (a), while a random byte
            // may happen to equal the old one.
            bytes[at] = flip ? (byte)(bytes[at] ^ (1 << rng.Next(8))) : (byte)rng.Next(256);
        }
        return Encoding.UTF8.GetString(bytes);
    }

    private static string ReplaceOne(Random rng, string text, Regex pattern, Func<Match, string> with)
    {
        var matches = pattern.Matches(text);
        if (matches.Count == 0)
        {
            return text;
        }
        var m = matches[rng.Next(matches.Count)];
        // Cutting by index changes the chosen occurrence alone, even where the same text stands
        // elsewhere.
        return text[..m.Index] + with(m) + text[(m.Index + m.Length)..];
    }

    /// <summary>Swaps a whole list or object (not the outermost) for a planted value, or for an empty one.</summary>
    private static string ReplaceNested(Random rng, string text)
    {
        // Index 0 is left out to spare the outermost bracket. Brackets inside strings count as
        // well, since nothing is parsed here.
        var opens = text.Select((c, i) => (c, i)).Where(p => p.i > 0 && p.c is '[' or '{').Select(p => p.i).ToList();
        if (opens.Count == 0)
        {
            return text;
        }
        var start = opens[rng.Next(opens.Count)];
        var (depth, end) = (0, start);
        for (; end < text.Length; end++)
        {
            // Both kinds of bracket share one depth. From the first bracket of [1,[2]] it runs 1,
            // 2, 1, 0 and stops at the last one.
            depth += text[end] is '[' or '{' ? 1 : text[end] is ']' or '}' ? -1 : 0;
            if (depth == 0)
            {
                break;
            }
        }
        var with = rng.Next(3) == 0 ? (text[start] == '[' ? "[]" : "{}") : Planted[rng.Next(Planted.Length)];
        // When the bracket is never closed, end stands at the text's length and end + 1 would lie
        // beyond it; the clamp leaves an empty tail instead.
        return text[..start] + with + text[Math.Min(end + 1, text.Length)..];
    }

    /// <summary>Drops one "key": value line, or writes it twice.</summary>
    private static string DropOrRepeatMember(Random rng, string text)
    {
        // Works by lines, so a member whose list or object goes on below loses or repeats its
        // first line alone, which unbalances the brackets.
        var lines = text.Split('\n').ToList();
        var members = lines.Select((l, i) => (l, i)).Where(p => Key().IsMatch(p.l)).Select(p => p.i).ToList();
        if (members.Count == 0)
        {
            return text;
        }
        var at = members[rng.Next(members.Count)];
        if (rng.Next(2) == 0)
        {
            lines.RemoveAt(at);
        }
        else
        {
            // The copy goes above the original and needs exactly one comma whether or not the
            // original had one: "a": 1 gains "a": 1, before it.
            lines.Insert(at, lines[at].TrimEnd(',') + ",");
        }
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Where a record read holds a null that its type does not allow, walking its public fields and
    /// properties and its lists; null when nowhere. A member declared nullable may be null.
    /// </summary>
    private static string? NullIn(object? value, string at)
    {
        // Strings are caught before the enumerable case, which would walk their characters. Value
        // types end the walk. There is no guard against cycles, so the records must form a tree.
        switch (value)
        {
            case null:
                return at;
            case string or ValueType:
                return null;
            case System.Collections.IEnumerable items:
                var i = 0;
                foreach (var item in items)
                {
                    // A null item is reported whatever the list's element type allows, with its
                    // place counted from 0, as in $.Kinds[1].
                    if (NullIn(item, $"{at}[{i++}]") is { } found)
                    {
                        return found;
                    }
                }
                return null;
        }
        var type = value.GetType();
        foreach (var field in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            var member = field.GetValue(value);
            if (member == null && IsNullable(new System.Reflection.NullabilityInfoContext().Create(field)))
            {
                continue;
            }
            if (NullIn(member, at + "." + field.Name) is { } found)
            {
                return found;
            }
        }
        // Properties without a setter are passed over, and indexers cannot be read without an
        // argument.
        foreach (var property in type.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Where(p => p.CanWrite && p.GetIndexParameters().Length == 0))
        {
            var member = property.GetValue(value);
            if (member == null && IsNullable(new System.Reflection.NullabilityInfoContext().Create(property)))
            {
                continue;
            }
            if (NullIn(member, at + "." + property.Name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static bool IsNullable(System.Reflection.NullabilityInfo info) => info.ReadState == System.Reflection.NullabilityState.Nullable;

    /// <summary>
    /// The record type is known only at run time, so the generic Load is closed over it by
    /// reflection. Invoke wraps what Load throws in a TargetInvocationException, which the test's
    /// catch clauses depend on.
    /// </summary>
    private static object? Read(ResourceStore store, string path, Type record) =>
        typeof(ResourceStore).GetMethod(nameof(ResourceStore.Load))!.MakeGenericMethod(record).Invoke(store, [path]);

    [Theory]
    [MemberData(nameof(Files))]
    public void A_mutated_data_file_is_read_or_refused_naming_the_file(string path, Type record)
    {
        var original = File.ReadAllText(Path.Combine(ResourceStore.DefaultRoot, path + ".json"));
        var root = Directory.CreateTempSubdirectory("ringhold-data-fuzz").FullName;
        var file = Path.Combine(root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The path is folded into the seed by hand because string.GetHashCode differs from one
        // process to the next. The path "A" would add 17 * 31 + 65 = 592. The product may wrap,
        // hence unchecked.
        var rng = new Random(Seed + path.Aggregate(17, (h, c) => unchecked(h * 31 + c)));
        var (read, refused) = (0, 0);
        for (var i = 0; i < Count; i++)
        {
            var text = Mutate(rng, original);
            File.WriteAllText(file, text);
            try
            {
                // A new store per input keeps anything an earlier input left in a store from
                // answering this one. Failed assertions in this block are not wrapped, so they
                // pass both catch clauses and fail the test.
                var asset = Read(new ResourceStore(root), path, record);
                Assert.NotNull(asset);
                Assert.True(NullIn(asset, "$") is not { } at, $"{path}, input {i}: a null at {NullIn(asset, "$")} was read\n{text}");
                read++;
            }
            catch (System.Reflection.TargetInvocationException wrapped) when (wrapped.InnerException is DataAssetException ex)
            {
                refused++;
                Assert.Equal(file, ex.File);
                Assert.StartsWith("data file " + file + ": ", ex.Message, StringComparison.Ordinal);
            }
            catch (System.Reflection.TargetInvocationException wrapped)
            {
                Assert.Fail(string.Create(CultureInfo.InvariantCulture,
                    $"{path}, input {i} (seed {Seed}): {wrapped.InnerException!.GetType().Name}: {wrapped.InnerException.Message}\n{text}"));
            }
        }
        // The mutations reach both sides of the reader.
        Assert.True(refused > Count / 4, $"{path}: {read} read, {refused} refused");
    }
}
