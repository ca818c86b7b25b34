/*
 * Measures how the game's levels play out for a range of seeds and three player profiles, and
 * reports it as text and optional JSON. Run builds a throwaway world to count the levels, makes
 * one job per profile and seed, and plays the jobs in parallel, each filling its own slot of a
 * result array. The table and the curve checks are made from that array once the loop has ended.
 * The worker threads share only the counter and the progress bar here, which has its own lock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Frame;
using Ringhold.Engine;
using Ringhold.Game;
using Ringhold.Game.Balance;

namespace Ringhold.Desktop;

/// <summary>What `ringhold balance` was asked for.</summary>
internal sealed record BalanceOptions
{
    /// <summary>
    /// Seeds per profile, so 16 seeds with three profiles make 48 runs.
    /// </summary>
    public int Seeds { get; init; } = 16;

    public ulong FirstSeed { get; init; } = 1;

    /// <summary>
    /// Limits the report only: the setup of the runs gets just the last level, so the levels below
    /// this one are still played.
    /// </summary>
    public int FirstLevel { get; init; } = 1;

    /// <summary>The last level; null for the last one the game has.</summary>
    public int? LastLevel { get; init; }

    public int FramesPerLevel { get; init; } = BalanceSetup.DefaultFramesPerLevel;

    public string? Json { get; init; }

    /// <summary>The folder of the resource files; null means "Resources" beside the program.</summary>
    public string? ResourceRoot { get; init; }

    /// <summary>Draw a progress bar on standard error (the command line turns it on for a terminal).</summary>
    public bool Progress { get; init; }
}

/// <summary>
/// Plays many seeds of every profile at once, one world per thread on all cores, and prints the
/// table per level (and writes it as JSON when asked). Levels are played in order from level 1 in
/// each run, so a later level meets the player with what that player made of the earlier ones.
/// </summary>
internal static class BalanceRunner
{
    /// <summary>
    /// Run walks this list backwards to start the longest runs first, so keep the shortest profile
    /// in front.
    /// </summary>
    private static readonly PlayProfile[] Profiles = [PlayProfile.Idle, PlayProfile.Builder, PlayProfile.Full];

    /// <summary>
    /// Returns 0 once the table is printed, even if curve checks fail, 2 if the requested last
    /// level is beyond the game's, and 1 if a DataAssetException stops the work. Other exceptions
    /// pass on to the caller.
    /// </summary>
    public static int Run(BalanceOptions options, TextWriter stdout, TextWriter stderr)
    {
        var console = Log.ToConsole;
        // Hundreds of worlds would fill the terminal with their saves' lines; the table is the output.
        Log.ToConsole = false;
        try
        {
            var levels = LevelCount(options.ResourceRoot);
            var last = options.LastLevel ?? levels;
            // This can't be checked while the command line is parsed, because the count is known
            // only after a world has loaded the levels.
            if (last > levels)
            {
                stderr.WriteLine($"{Cli.Name}: --levels goes to level {last}, but the game has {levels}");
                return 2;
            }
            var setup = new BalanceSetup { LastLevel = last, FramesPerLevel = options.FramesPerLevel, ResourceRoot = options.ResourceRoot };
            // The long runs first, so that the short idle ones fill the cores at the end.
            var jobs = Profiles.Reverse()
                .SelectMany(p => Enumerable.Range(0, options.Seeds).Select(i => (Profile: p, Seed: options.FirstSeed + (ulong)i)))
                .ToArray();
            // Slots follow the order of the jobs, not the order in which threads finish, so the
            // table's input has the same order on every run.
            var runs = new BalanceRun[jobs.Length];
            // The bar counts level plays: 48 jobs over 5 levels make 240.
            var total = jobs.Length * last;
            // Raised with Interlocked by all workers, so no two finished plays report the same
            // count, though the counts may reach the bar out of order.
            var done = 0;
            var clock = Stopwatch.StartNew();
            using var bar = options.Progress ? new ProgressBar(stderr, total) : null;
            Parallel.For(0, jobs.Length, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, j =>
            {
                var (profile, seed) = jobs[j];
                // A world lives and ticks on the thread that made it: the whole run stays in this call.
                var plays = BalancePlay.Run(setup, seed, profile, _ => bar?.Show(Interlocked.Increment(ref done)));
                runs[j] = new BalanceRun(profile, seed, plays);
            });
            // The using would clear the bar only after the table is printed; on a shared terminal
            // the bar has to go first.
            bar?.Finish();
            // Read before the table is built, so the reported time covers the playing alone.
            var elapsed = clock.Elapsed;

            var table = BalanceTable.Build(runs, options.FirstLevel, last);
            var findings = BalanceCurve.Check(table);
            Print(stdout, table, findings, options, elapsed);
            if (options.Json != null)
            {
                // Comes after Print, so the table is already out if writing the file fails.
                WriteJson(options.Json, table, findings, options, elapsed);
            }
            return 0;
        }
        catch (AggregateException ex) when (ex.InnerExceptions.All(e => e is DataAssetException))
        {
            // Parallel.For gathers the workers' exceptions into one AggregateException. The filter
            // accepts it only if each inner one is a DataAssetException, and the first message
            // speaks for them.
            stderr.WriteLine($"{Cli.Name}: {ex.InnerExceptions[0].Message}");
            return 1;
        }
        catch (DataAssetException ex)
        {
            // Raised outside the parallel loop, as while counting the levels, the exception
            // arrives unwrapped.
            stderr.WriteLine($"{Cli.Name}: {ex.Message}");
            return 1;
        }
        finally
        {
            // The flag is static, so it is put back on each way out, the early return included.
            Log.ToConsole = console;
        }
    }

    /// <summary>The number of levels the game has, from a world that is only built, not played.</summary>
    private static int LevelCount(string? resourceRoot)
    {
        // Gives the session a data folder of its own, apart from the player's files; it is deleted
        // again even if loading fails.
        var folder = Directory.CreateTempSubdirectory("ringhold-balance");
        try
        {
            // The levels are read as the game manager is created, on this thread's new world.
            _ = new Ringhold.Game.Content.GameSession(new Ringhold.Game.Content.SessionOptions
            {
                DataDirectory = folder.FullName,
                ResourceRoot = resourceRoot,
                Screen = BalancePlay.Screen,
            });
            // Instance is set up by creating the session above, so this has to be read after it
            // and on the same thread.
            return LevelManager.Instance.ALevelNum;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static string Name(PlayProfile profile) => profile.ToString().ToLowerInvariant();

    /// <summary>
    /// A missing value prints as "-". The invariant culture keeps the decimal point the same on
    /// every machine.
    /// </summary>
    private static string Num(double? value, string format = "0") =>
        value is { } v ? v.ToString(format, CultureInfo.InvariantCulture) : "-";

    private static void Print(TextWriter output, BalanceTable table, List<CurveFinding> findings, BalanceOptions options, TimeSpan elapsed)
    {
        output.WriteLine($"Balance: {table.Seeds} seeds from {options.FirstSeed}, levels {options.FirstLevel}-{table.Levels.LastOrDefault()?.Level}, "
            + $"{Environment.ProcessorCount} threads, {elapsed.TotalSeconds:0.0} s");
        output.WriteLine("Medians over the seeds that reached a level; time and wall of its first try, coins over the stay up to the next level's war.");
        // The kinds in their catalogue's order; the three of the game read Z/M/G.
        var kinds = Enum.GetValues<EEnemyType>().Union(table.Levels.SelectMany(r => r.Profiles.Values.SelectMany(p => p.Kills.Keys))).Order().ToArray();
        // Built from the same sorted array as the kill figures in the rows, so the nth letter
        // labels the nth number.
        var kindNames = string.Join('/', kinds.Select(k => k.ToString()[..1]));
        output.WriteLine($"Kills by kind: {string.Join(", ", kinds)}.");
        // The spacing matches the column widths of the row format further down; change the two
        // together.
        var header = $"  profile   win    reached tries  time s  wall  earned  spent   left  towers                  {"kills " + kindNames,-13} sides";
        foreach (var row in table.Levels)
        {
            output.WriteLine();
            output.WriteLine($"Level {row.Level}");
            output.WriteLine(header);
            foreach (var profile in table.Profiles)
            {
                var p = row.Profiles[profile];
                // A level that no run of the profile reached shows "-" here instead of figures
                // that would look like results.
                var towers = p.Reached == 0 ? "-" : string.Join(' ', p.TowerLevels.Select(t => Num(t, "0.#")));
                var kills = p.Reached == 0 ? "-" : string.Join('/', kinds.Select(k => Num(p.Kills.GetValueOrDefault(k), "0.#")));
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {Name(profile),-8} {BalanceCurve.Percent(p.WinRate),7} {p.Reached,7} {Num(p.Attempts, "0.#"),5} {Num(p.Seconds, "0.0"),7} {Num(p.WallLeft),5} {Num(p.CoinsEarned),7} {Num(p.CoinsSpent),6} {Num(p.CoinsLeft),6}  {towers,-23} {kills,-13} {Num(p.Sides, "0.#"),5}"));
            }
        }
        output.WriteLine();
        // Summed over the reported levels only, so exceptions in levels below the first reported
        // one are not in it.
        var exceptions = table.Levels.Sum(r => r.Profiles.Values.Sum(p => p.Exceptions));
        if (exceptions > 0)
        {
            output.WriteLine($"Warning: the worlds caught {exceptions} exceptions; the log of a single seeded run shows them.");
        }
        var failed = findings.Where(f => !f.Ok).ToList();
        output.WriteLine(failed.Count == 0 ? $"Curve: all {findings.Count} checks hold." : $"Curve: {failed.Count} of {findings.Count} checks fail:");
        foreach (var f in failed)
        {
            // A finding with level 0 prints without a level number.
            output.WriteLine($"  {f.Rule}{(f.Level > 0 ? $" level {f.Level}" : "")}: {f.Detail}");
        }
        output.Flush();
    }

    private static void WriteJson(string path, BalanceTable table, List<CurveFinding> findings, BalanceOptions options, TimeSpan elapsed)
    {
        // The full path comes first so that a bare name such as table.json still has a parent
        // folder to create.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var file = File.Create(full);
        // Disposed before the file, as using declarations end in reverse order, so its buffered
        // text is flushed while the file is still open.
        using var w = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("seeds", table.Seeds);
        w.WriteNumber("firstSeed", options.FirstSeed);
        w.WriteNumber("framesPerLevel", options.FramesPerLevel);
        w.WriteNumber("threads", Environment.ProcessorCount);
        w.WriteNumber("seconds", Math.Round(elapsed.TotalSeconds, 1));
        w.WriteStartArray("levels");
        foreach (var row in table.Levels)
        {
            w.WriteStartObject();
            w.WriteNumber("level", row.Level);
            w.WriteStartObject("profiles");
            foreach (var profile in table.Profiles)
            {
                var p = row.Profiles[profile];
                w.WriteStartObject(Name(profile));
                w.WriteNumber("winRate", p.WinRate);
                w.WriteNumber("wins", p.Wins);
                w.WriteNumber("reached", p.Reached);
                Number(w, "attempts", p.Attempts);
                Number(w, "seconds", p.Seconds);
                Number(w, "wallLeft", p.WallLeft);
                Number(w, "coinsEarned", p.CoinsEarned);
                Number(w, "coinsSpent", p.CoinsSpent);
                Number(w, "coinsLeft", p.CoinsLeft);
                w.WriteStartArray("towerLevels");
                foreach (var t in p.TowerLevels)
                {
                    w.WriteNumberValue(t);
                }
                w.WriteEndArray();
                w.WriteStartObject("kills");
                // Kinds without kills are written as 0, so each profile has at least the keys of
                // the whole enum.
                foreach (var kind in Enum.GetValues<EEnemyType>().Union(p.Kills.Keys).Order())
                {
                    w.WriteNumber(kind.ToString(), p.Kills.GetValueOrDefault(kind));
                }
                w.WriteEndObject();
                Number(w, "sides", p.Sides);
                // Merges and bought upgrades appear only in the JSON; the printed table has no
                // column for them.
                Number(w, "merges", p.Merges);
                Number(w, "upgradesBought", p.UpgradesBought);
                w.WriteNumber("exceptions", p.Exceptions);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("curve");
        // Passed checks are written too, told apart by "ok", while the printed report lists only
        // the failed ones.
        foreach (var f in findings)
        {
            w.WriteStartObject();
            w.WriteString("rule", f.Rule.ToString());
            w.WriteNumber("level", f.Level);
            w.WriteBoolean("ok", f.Ok);
            w.WriteString("detail", f.Detail);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes null for a missing value, so the key is there either way; others are rounded to two
    /// decimals, 12.3456 to 12.35.
    /// </summary>
    private static void Number(Utf8JsonWriter w, string name, double? value)
    {
        if (value is { } v)
        {
            w.WriteNumber(name, Math.Round(v, 2));
        }
        else
        {
            w.WriteNull(name);
        }
    }

    /// <summary>A one-line bar on a terminal, redrawn at most ten times a second.</summary>
    private sealed class ProgressBar : IDisposable
    {
        private const int Width = 40;
        private readonly TextWriter m_Out;
        private readonly int m_Total;
        private readonly Stopwatch m_Clock = Stopwatch.StartNew();
        private readonly object m_Lock = new();
        /// <summary>
        /// Far enough in the past that the first call draws at once: 0 - (-1000) is over the 100 ms
        /// limit.
        /// </summary>
        private long m_LastDrawn = -1000;
        private bool m_Drawn;

        public ProgressBar(TextWriter output, int total)
        {
            m_Out = output;
            // At least 1, because Show divides by it.
            m_Total = Math.Max(1, total);
        }

        public void Show(int done)
        {
            lock (m_Lock)
            {
                var now = m_Clock.ElapsedMilliseconds;
                // The final count skips the time limit, so the bar can reach its full width.
                if (now - m_LastDrawn < 100 && done < m_Total)
                {
                    return;
                }
                m_LastDrawn = now;
                // Multiplied as long before dividing, which avoids overflow and keeps the
                // fraction: 40 * 60 / 240 fills 10 cells. A count above the total would make the
                // number of dots negative, which Append refuses.
                var filled = (int)((long)Width * done / m_Total);
                var line = new StringBuilder("\r[")
                    .Append('#', filled).Append('.', Width - filled)
                    .Append(CultureInfo.InvariantCulture, $"] {done}/{m_Total} level plays, {now / 1000.0:0} s ");
                m_Out.Write(line.ToString());
                m_Out.Flush();
                m_Drawn = true;
            }
        }

        public void Finish()
        {
            lock (m_Lock)
            {
                if (m_Drawn)
                {
                    // Overwrites the line with 80 blanks, enough for the bar and its counters,
                    // then returns to the start for whatever is printed next.
                    m_Out.Write("\r" + new string(' ', Width + 40) + "\r");
                    m_Out.Flush();
                    // Makes a second call do nothing; Run calls Finish itself and Dispose calls it
                    // again.
                    m_Drawn = false;
                }
            }
        }

        public void Dispose() => Finish();
    }
}
