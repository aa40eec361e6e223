/*
 * Turns RunArguments into RunOptions, or throws UsageException with a message for the user.
 * Resolve checks the plain values and option combinations first and only then reads the script,
 * the room and the device profile, so a mistyped option is reported before those files are opened.
 * The loaders translate expected read and format errors into UsageException; other exceptions pass
 * through.
 */
using System.Globalization;
using ARPreview.App.Scripting;
using ARPreview.ArPlatform;
using ARPreview.Engine.Files;
using ARPreview.Engine.Platform;

namespace ARPreview.App.Cli;

/// <summary>Checks the typed run options, reads the files they name and fills in the defaults.</summary>
internal static class RunOptionsResolver
{
    public static RunOptions Resolve(RunArguments args)
    {
        var size = DisplaySize.Parse(args.Size);
        float step = ParseStep(args.Step);
        // The command line already refuses a minus sign; this also covers arguments built in code.
        // Null passes, since the pattern does not match it.
        if (args.Frames is < 0) throw new UsageException($"--frames {args.Frames} must not be negative");

        string language = args.Language ?? SystemLanguage.FromOperatingSystem();
        // Only a typed language is checked; the name from the operating system is taken as it
        // comes.
        if (args.Language is not null && !SystemLanguage.IsKnown(args.Language))
        {
            throw new UsageException($"--language '{args.Language}' is not a system language name (for example English, German, ChineseSimplified)");
        }

        if (args.Report is not null && args.Script is null) throw new UsageException("--report needs --script: it reports the script's expect lines");
        if (args.RecordScript is not null && args.Headless) throw new UsageException("--record-script records what the user does in the window: it needs the window (drop --headless)");
        HostScript? script = null;
        if (args.Script is not null) script = ReadScript(args.Script);

        // Folders are made absolute against the current directory at this moment, so a later
        // change of directory does not move them.
        return new RunOptions
        {
            BundlesDirectory = Path.GetFullPath(args.Bundles ?? ShippedAssets.Bundles),
            Room = LoadRoom(args.Room),
            Device = LoadDevice(args.Device),
            DataDirectory = Path.GetFullPath(args.Data ?? ShippedAssets.Data),
            Language = language,
            Size = size,
            ScriptFile = args.Script,
            Script = script,
            Headless = args.Headless,
            Frames = args.Frames,
            Step = step,
            Seed = args.Seed,
            NoticesFile = args.Notices,
            LogFile = args.Log,
            PhotosDirectory = Path.GetFullPath(args.Photos ?? ShippedAssets.DefaultPhotos),
            ReportFile = args.Report,
            RecordScriptFile = args.RecordScript is null ? null : Path.GetFullPath(args.RecordScript),
        };
    }

    /// <summary>Seconds per headless frame: a decimal number or a fraction such as 1/60, above 0 and at most 1.</summary>
    public static float ParseStep(string text)
    {
        // NaN stands for "not readable": each failed parse leaves it in place, and the one check
        // at the end refuses it.
        double value = double.NaN;
        int slash = text.IndexOf('/');
        // "1/60" has its slash at 1 and gives 1 / 60, about 0.0167. "/60" has it at 0, goes to the
        // plain branch and fails there.
        if (slash > 0)
        {
            if (double.TryParse(text.AsSpan(0, slash), NumberStyles.Float, CultureInfo.InvariantCulture, out double top)
                && double.TryParse(text.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double bottom)
                && bottom != 0)
            {
                value = top / bottom;
            }
        }
        else if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double plain))
        {
            value = plain;
        }
        // IsFinite is needed because comparisons with NaN are false, so the range tests alone
        // would let it through.
        if (!double.IsFinite(value) || value <= 0 || value > 1)
        {
            throw new UsageException($"--step '{text}' is not a frame time in seconds above 0 and at most 1 (for example 1/60 or 0.02)");
        }
        return (float)value;
    }

    private static HostScript ReadScript(string path)
    {
        string text;
        try
        {
            // The size limit is passed to the reader. The listed exceptions mean an unusable path
            // or file and give exit code 2.
            text = RegularFile.ReadAllText(path, HostScript.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new UsageException($"--script '{path}' cannot be read: {e.Message}");
        }
        try
        {
            // Parsed apart from the reading, so that a script error can name its line.
            return ScriptParser.Parse(text);
        }
        catch (ScriptParseException e)
        {
            throw new UsageException($"script '{path}' line {e.Line}: {e.Message}");
        }
    }

    private static Room LoadRoom(string nameOrFile)
    {
        // An existing file wins over a shipped name; null means neither was found.
        string? path = ShippedAssets.FindNamedFile(nameOrFile, ShippedAssets.Rooms)
            ?? throw new UsageException($"--room '{nameOrFile}' is neither a file nor a shipped room (shipped: {string.Join(", ", Room.ShippedNames)})");
        // Has to come before Load, which would otherwise open a pipe or device first.
        RefuseIrregular("--room", path);
        try
        {
            return Room.Load(path);
        }
        catch (SimulationFileFormatException e)
        {
            throw new UsageException(e.Message);
        }
    }

    /// <summary>
    /// Follows the same steps as LoadRoom, with the device folder and names.
    /// </summary>
    private static DeviceProfile LoadDevice(string nameOrFile)
    {
        string? path = ShippedAssets.FindNamedFile(nameOrFile, ShippedAssets.Devices)
            ?? throw new UsageException($"--device '{nameOrFile}' is neither a file nor a shipped device profile (shipped: {string.Join(", ", DeviceProfile.ShippedNames)})");
        RefuseIrregular("--device", path);
        try
        {
            return DeviceProfile.Load(path);
        }
        catch (SimulationFileFormatException e)
        {
            throw new UsageException(e.Message);
        }
    }

    /// <summary>Only regular files are read: a pipe would block the run before its first frame, a device would never end.</summary>
    private static void RefuseIrregular(string option, string path)
    {
        if (RegularFile.Refusal(path) is { } refusal) throw new UsageException($"{option} '{path}' cannot be read: {refusal}");
    }
}
