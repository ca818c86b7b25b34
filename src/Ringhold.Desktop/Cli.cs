/*
 * Turns the arguments into a game run, a sandbox run or a balance table, and into an exit code.
 * Run builds the commands around one CommonOptions object, whose Option instances are registered
 * on the root and later serve as the keys to read the parsed values. Custom parsers and validators
 * collect errors during parsing; if there are any, they are printed and no action is invoked.
 * Otherwise the chosen command's action turns the values into a RunOptions for Runner or a
 * BalanceOptions for BalanceRunner.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Ringhold.Desktop;

/// <summary>
/// The command line. The options are recursive so that later subcommands (another scene to open)
/// share them; every run goes through <see cref="Runner"/>.
/// </summary>
internal static class Cli
{
    public const string Name = "ringhold";

    /// <summary>Without --screenshot-frame, a screenshot is taken after one second of play (or at the last frame).</summary>
    public const int DefaultScreenshotFrame = 60;

    /// <summary>
    /// Returns 2 for a command line that doesn't parse or pass its checks, 1 for an exception that
    /// gets this far, and otherwise the code of the invoked action.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // One instance serves all commands: values are looked up by the Option object, so a second
        // set would not find what was parsed for the first.
        var options = new CommonOptions();
        var root = new RootCommand("Ringhold: defend the keep inside its ring of walls.");
        options.AddTo(root);
        // Read runs inside the action, so only after the error check below has passed.
        root.SetAction(parse => Runner.Run(options.Read(parse), stdout, stderr));
        var sandbox = new Command("sandbox", "Open the path-finding sandbox: pick a start and an end, lay barriers, watch the search.");
        // The options come down from the root because they are recursive; the checks are attached
        // to each command that wants them. The balance command gets a refusal of the options
        // instead.
        options.AddChecks(sandbox);
        // Takes the same options as a normal run and replaces only the scene.
        sandbox.SetAction(parse => Runner.Run(options.Read(parse) with { Scene = Ringhold.Game.Content.SessionScene.Sandbox }, stdout, stderr));
        root.Subcommands.Add(sandbox);
        root.Subcommands.Add(BalanceCommand(options, stdout, stderr));

        var result = root.Parse(args);
        // Handled before Invoke, so that each error takes one line in the program's own format and
        // the code is 2.
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors)
            {
                stderr.WriteLine($"{Name}: {error.Message}");
            }
            stderr.WriteLine($"Try '{Name} --help'.");
            return 2;
        }
        try
        {
            // With the library's own exception handler off, an exception from an action reaches
            // the catch below and is reported in one line.
            return result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        }
        catch (Exception ex)
        {
            // The runner reports its own failures; this is the last net, still one line.
            stderr.WriteLine($"{Name}: {ex.GetType().Name}: {ex.Message}");
            return 1;
        }
    }

    /// <summary>
    /// `balance`: many seeds of the built-in player's profiles, headless, on all cores. Of the shared
    /// options only --seed (the first seed) applies; the others are refused.
    /// </summary>
    private static Command BalanceCommand(CommonOptions common, TextWriter stdout, TextWriter stderr)
    {
        // These two have no default of their own: an omitted option reads as null and the action
        // below fills in the number. A new default for the seeds must be changed there and in this
        // help text.
        var seeds = PositiveNumber("--seeds", "Play N seeds of each profile (default 16).");
        var frames = PositiveNumber("--frames-per-level", $"Give up on a level after N ticks, its retries included (default {Ringhold.Game.Balance.BalanceSetup.DefaultFramesPerLevel}).");
        var levels = new Option<(int First, int Last)?>("--levels")
        {
            Description = "Report levels A to B (e.g. 1-3, or 4 for one); every run plays from level 1 (default: all levels).",
            HelpName = "A-B",
            CustomParser = ParseLevels,
        };
        var json = new Option<string?>("--json") { Description = "Write the table as JSON to FILE.", HelpName = "FILE" };
        var command = new Command("balance", "Play the levels headless with the built-in player over many seeds at once (idle, builder and full profiles) and print a table per level.");
        foreach (var option in new Option[] { seeds, frames, levels, json })
        {
            command.Options.Add(option);
        }
        // The root's recursive options are accepted by the parser here as well, so without this a
        // run option such as --frames would be silently ignored.
        common.RejectOn(command, "--seed");
        command.Validators.Add(result =>
        {
            // Looks at the path while parsing, so a bad one is reported together with the other
            // mistakes on the command line.
            if (result.GetValue(json) is { } file && PathChecks.OutputFileProblem("--json", file) is { } problem)
            {
                result.AddError(problem);
            }
        });
        command.SetAction(parse =>
        {
            var range = parse.GetValue(levels);
            var file = parse.GetValue(json);
            if (file != null)
            {
                // Done before any level is played: an exception from it ends the command at once
                // instead of after a long run whose result could not be written.
                PathChecks.ProbeOutputFile("--json", file);
            }
            // Without --levels the last level stays null, which the runner takes as the game's
            // last. The progress bar needs the real, unredirected standard error, so captured
            // output gets no redrawn lines.
            return BalanceRunner.Run(new BalanceOptions
            {
                Seeds = parse.GetValue(seeds) ?? 16,
                FirstSeed = common.Seed(parse),
                FirstLevel = range?.First ?? 1,
                LastLevel = range?.Last,
                FramesPerLevel = parse.GetValue(frames) ?? Ringhold.Game.Balance.BalanceSetup.DefaultFramesPerLevel,
                Json = file,
                Progress = ReferenceEquals(stderr, Console.Error) && !Console.IsErrorRedirected,
            }, stdout, stderr);
        });
        return command;
    }

    /// <summary>
    /// Reads "1-3" as (1, 3) and "4" as (4, 4). "3-1", "0-2" and "1-2-3" are errors. Whether the
    /// game has that many levels is checked later, by BalanceRunner.
    /// </summary>
    private static (int First, int Last)? ParseLevels(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        var parts = text.Split('-');
        // A leading minus, as in "-1-3", makes three parts with an empty first one, so negative
        // numbers are refused too.
        if (parts.Length is 1 or 2 && int.TryParse(parts[0], out var first) && first >= 1)
        {
            if (parts.Length == 1)
            {
                return (first, first);
            }
            if (int.TryParse(parts[1], out var last) && last >= first)
            {
                return (first, last);
            }
        }
        result.AddError($"--levels takes A-B, two level numbers from 1 with A not above B (got '{text}')");
        // Only a filler: the added error keeps the action from running.
        return null;
    }

    /// <summary>
    /// Makes an option for a whole number from 1 to int.MaxValue that is null when not given, which
    /// lets callers tell "not given" from any number.
    /// </summary>
    private static Option<int?> PositiveNumber(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "N",
        Recursive = true,
        CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            // TryParse also fails on fractions and on numbers too large for an int, such as
            // 3000000000, so these get the same message as 0 or -3.
            if (!int.TryParse(text, out var value) || value < 1)
            {
                result.AddError($"{name} needs a whole number of at least 1, not '{text}'");
                return null;
            }
            return value;
        },
    };

    /// <summary>The options every way of running the game understands.</summary>
    private sealed class CommonOptions
    {
        private readonly Option<bool> _headless = new("--headless") { Description = "Run without a window, as fast as possible (needs --frames).", Recursive = true };
        private readonly Option<int?> _frames = PositiveNumber("--frames", "Stop after N ticks of the game.");
        /// <summary>
        /// Has a default of 1, so reading it always gives a seed, for the balance command as well.
        /// </summary>
        private readonly Option<ulong> _seed = new("--seed") { Description = "Seed of the game's random numbers.", HelpName = "N", DefaultValueFactory = _ => 1, Recursive = true, CustomParser = ParseSeed };
        private readonly Option<string?> _dataDir = new("--data-dir") { Description = "Folder of the player's files and the log (default: the user's data folder).", HelpName = "DIR", Recursive = true };
        private readonly Option<string?> _report = new("--report") { Description = "Write a JSON summary at exit to FILE ('-' for standard output).", HelpName = "FILE", Recursive = true };
        private readonly Option<string?> _screenshot = new("--screenshot") { Description = "Save a PNG of the window to FILE.", HelpName = "FILE", Recursive = true };
        /// <summary>
        /// The default named in the help is worked out in Read; keep the two in step.
        /// </summary>
        private readonly Option<int?> _screenshotFrame = PositiveNumber("--screenshot-frame", $"The tick after which the screenshot is taken (default {DefaultScreenshotFrame}, or --frames if smaller).");
        private readonly Option<bool> _dev = new("--dev") { Description = "Turn on the development keys (W saves, B deletes the saves).", Recursive = true };
        private readonly Option<System.Numerics.Vector2?> _size = new("--size") { Description = "Open the window at WIDTHxHEIGHT pixels (e.g. 1280x720).", HelpName = "WxH", Recursive = true, CustomParser = ParseSize };
        private readonly Option<string?> _audioOut = new("--audio-out") { Description = "Write the mixed sound of the run to FILE as a WAV (16-bit stereo, 48 kHz); headless runs write it in game time.", HelpName = "FILE", Recursive = true };
        private readonly Option<int?> _devZombies = PositiveNumber("--dev-zombies", "With --dev: keep N zombies on the field, spread over the four sides (for measuring); the window then draws as fast as it can.");
        /// <summary>
        /// No default is set here, so leaving it out gives the enum's zero value; the help text
        /// relies on that being Auto.
        /// </summary>
        private readonly Option<Window.ShadowMode> _shadows = new("--shadows") { Description = "How the window draws the sun's shadows: map (a shadow map), blobs (a soft patch under each figure), off, or auto (the default: a map on a graphics card, blobs on a software renderer).", HelpName = "auto|map|blobs|off", Recursive = true, CustomParser = ParseShadows };
        private readonly Option<bool> _autoplay = new("--autoplay") { Description = "Let the built-in player play, through the same clicks and drags a person makes.", Recursive = true };
        private readonly Option<bool> _menu = new("--menu") { Description = "Start on the main menu (the window does unless --autoplay; with --autoplay the built-in player presses Continue or New game).", Recursive = true };

        /// <summary>
        /// Both the registration in AddTo and the refusal in RejectOn go through this list. A new
        /// option has to be added here, or the parser won't know it.
        /// </summary>
        private Option[] All => [_headless, _frames, _seed, _dataDir, _report, _screenshot, _screenshotFrame, _dev, _devZombies, _autoplay, _menu, _size, _audioOut, _shadows];

        public void AddTo(Command command)
        {
            foreach (var option in All)
            {
                command.Options.Add(option);
            }
            AddChecks(command);
        }

        /// <summary>For a command that takes none of these options but one or two: naming another is an error.</summary>
        public void RejectOn(Command command, params string[] allowed)
        {
            // Runs as a validator, so each refused option adds its own error before anything is
            // started.
            command.Validators.Add(result =>
            {
                // Compared by full name, so the allowed names are given with their dashes, as
                // "--seed".
                foreach (var option in All.Where(o => !allowed.Contains(o.Name)))
                {
                    // An option that has a result only because of its default value is implicit;
                    // only one that was typed counts.
                    if (result.GetResult(option) is { Implicit: false })
                    {
                        result.AddError($"{option.Name} does not apply to '{command.Name}'");
                    }
                }
            });
        }

        /// <summary>
        /// Gives the balance command the one shared value it accepts while the option objects stay
        /// private.
        /// </summary>
        public ulong Seed(ParseResult parse) => parse.GetValue(_seed);

        /// <summary>The checks of option combinations, for a command that inherits the options.</summary>
        public void AddChecks(Command command) => command.Validators.Add(Check);

        /// <summary>
        /// An unreadable value ends CheckTogether by an exception at the point where it is read:
        /// messages added before that stay, and the checks after it are not made.
        /// </summary>
        private void Check(CommandResult result)
        {
            try
            {
                CheckTogether(result);
            }
            catch (InvalidOperationException)
            {
                // A value that did not parse has its own error already; the combinations wait until it does.
            }
        }

        /// <summary>
        /// Each check adds its message and goes on, so several mistakes are reported in one go.
        /// </summary>
        private void CheckTogether(CommandResult result)
        {
            var headless = result.GetValue(_headless);
            var frames = result.GetValue(_frames);
            var screenshot = result.GetValue(_screenshot);
            var shotFrame = result.GetValue(_screenshotFrame);
            if (headless && frames == null)
            {
                result.AddError("--headless needs --frames N (a headless run has no window to close)");
            }
            if (headless && screenshot != null)
            {
                result.AddError("--screenshot needs a window; it cannot be used with --headless");
            }
            if (shotFrame != null && screenshot == null)
            {
                result.AddError("--screenshot-frame needs --screenshot FILE");
            }
            // Equal numbers are allowed, as the shot is taken after that tick: 60 with --frames 60
            // passes, 61 does not. Only a typed value can fail here, because Read limits the
            // default by itself.
            if (shotFrame != null && frames != null && shotFrame > frames)
            {
                result.AddError($"--screenshot-frame {shotFrame} comes after the last frame (--frames {frames})");
            }
            if (result.GetValue(_devZombies) != null && !result.GetValue(_dev))
            {
                result.AddError("--dev-zombies needs --dev");
            }
            var report = result.GetValue(_report);
            // The empty name gets its own message. A "-" stands for standard output, so it skips
            // the file check in the next branch.
            if (report is "")
            {
                result.AddError("--report needs a file name, or '-' for standard output");
            }
            else if (report is not (null or "-") && PathChecks.OutputFileProblem("--report", report) is { } reportProblem)
            {
                result.AddError(reportProblem);
            }
            if (screenshot != null && PathChecks.OutputFileProblem("--screenshot", screenshot) is { } shotProblem)
            {
                result.AddError(shotProblem);
            }
            if (result.GetValue(_audioOut) is { } audioOut && PathChecks.OutputFileProblem("--audio-out", audioOut) is { } audioProblem)
            {
                result.AddError(audioProblem);
            }
            // This path names a folder, not a file, so it has a check of its own.
            if (result.GetValue(_dataDir) is { } dataDir && PathChecks.DataFolderProblem(dataDir) is { } dataProblem)
            {
                result.AddError(dataProblem);
            }
        }

        /// <summary>
        /// Call it only for a parse without errors, since reading a value that did not parse
        /// throws. The scene is not set here; the sandbox action adds it.
        /// </summary>
        public RunOptions Read(ParseResult parse)
        {
            var frames = parse.GetValue(_frames);
            // A typed value wins. Otherwise it is the smaller of 60 and --frames: 30 frames give
            // 30, 500 give 60, and with no --frames int.MaxValue stands for no limit, which also
            // gives 60. So the default never lies after the last tick.
            var shotFrame = parse.GetValue(_screenshotFrame) ?? Math.Min(DefaultScreenshotFrame, frames ?? int.MaxValue);
            return new RunOptions
            {
                Headless = parse.GetValue(_headless),
                Frames = frames,
                Seed = parse.GetValue(_seed),
                DataDirectory = parse.GetValue(_dataDir),
                Report = parse.GetValue(_report),
                Screenshot = parse.GetValue(_screenshot),
                AudioOut = parse.GetValue(_audioOut),
                ScreenshotFrame = shotFrame,
                Dev = parse.GetValue(_dev),
                Autoplay = parse.GetValue(_autoplay),
                Menu = parse.GetValue(_menu),
                DevZombies = parse.GetValue(_devZombies) ?? 0,
                WindowSize = parse.GetValue(_size),
                Shadows = parse.GetValue(_shadows),
            };
        }

        private static Window.ShadowMode ParseShadows(ArgumentResult result)
        {
            var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            // Enum.TryParse ignores case here, so "MAP" works, but it also takes numbers.
            // IsDefined refuses numbers without a name, and the int test refuses the rest, such as
            // "1", so that only names are accepted.
            if (Enum.TryParse<Window.ShadowMode>(text, ignoreCase: true, out var mode) && Enum.IsDefined(mode) && !int.TryParse(text, out _))
            {
                return mode;
            }
            result.AddError($"--shadows takes auto, map, blobs or off (got '{text}')");
            return Window.ShadowMode.Auto;
        }

        private static System.Numerics.Vector2? ParseSize(ArgumentResult result)
        {
            var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            // A capital X separates as well, so "1280X720" equals "1280x720"; a third part, as in
            // "1280x720x2", fails the length test below.
            var parts = text.Split('x', 'X');
            // Both limits are included: 200x8000 passes, 199x720 does not.
            if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w is >= 200 and <= 8000 && h is >= 200 and <= 8000)
            {
                return new System.Numerics.Vector2(w, h);
            }
            result.AddError($"--size takes WIDTHxHEIGHT in pixels, each from 200 to 8000 (got '{text}')");
            return null;
        }

        private static ulong ParseSeed(ArgumentResult result)
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (!ulong.TryParse(text, out var seed))
            {
                result.AddError($"--seed needs a whole number from 0 to {ulong.MaxValue}, not '{text}'");
            }
            // After a failed parse this is 0, but the added error stops the run before the seed is
            // used.
            return seed;
        }
    }
}
