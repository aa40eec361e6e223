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
        using var running = Start(args, workingDirectory, environment, launcher, launcherArgs);
        return running.WaitForExit(timeoutSeconds);
    }

    /// <summary>Starts the app and returns at once; its output is collected until it ends.</summary>
    public static Running Start(IEnumerable<string> args, string? workingDirectory = null, IReadOnlyDictionary<string, string?>? environment = null, string? launcher = null, IEnumerable<string>? launcherArgs = null)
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
        return new Running(Process.Start(info)!, string.Join(' ', args));
    }

    /// <summary>A started app (or its launcher) whose output is being read.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Task<string> _stdout;
        private readonly Task<string> _stderr;
        private readonly string _description;

        public Running(Process process, string description)
        {
            Process = process;
            _description = description;
            _stdout = process.StandardOutput.ReadToEndAsync();
            _stderr = process.StandardError.ReadToEndAsync();
        }

        public Process Process { get; }

        public Result WaitForExit(int timeoutSeconds)
        {
            if (!Process.WaitForExit(timeoutSeconds * 1000))
            {
                Process.Kill(entireProcessTree: true);
                throw new TimeoutException($"arpreview {_description} did not end within {timeoutSeconds} s");
            }
            return new Result(Process.ExitCode, _stdout.Result, _stderr.Result);
        }

        /// <summary>The id of the app's own process: the started one, or under a launcher its descendant that runs the app.</summary>
        public int AppProcessId()
        {
            var children = new Dictionary<int, List<int>>();
            foreach (string dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
                try
                {
                    string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    int parent = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
                    if (!children.TryGetValue(parent, out var list)) children[parent] = list = [];
                    list.Add(pid);
                }
                catch (IOException)
                {
                    // The process ended while the list was read.
                }
            }
            var pending = new Queue<int>([Process.Id]);
            while (pending.TryDequeue(out int pid))
            {
                string cmdline;
                try
                {
                    cmdline = File.ReadAllText($"/proc/{pid}/cmdline");
                }
                catch (IOException)
                {
                    continue;
                }
                if (cmdline.Contains("arpreview.dll", StringComparison.Ordinal) && cmdline.StartsWith("dotnet", StringComparison.Ordinal)) return pid;
                foreach (int child in children.GetValueOrDefault(pid) ?? []) pending.Enqueue(child);
            }
            throw new InvalidOperationException("the app's process was not found");
        }

        /// <summary>Sends <paramref name="signal"/> (TERM, INT) to the app's own process.</summary>
        public void Signal(string signal)
        {
            using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + signal, AppProcessId().ToString(System.Globalization.CultureInfo.InvariantCulture)]))!;
            kill.WaitForExit();
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }
}
