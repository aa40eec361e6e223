/*
 * Builds the command tree, parses the arguments and turns the outcome into an exit code. Run gives
 * each command an action that reads its options from the parse result and hands them to the
 * launcher, the packer or the inspector; none of these actions runs before the parsed result is
 * invoked. The root command has run options of its own, so a line without a command name starts a
 * run too. Parse errors and UsageException end in ExitUsage, other exceptions in ExitUnexpected,
 * and otherwise the invoked action decides the code.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace ARPreview.App.Cli;

/// <summary>
/// The command line: <c>arpreview [run] [options]</c>, <c>arpreview pack MODEL... -o DIR [--name NAME] [--animation NAME|none]</c>
/// and <c>arpreview inspect MODEL|BUNDLE [--json]</c>.
/// Unusable arguments give one line on standard error and exit code 2; an unexpected failure exit code 1.
/// </summary>
internal static class CommandLineInterface
{
    public const int ExitOk = 0;
    public const int ExitUnexpected = 1;
    public const int ExitUsage = 2;
    /// <summary>The run ended normally, but an <c>expect</c> of its script failed.</summary>
    public const int ExitExpectFailed = 3;

    /// <summary>
    /// Null writers fall back to the console. The same two writers go to the actions and to the
    /// invocation settings, so a caller that passes its own also receives the help text and the
    /// error lines.
    /// </summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var root = new RootCommand("The AR model-preview module on a simulated AR platform, in a window or headless.");
        // The root and the run command each need their own option objects, because a value is
        // looked up by the object that was parsed. With "run --seed 5" the 5 belongs to
        // runOptions, and reading rootRun would miss it.
        var rootRun = new RunCommandOptions();
        rootRun.AddTo(root);
        root.SetAction(result => RunApp(rootRun.Read(result), output));

        var run = new Command("run", "The AR view in a window (default) or headless.");
        var runOptions = new RunCommandOptions();
        runOptions.AddTo(run);
        run.SetAction(result => RunApp(runOptions.Read(result), output));
        root.Add(run);
        // Has to follow root.Add(run) only in sense, not in effect: it needs the run command
        // object, and it changes the help option that the root already owns.
        ScriptCommandsHelp.AddTo(root, run);

        var pack = new PackCommandOptions();
        var packCommand = new Command("pack", "Makes one bundle per model file (.glb or .gltf, with an optional .png sprite and .wav audio of the same base name).");
        pack.AddTo(packCommand);
        packCommand.SetAction(result => Packing.PackCommand.Run(pack.Read(result), output));
        root.Add(packCommand);

        var inspectModel = new Argument<string>("MODEL|BUNDLE") { Description = "A model file (.glb or .gltf) or a bundle" };
        var inspectJson = new Option<bool>("--json") { Description = "One JSON object, for scripts" };
        var inspectCommand = new Command("inspect", "Tells what is in a model or bundle before it is placed: meshes, materials, textures, animations, extensions, size, warnings.");
        inspectCommand.Add(inspectModel);
        inspectCommand.Add(inspectJson);
        // The null-forgiving mark rests on the argument being mandatory: a line without it has a
        // parse error and is turned away before this action is invoked.
        inspectCommand.SetAction(result => Inspection.InspectCommand.Run(result.GetValue(inspectModel)!, result.GetValue(inspectJson), output));
        root.Add(inspectCommand);

        try
        {
            ParseResult parsed = root.Parse(args);
            // Help is given even when the rest of the line is incomplete (pack --help has no -o).
            if (parsed.Errors.Count > 0 && parsed.Action is not ScriptCommandsHelp)
            {
                // Only the first parse error is printed, which keeps the promise of one line on
                // standard error even when several options are wrong.
                error.WriteLine("arpreview: " + parsed.Errors[0].Message + " (see arpreview --help)");
                return ExitUsage;
            }
            // The library's own exception handler is switched off so that exceptions thrown inside
            // an action reach the catch clauses below. With it on, a UsageException would be
            // handled there and not become exit code 2.
            return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false, Output = output, Error = error });
        }
        catch (UsageException e)
        {
            // Mostly raised by RunOptionsResolver while the run action executes. The message is
            // already written for the user, so no type name is added, unlike in the general clause
            // below.
            error.WriteLine("arpreview: " + e.Message);
            return ExitUsage;
        }
        catch (Exception e)
        {
            error.WriteLine($"arpreview: unexpected failure: {e.GetType().Name}: {e.Message}");
            return ExitUnexpected;
        }
    }

    /// <summary>The help; for the commands that run the app, followed by the host-script commands and an example script.</summary>
    private sealed class ScriptCommandsHelp(SynchronousCommandLineAction help, IReadOnlyList<Command> runners) : SynchronousCommandLineAction
    {
        /// <summary>
        /// Wraps the stock help action instead of replacing it, so the usual option list stays.
        /// Only root and run are passed as runners; pack and inspect therefore keep plain help.
        /// </summary>
        public static void AddTo(RootCommand root, Command run)
        {
            // Single demands exactly one help option on the root command, and the cast on the next
            // line demands that its action is synchronous.
            var option = root.Options.OfType<HelpOption>().Single();
            option.Action = new ScriptCommandsHelp((SynchronousCommandLineAction)option.Action!, [root, run]);
        }

        /// <summary>
        /// The stock help runs first and its exit code is kept. For "run --help" the parsed command
        /// is run, a runner, so the script text follows; for "pack --help" it is not, and the
        /// output ends with the stock help.
        /// </summary>
        public override int Invoke(ParseResult parseResult)
        {
            int code = help.Invoke(parseResult);
            if (runners.Contains(parseResult.CommandResult.Command)) parseResult.InvocationConfiguration.Output.WriteLine(Scripting.ScriptHelp.Text());
            return code;
        }
    }

    /// <summary>
    /// Resolve throws UsageException before the launcher is called, so bad options never start a
    /// run. The launcher's return value becomes the exit code.
    /// </summary>
    private static int RunApp(RunArguments arguments, TextWriter output)
    {
        RunOptions options = RunOptionsResolver.Resolve(arguments);
        return Running.AppLauncher.Run(options, output);
    }

    /// <summary>The options of a run, made once per command that takes them.</summary>
    private sealed class RunCommandOptions
    {
        /// <summary>
        /// Nullable options without a default factory read as null when not typed.
        /// RunOptionsResolver takes that as "not given" and fills in the folder or language itself.
        /// </summary>
        private readonly Option<string?> _bundles = new("--bundles") { Description = "Folder the host passes to SetSavePath at start (default: the shipped sample bundles)", HelpName = "DIR" };
        private readonly Option<string> _room = new("--room") { Description = "Simulated room: a shipped name or a room file", HelpName = "NAME|FILE", DefaultValueFactory = _ => ArPlatform.Room.DefaultName };
        private readonly Option<string> _device = new("--device") { Description = "Device profile: a shipped name (ok, no-ar-service, permission-ask, ...) or a file", HelpName = "NAME|FILE", DefaultValueFactory = _ => ArPlatform.DeviceProfile.DefaultName };
        private readonly Option<string?> _data = new("--data") { Description = "The packaged data folder (holds Language.csv; default: the shipped one)", HelpName = "DIR" };
        private readonly Option<string?> _language = new("--language") { Description = "System language name (default: from the OS locale)", HelpName = "NAME" };
        /// <summary>
        /// This default, like those of room, device, step and seed, also stands as an initializer
        /// in RunArguments; change both together.
        /// </summary>
        private readonly Option<string> _size = new("--size") { Description = "The phone display in pixels", HelpName = "WxH", DefaultValueFactory = _ => "540x960" };
        private readonly Option<string?> _script = new("--script") { Description = "Run a host script; the run ends after its last line", HelpName = "FILE" };
        private readonly Option<bool> _headless = new("--headless") { Description = "No window, null drawing, fixed frame time" };
        /// <summary>
        /// The custom parser makes a bad count a parse error with its own wording, reported before
        /// any run option is resolved.
        /// </summary>
        private readonly Option<int?> _frames = new("--frames") { Description = "End after N frames", HelpName = "N", CustomParser = ParseFrames };
        private readonly Option<string> _step = new("--step") { Description = "Fixed frame time of headless runs, seconds (a number or a fraction)", HelpName = "SECONDS", DefaultValueFactory = _ => "1/60" };
        private readonly Option<int> _seed = new("--seed") { Description = "Seed of the simulation", HelpName = "N", DefaultValueFactory = _ => 1 };
        private readonly Option<string?> _notices = new("--notices") { Description = "Write every outbound host call as a JSON line", HelpName = "FILE" };
        private readonly Option<string?> _log = new("--log") { Description = "Write every log line", HelpName = "FILE" };
        private readonly Option<string?> _report = new("--report") { Description = "Write the outcome of the script's expect lines as a JUnit XML file, or a summary for -", HelpName = "FILE|-" };
        private readonly Option<string?> _recordScript = new("--record-script") { Description = "Write what the user does in the window as a host script that replays it (the window then runs on the fixed frame time)", HelpName = "FILE" };
        private readonly Option<string?> _photos = new("--photos") { Description = "Where the host panel's photo button saves (default: a folder under the user's pictures)", HelpName = "DIR" };

        /// <summary>
        /// NumberStyles.None admits digits only: "120" gives 120 and "0" gives 0, while "-5", "+5",
        /// "1e3" and a number too large for an int all fail. AddError then makes Run stop with
        /// ExitUsage, so the returned null does not pass for "no limit".
        /// </summary>
        private static int? ParseFrames(System.CommandLine.Parsing.ArgumentResult result)
        {
            // Without a token the text is empty, which TryParse refuses, so this case takes the
            // error path as well.
            string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frames)) return frames;
            result.AddError($"--frames '{text}' is not a whole number of frames");
            return null;
        }

        public void AddTo(Command command)
        {
            // A new option must be listed here to be recognised and copied in Read to have an
            // effect; the field alone does neither.
            foreach (Option option in new Option[] { _bundles, _room, _device, _data, _language, _size, _script, _headless, _frames, _step, _seed, _notices, _log, _report, _recordScript, _photos })
            {
                command.Add(option);
            }
        }

        /// <summary>
        /// Copies the values without checking them against each other; that is left to
        /// RunOptionsResolver. The null-forgiving marks stand on options that have a default
        /// factory.
        /// </summary>
        public RunArguments Read(ParseResult result) => new()
        {
            Bundles = result.GetValue(_bundles),
            Room = result.GetValue(_room)!,
            Device = result.GetValue(_device)!,
            Data = result.GetValue(_data),
            Language = result.GetValue(_language),
            Size = result.GetValue(_size)!,
            Script = result.GetValue(_script),
            Headless = result.GetValue(_headless),
            Frames = result.GetValue(_frames),
            Step = result.GetValue(_step)!,
            Seed = result.GetValue(_seed),
            Notices = result.GetValue(_notices),
            Log = result.GetValue(_log),
            Photos = result.GetValue(_photos),
            Report = result.GetValue(_report),
            RecordScript = result.GetValue(_recordScript),
        };
    }

    /// <summary>
    /// One object serves both steps: AddTo registers the symbols and Read later looks up their
    /// values by the same objects.
    /// </summary>
    private sealed class PackCommandOptions
    {
        /// <summary>
        /// OneOrMore makes a pack line without a model a parse error, so the empty array in Read is
        /// only a fallback.
        /// </summary>
        private readonly Argument<string[]> _models = new("MODEL") { Description = "Model files (.glb or .gltf)", Arity = ArgumentArity.OneOrMore };
        private readonly Option<string> _output = new("--output", "-o") { Description = "Folder to write the bundles to", HelpName = "DIR", Required = true };
        private readonly Option<string?> _name = new("--name") { Description = "Bundle name (one model only; default: the model's file name)", HelpName = "NAME" };
        private readonly Option<string?> _animation = new("--animation") { Description = "The animation the placed model plays in a loop, or none (default: its first)", HelpName = "NAME|none" };

        public void AddTo(Command command)
        {
            command.Add(_models);
            command.Add(_output);
            command.Add(_name);
            command.Add(_animation);
        }

        public Packing.PackArguments Read(ParseResult result) => new(result.GetValue(_models) ?? [], result.GetValue(_output)!, result.GetValue(_name), result.GetValue(_animation));
    }
}
