namespace ARPreview.App.Running;

/// <summary>Starts a run in the window or headless, as the options say.</summary>
internal static class AppLauncher
{
    public static int Run(Cli.RunOptions options, TextWriter output) =>
        options.Headless ? HeadlessRunner.Run(options, output) : Window.WindowRunner.Run(options, output);
}
