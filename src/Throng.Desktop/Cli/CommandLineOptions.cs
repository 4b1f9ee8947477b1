/*
 * Turns the argument list into a running command or a set of printed errors. Run builds a
 * ThrongCommand, adds the tool subcommands, parses, and lets the library start either the
 * subcommand that was named or, without one, the caller's function with the result of ToOptions.
 * Checks come in two layers: parsers and validators on single options, then one validator on the
 * root for combinations. ToOptions relies on both having passed and maps values without checking
 * them. TryParse goes the same way, but without the subcommands and without starting anything.
 */
using System;
using System.Collections.Generic;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.IO;
using Content;
using Levels;
using Throng.Desktop.Hosting;
using Throng.Engine.Platform;

namespace Throng.Desktop.Cli;

/// <summary>
/// The executable's command line. <see cref="Run"/> parses the arguments, prints help, the
/// version or the errors, and otherwise hands the <see cref="HostOptions"/> to the run function.
/// Errors exit with <see cref="ExitCodes.Usage"/> before anything starts.
/// </summary>
public static class CommandLineOptions
{
    /// <summary>
    /// Both limits come from WindowSettings, so a change there moves the accepted range of --width
    /// and --height, and the numbers in their error text, with it.
    /// </summary>
    private const int _minWindowSize = WindowSettings.MinSize;
    private const int _maxWindowSize = WindowSettings.MaxSize;

