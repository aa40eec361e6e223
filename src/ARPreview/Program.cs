/*
 * Passes the process arguments to the command line and returns its exit code.
 */
namespace ARPreview.App;

internal static class Program
{
    public static int Main(string[] args) => Cli.CommandLineInterface.Run(args);
}
