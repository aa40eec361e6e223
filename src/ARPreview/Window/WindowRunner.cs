namespace ARPreview.App.Window;

/// <summary>The run in a native window.</summary>
public static class WindowRunner
{
    public static int Run(Cli.RunOptions options) => throw new Cli.UsageException("the window is not built yet; use --headless");
}
