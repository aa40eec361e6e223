namespace ARPreview.App.Running;

/// <summary>Starts a run in the window or headless, as the options say.</summary>
internal static class AppLauncher
{
    public static int Run(Cli.RunOptions options, TextWriter output)
    {
        if (options.Headless)
        {
            // The loader's code is compiled on a background thread while the run starts, not in its first placement.
            Engine.Assets.LoaderWarmUp.Start();
            return HeadlessRunner.Run(options, output);
        }
        return Window.WindowRunner.Run(options, output);
    }
}