    /// <summary>Parses <paramref name="args"/> and runs <paramref name="run"/> with the options; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, Func<HostOptions, int> run, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(run);
        var command = new ThrongCommand();
        // The lambda must use this same command object: a parse result is asked for values by the
        // option objects it was parsed with, and those live in this instance's fields.
        command.Root.SetAction(parsed => run(command.ToOptions(parsed)));
        // Subcommands have to be in place before Parse, or their names would be refused as unknown
        // arguments. Each brings its own action, so the root's action runs only when none of them
        // is named.
        command.Root.Subcommands.Add(BakeNavGraphCommand.Create());
        command.Root.Subcommands.Add(BakeLevelGraphsCommand.Create());
        command.Root.Subcommands.Add(AuthorHumanCommand.Create());
        command.Root.Subcommands.Add(BakeAnimationTexturesCommand.Create());
        command.Root.Subcommands.Add(CheckPosesCommand.Create());
        command.Root.Subcommands.Add(CheckContentCommand.Create());
        command.Root.Subcommands.Add(SynthClipsCommand.Create());
        command.Root.Subcommands.Add(StatsCommand.Create());
        command.Root.Subcommands.Add(DrawIconCommand.Create());
        command.Root.Subcommands.Add(SimulateCommand.Create());
        command.Root.Subcommands.Add(SimulateCommand.CreateWorker());
        var result = command.Root.Parse(args);
        // Checked before Invoke, so neither the run function nor a subcommand starts on a wrong
        // line, and the caller gets ExitCodes.Usage instead of a code chosen by the library.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors)
                error.WriteLine($"error: {e.Message}");
            error.WriteLine("Run with --help to see the options.");
            return ExitCodes.Usage;
        }
        // With the library's exception handler off, an exception from the run function or a
        // subcommand reaches the caller of Run instead of being printed and turned into an exit
        // code. The two writers travel with the configuration, which is where the subcommands pick
        // them up.
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    /// <summary>Parses without running: the options, or null and the error messages.</summary>
    public static HostOptions? TryParse(IReadOnlyList<string> args, out IReadOnlyList<string> errors)
    {
        // No subcommands are added here, so a line such as "simulate --levels 0" comes back as
        // errors.
        var command = new ThrongCommand();
        var result = command.Root.Parse(args);
        var messages = new List<string>();
        foreach (var e in result.Errors)
            messages.Add(e.Message);
        errors = messages;
        // ToOptions is called only for a line without errors, because it would hide a wrong word:
        // "maybe" for --vsync would map to null, the same as an absent option.
        return messages.Count == 0 ? command.ToOptions(result) : null;
    }

    /// <summary>
    /// Options are fields because the same object is needed three times: to register it in Root, to
    /// look it up in the validators and to read it in ToOptions. A new option needs a field, a
    /// place in Root's list and a line in ToOptions; left out of the list, it would be refused as
    /// unknown.
    /// </summary>
    private sealed class ThrongCommand
    {
        private readonly Option<bool> _headless = new("--headless")
        {
            Description = "Run without a window, OpenGL or sound: fixed 1/60 s frames as fast as possible.",
        };

        /// <summary>
        /// Null means the option was not given. Zero is refused, and the open upper end makes
        /// WholeNumber word the error as "must be 1 or more".
        /// </summary>
        private readonly Option<int?> _frames = new("--frames")
        {
            Description = "Stop after N frames and exit with 0.",
            HelpName = "N",
            CustomParser = r => WholeNumber(r, "--frames", 1, int.MaxValue),
        };

        private readonly Option<string?> _screenshot = new("--screenshot")
        {
            Description = "Save the last frame's picture as a PNG file (needs a window).",
            HelpName = "FILE",
        };

        /// <summary>
        /// The range is all of int, negative seeds included, so the range check cannot fail here. A
        /// number too large for int is refused one step earlier, as not being a whole number.
        /// </summary>
        private readonly Option<int?> _seed = new("--seed")
        {
            Description = "Seed of the game's random numbers; the same seed plays the same way headless.",
            HelpName = "N",
            CustomParser = r => WholeNumber(r, "--seed", int.MinValue, int.MaxValue),
        };

        private readonly Option<string?> _dataDir = new("--data-dir")
        {
            Description = "Folder for saved progress, settings and logs (default: $XDG_DATA_HOME/Throng).",
            HelpName = "DIR",
        };

        private readonly Option<bool> _fullscreen = new("--fullscreen")
        {
            Description = "Cover the whole monitor with a borderless window (F11 toggles it while playing; the game remembers how it was left).",
        };

        /// <summary>
        /// Width and height are checked separately and no rule asks for both, so a line may set one
        /// and leave the other null.
        /// </summary>
        private readonly Option<int?> _width = new("--width")
        {
            Description = "Window width for this run, in pixels at a scale factor of 1 (default: as the window was when the game last closed; 1280 at first).",
            HelpName = "PIXELS",
            CustomParser = r => WholeNumber(r, "--width", _minWindowSize, _maxWindowSize),
        };

        private readonly Option<int?> _height = new("--height")
        {
            Description = "Window height for this run, in pixels at a scale factor of 1 (default: as the window was when the game last closed; 720 at first).",
            HelpName = "PIXELS",
            CustomParser = r => WholeNumber(r, "--height", _minWindowSize, _maxWindowSize),
        };

        /// <summary>
        /// A string rather than a bool, because there are three states to carry: on, off and not
        /// given. ToOptions maps the last to null, which leaves the choice to the game's setting.
        /// </summary>
        private readonly Option<string?> _vsync = new("--vsync")
        {
            Description = "Wait for the display's refresh between frames, or not (default: the game's own setting).",
        };

        private readonly Option<string?> _msaa = new("--msaa")
        {
            Description = "Smooth the edges with 4x multisampling, or not (default: on, except on a software renderer, where it costs too much).",
        };

        /// <summary>
        /// Unlike --vsync and --msaa, an absent value is not kept apart: ToOptions maps both "on"
        /// and nothing to ShadowOption.On.
        /// </summary>
        private readonly Option<string?> _shadows = new("--shadows")
        {
            Description = "Draw the shadows on the ground, or not; 'both' makes the crowd benchmark switch them every other frame and measure each (default: on).",
        };

        /// <summary>
        /// Zero and null differ here: 0 is an explicit wish for no cap, null means that nothing was
        /// asked for.
        /// </summary>
        private readonly Option<int?> _fps = new("--fps")
        {
            Description = "Cap the frame rate at N frames a second, 0 for no cap (default: the game's own setting).",
            HelpName = "N",
            CustomParser = r => WholeNumber(r, "--fps", 0, 1000),
        };

        private readonly Option<bool> _mute = new("--mute")
        {
            Description = "Do not open the audio device.",
        };

        private readonly Option<bool> _debugPanel = new("--debug-panel")
        {
            Description = "Open the debug panel from the start (F1 shows and hides it while playing).",
        };

        private readonly Option<string?> _scene = new("--scene")
        {
            Description = "Start in a debug scene instead of the game: 'formations' shows pyramid formations of several masses side by side; 'crowd-bench' is the renderer's benchmark (see --humans); 'crowd-closeup' a crowd at its mass limit and a fight, close up.",
            HelpName = "NAME",
        };

        private readonly Option<bool> _autoplay = new("--autoplay")
        {
            Description = "A scripted player plays: starts the match, steers toward food and smaller crowds and away from bigger ones, restarts after a fail; the run ends with a line of key=value figures.",
        };

        /// <summary>
        /// Two checks in a row. WholeNumber applies a fixed bound that needs no content, then
        /// LevelOfTheList compares with the real list: given 20 levels, 25 passes the first and
        /// fails the second.
        /// </summary>
        private readonly Option<int?> _level = new("--level")
        {
            Description = "With --autoplay: play the level at index N of the level list (from 0; also the level number bots are counted by).",
            HelpName = "N",
            CustomParser = r => LevelOfTheList(r, WholeNumber(r, "--level", 0, 10000)),
        };

        /// <summary>
        /// This option has a default value, so it has a result even when it is not typed; the root
        /// validator has to allow for that.
        /// </summary>
        private readonly Option<string> _player = PlayerOption.Create(
            "With --autoplay: who plays, the scripted player that knows the board (expert, the default) or a newcomer who reacts late, steers unsteadily and sees only the screen (novice).");

        private readonly Option<int?> _humans = new("--humans")
        {
            Description = "With --scene crowd-bench: lay out N humans as crowds walking on the board; the run ends with a line of key=value figures.",
            HelpName = "N",
            CustomParser = r => WholeNumber(r, "--humans", 0, 100000),
        };

        private readonly Option<bool> _noAnalytics = new("--no-analytics")
        {
            Description = "Record no level analytics in the data folder (they are kept there only, never sent).",
        };

        private readonly Option<string?> _record = new("--record")
        {
            Description = "Record the run (played by you, by --autoplay, in the window or headless) into FILE as it goes, and print its summary line at the end; watch it with --replay.",
            HelpName = "FILE",
        };

        private readonly Option<string?> _replay = new("--replay")
        {
            Description = "Play back a recorded run from FILE, in the window (Space pauses; 1, 2, 3, 4 for 0.5x, 1x, 2x, 4x; C a free or following camera) or headless, and print its summary line.",
            HelpName = "FILE",
        };

        private readonly Option<bool> _verbose = new("--verbose", "-v")
        {
            Description = "Also log debug messages, the window library's included.",
        };

        /// <summary>
        /// Validators run while the line is parsed and only add errors, so one parse can report
        /// several problems together.
        /// </summary>
        public ThrongCommand()
        {
            _vsync.AcceptOnlyFromAmong("on", "off");
            _msaa.AcceptOnlyFromAmong("on", "off");
            _shadows.AcceptOnlyFromAmong("on", "off", "both");
            _scene.AcceptOnlyFromAmong(HostOptions.FormationsScene, HostOptions.CrowdBenchScene, HostOptions.CrowdCloseupScene);
            // The first test also covers an empty name, so one mistake gives one message. The
            // ending is compared without regard to case: "shot.PNG" is accepted.
            _screenshot.Validators.Add(r =>
            {
                var path = r.GetValueOrDefault<string?>();
                if (string.IsNullOrWhiteSpace(path))
                    r.AddError("--screenshot needs a file name.");
                else if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    r.AddError($"--screenshot writes a PNG picture; give a file name ending in .png (got '{path}').");
            });
            // This looks at the disk during parsing but creates nothing, so a data folder that
            // cannot be made is reported as a wrong command line before the game starts.
            _dataDir.Validators.Add(r =>
            {
                var folder = r.GetValueOrDefault<string?>();
                if (string.IsNullOrWhiteSpace(folder))
                    r.AddError("--data-dir needs a folder.");
                else if (DataDirectoryProblem(folder) is { } problem)
                    r.AddError(problem);
            });

            Root = new RootCommand("Throng: steer your crowd, absorb the smaller ones, be the last crowd standing.")
            {
                _headless, _frames, _screenshot, _seed, _dataDir, _fullscreen, _width, _height, _vsync, _msaa, _shadows, _fps, _mute, _debugPanel, _scene, _autoplay, _level,
                _player, _humans, _noAnalytics, _record, _replay, _verbose,
            };
            // Rules that involve several options sit on the root, where all their results can be
            // seen. They are separate ifs on purpose of reporting: "--headless --debug-panel
            // --screenshot a.png" breaks two rules and gets both messages.
            Root.Validators.Add(r =>
            {
                if (r.GetValue(_headless) && r.GetResult(_screenshot) != null)
                    r.AddError("--screenshot needs a window: a headless run draws no picture. Drop --headless, or run under xvfb-run on a machine without a display.");
                if (r.GetValue(_autoplay) && r.GetValue(_scene) != null)
                    r.AddError("--autoplay plays the game; it cannot be combined with --scene.");
                // GetResult asks whether the option was typed, GetValue what it holds. Presence is
                // what counts here, whatever the number is.
                if (r.GetResult(_level) != null && !r.GetValue(_autoplay))
                    r.AddError("--level chooses the level an --autoplay run plays; add --autoplay.");
                // The default "expert" yields an implicit result, so a test for null would refuse
                // every line without --autoplay. Only a typed --player counts, and then even
                // "--player expert" needs --autoplay.
                if (r.GetResult(_player) is { Implicit: false } && !r.GetValue(_autoplay))
                    r.AddError("--player chooses who plays an --autoplay run; add --autoplay.");
                // Any other scene is refused as well as none: crowd-closeup does not take
                // --humans.
                if (r.GetResult(_humans) != null && r.GetValue(_scene) != HostOptions.CrowdBenchScene)
                    r.AddError($"--humans sets the size of the crowd benchmark; add --scene {HostOptions.CrowdBenchScene}.");
                // Presence is tested first so that an absent option is fine while a typed but
                // blank name is an error. The replay rule below works the same way.
                if (r.GetResult(_record) != null && string.IsNullOrWhiteSpace(r.GetValue(_record)))
                    r.AddError("--record needs a file name.");
                if (r.GetResult(_replay) != null && string.IsNullOrWhiteSpace(r.GetValue(_replay)))
                    r.AddError("--replay needs a file name.");
                if ((r.GetValue(_record) != null || r.GetValue(_replay) != null) && r.GetValue(_scene) != null)
                    r.AddError("--record and --replay are for the game; they cannot be combined with --scene.");
                if (r.GetValue(_record) != null && r.GetValue(_replay) != null)
                    r.AddError("--replay plays a recorded run; it cannot be recorded again (drop --record).");
                // --player is missing from this list because it needs --autoplay by the rule
                // above, and --autoplay is refused here, so it cannot get through beside --replay
                // either.
                if (r.GetValue(_replay) != null && (r.GetValue(_autoplay) || r.GetResult(_seed) != null || r.GetResult(_level) != null || r.GetResult(_frames) != null))
                    r.AddError("--replay plays the recorded run as it was: its seed, level, player and length come from the file (drop --autoplay, --seed, --level and --frames).");
                if (r.GetValue(_headless) && r.GetValue(_debugPanel))
                    r.AddError("--debug-panel needs a window: a headless run draws no panel. Drop --headless, or run under xvfb-run on a machine without a display.");
            });
        }

        public RootCommand Root { get; }

        /// <summary>
        /// Expects an error-free result from this instance's Root. Options that were not given stay
        /// null where the property can hold null, so the host can tell them from a typed value.
        /// </summary>
        public HostOptions ToOptions(ParseResult r) => new()
        {
            Headless = r.GetValue(_headless),
            Frames = r.GetValue(_frames),
            ScreenshotPath = r.GetValue(_screenshot),
            Seed = r.GetValue(_seed),
            DataDirectory = r.GetValue(_dataDir),
            Fullscreen = r.GetValue(_fullscreen),
            Width = r.GetValue(_width),
            Height = r.GetValue(_height),
            VSync = r.GetValue(_vsync) switch { "on" => true, "off" => false, _ => null },
            FpsCap = r.GetValue(_fps),
            Msaa = r.GetValue(_msaa) switch { "on" => true, "off" => false, _ => null },
            Shadows = r.GetValue(_shadows) switch { "off" => ShadowOption.Off, "both" => ShadowOption.Both, _ => ShadowOption.On },
            Mute = r.GetValue(_mute),
            DebugPanel = r.GetValue(_debugPanel),
            Scene = r.GetValue(_scene),
            Autoplay = r.GetValue(_autoplay),
            Level = r.GetValue(_level),
            Player = PlayerOption.Kind(r.GetValue(_player)),
            Humans = r.GetValue(_humans),
            NoAnalytics = r.GetValue(_noAnalytics),
            RecordPath = r.GetValue(_record),
            ReplayPath = r.GetValue(_replay),
            Verbose = r.GetValue(_verbose),
        };

        /// <summary>
        /// The level index, or null after adding an error when the game's level list has no level
        /// there. A list that cannot be read is not judged here: building the scene reports it.
        /// </summary>
        private static int? LevelOfTheList(ArgumentResult r, int? level)
        {
            // Null means that WholeNumber has already added its error; returning quietly keeps it
            // at one message for one mistake.
            if (level is not { } index)
                return null;
            int count;
            try
            {
                // The content folder is read only once --level holds a number within the fixed
                // bound, so other command lines do not depend on it while parsing.
                count = LevelContent.ListedCount(ContentFolder.Default);
            }
            catch (ContentException)
            {
                // The index is passed on, since null would look as if no level had been asked for.
                return index;
            }
            // Indexes start at 0, so with 12 levels 11 is the last one accepted and 12 is refused.
            // The lower end was already checked by WholeNumber.
            if (index < count)
                return index;
            r.AddError($"--level {index}: level {index} does not exist; the level list has {count} levels, 0 to {count - 1}.");
            return null;
        }

        /// <summary>What keeps <paramref name="folder"/> from being a data folder that can be made: a file at its name or on its way; null when nothing does.</summary>
        internal static string? DataDirectoryProblem(string folder)
        {
            string full;
            try
            {
                // An absolute path is needed for the walk below, which would otherwise end at the
                // first part of a relative path without seeing the folders above it.
                full = Path.GetFullPath(folder);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return $"--data-dir '{folder}' is not a usable path ({ex.Message}).";
            }
            // Climbs from the wanted folder to the nearest thing that exists. For
            // "/home/a/notes.txt/saves" with notes.txt a file, the first step finds nothing and
            // the second finds the file, so the folder cannot be made. GetDirectoryName gives null
            // at the root, which ends the loop.
            for (var at = full; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
            {
                if (File.Exists(at))
                    return at == full
                        ? $"--data-dir '{folder}' is a file, not a folder; give a folder (it is made when missing)."
                        : $"--data-dir '{folder}' cannot be made: '{at}' is a file, not a folder.";
                // An existing folder settles the matter, as everything above it must be a folder
                // too. Only the kind of entry is judged here, not the right to write into it.
                if (Directory.Exists(at))
                    return null;
            }
            return null;
        }

        /// <summary>The option's number, or null after adding an error when it is missing, not a whole number or out of range.</summary>
        private static int? WholeNumber(ArgumentResult r, string name, int min, int max)
        {
            // Must come first, because the token is read by index just below.
            if (r.Tokens.Count == 0)
            {
                r.AddError($"{name} needs a number.");
                return null;
            }
            var token = r.Tokens[0].Value;
            // The invariant culture makes a line mean the same on every machine. A sign is
            // allowed, while "1.5", "1,000" and "1e3" are refused; so is 3000000000, which does
            // not fit an int and gets this message rather than the one about the range.
            if (!int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                r.AddError($"{name} needs a whole number (got '{token}').");
                return null;
            }
            // Both ends are included: for --fps, 0 and 1000 pass and 1001 does not.
            if (value < min || value > max)
            {
                // A maximum of int.MaxValue stands for no upper limit, so the text leaves it out:
                // "--frames 0" gives "--frames must be 1 or more (got 0)."
                r.AddError(max == int.MaxValue
                    ? $"{name} must be {min} or more (got {value})."
                    : $"{name} must be between {min} and {max} (got {value}).");
                return null;
            }
            return value;
        }
    }
}
