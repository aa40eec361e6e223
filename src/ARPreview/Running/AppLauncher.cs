namespace ARPreview.App.Running;

/// <summary>Starts a run in the window or headless, as the options say.</summary>
public static class AppLauncher
{
    public static int Run(Cli.RunOptions options) =>
        options.Headless ? HeadlessRunner.Run(options) : Window.WindowRunner.Run(options);
}
