namespace ARPreview.App.Cli;

/// <summary>Arguments, or a file they name, that the run cannot use: one line on standard error and exit code 2.</summary>
internal sealed class UsageException(string message) : Exception(message);
