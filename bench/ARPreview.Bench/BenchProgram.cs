/*
 * Passes a first argument of exactly "probe" to Probe.Run and returns its exit code; other runs go
 * to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace ARPreview.Bench;

public static class BenchProgram
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "probe") return Probe.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
        return 0;
    }
}
