using System.Diagnostics;
using ARPreview.Tests.Shared;

namespace ARPreview.App.Tests;

/// <summary>Runs the built app as its own process, as a user or a script would.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string StandardOutput, string StandardError);

    /// <summary>The app's own build output (next to its copied assets), of the same configuration as the tests.</summary>
    public static string AppDll
    {
        get
        {
#if DEBUG
            const string configuration = "Debug";
#else
            const string configuration = "Release";
#endif
            string path = Path.Combine(RepositoryFolders.Root, "src", "ARPreview", "bin", configuration, "net10.0", "arpreview.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("Build the app first: " + path);
            return path;
        }
    }

    public static Result Run(IEnumerable<string> args, string? workingDirectory = null, IReadOnlyDictionary<string, string?>? environment = null, string? launcher = null, IEnumerable<string>? launcherArgs = null, int timeoutSeconds = 120)
    {
        var info = new ProcessStartInfo(launcher ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        foreach (string a in launcherArgs ?? []) info.ArgumentList.Add(a);
        if (launcher is not null) info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add(AppDll);
        foreach (string a in args) info.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (key, value) in environment) info.Environment[key] = value;
        }
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"arpreview {string.Join(' ', args)} did not end within {timeoutSeconds} s");
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}
