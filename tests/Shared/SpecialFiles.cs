using System.Diagnostics;

namespace ARPreview.Tests.Shared;

/// <summary>Files that are not regular files, for the tests of code that must not open them: pipes and devices.</summary>
internal static class SpecialFiles
{
    /// <summary>A device that gives zero bytes for ever.</summary>
    public const string EndlessDevice = "/dev/zero";

    /// <summary>Makes a named pipe at <paramref name="path"/>; opening it for reading blocks until a writer comes.</summary>
    public static string MakePipe(string path)
    {
        using var process = Process.Start(new ProcessStartInfo("mkfifo", [path]) { RedirectStandardError = true })!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("mkfifo failed: " + process.StandardError.ReadToEnd());
        return path;
    }

    /// <summary>Runs <paramref name="action"/>, failing the test if it does not return within <paramref name="seconds"/> (it hangs).</summary>
    public static T WithinSeconds<T>(int seconds, Func<T> action)
    {
        var task = Task.Run(action);
        if (!task.Wait(TimeSpan.FromSeconds(seconds))) throw new TimeoutException($"did not return within {seconds} s: it hangs");
        return task.Result;
    }
}
