namespace ARPreview.App.Scripting;

/// <summary>
/// Runs a host script against the app: before every frame it runs commands until one needs a frame. The
/// script is done after its last command, or when the app-quit event was raised.
/// </summary>
internal sealed class ScriptRunner(HostScript script, ScriptContext context)
{
    private IEnumerator<NextFrame>? _current;
    private int _next;

    /// <summary>The line of the command that runs now (0 before the first).</summary>
    public int CurrentLine { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>
    /// The exit code the script asks for: 1 when a file it asked for could not be written, else 3 when an
    /// <c>expect</c> failed, else 0.
    /// </summary>
    public int ExitCode =>
        context.OutputsNotWritten > 0 ? Cli.CommandLineInterface.ExitUnexpected
        : context.Checks.AnyFailed ? Cli.CommandLineInterface.ExitExpectFailed
        : Cli.CommandLineInterface.ExitOk;

    /// <summary>Runs commands until one wants the next frame (true), or the script is done (false).</summary>
    public bool PrepareFrame()
    {
        while (!IsDone)
        {
            if (context.App.QuitRaised)
            {
                Finish();
                break;
            }
            if (_current is null)
            {
                if (_next >= script.Commands.Count)
                {
                    // A finger's change that waits for its frame after the last command still gets it.
                    if (context.Touches.HasAnyChange) return true;
                    Finish();
                    break;
                }
                var command = script.Commands[_next++];
                CurrentLine = command.Line;
                _current = command.Run(context).GetEnumerator();
            }
            if (_current.MoveNext()) return true;
            _current.Dispose();
            _current = null;
        }
        return false;
    }

    private void Finish()
    {
        IsDone = true;
        _current?.Dispose();
        _current = null;
    }
}
