namespace ARPreview.App.Running;

/// <summary>Starts a run in the window or headless, as the options say.</summary>
internal static class AppLauncher
{
    public static int Run(Cli.RunOptions options, TextWriter output)
    {
        // The loader's code is compiled on a background thread while the app starts, not in the first placement's frame.
        Engine.Assets.LoaderWarmUp.Start();
        return options.Headless ? HeadlessRunner.Run(options, output) : Window.WindowRunner.Run(options, output);
    }
}
