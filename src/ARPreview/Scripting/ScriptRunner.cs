namespace ARPreview.App.Scripting;

/// <summary>
/// Runs a host script against the app: before every frame it runs commands until one needs a frame. The
/// script is done after its last command, or when the app-quit event was raised.
/// </summary>
internal sealed class ScriptRunner
{
    private readonly HostScript _script;
    private readonly ScriptContext _context;
    // Each command's run, made with the runner (none of a command's code runs before its first step): starting
    // a command between two frames then makes no garbage, so that the frames a script drives measure the app's own.
    private readonly IEnumerator<NextFrame>?[] _runs;
    private IEnumerator<NextFrame>? _current;
    private int _next;

    public ScriptRunner(HostScript script, ScriptContext context)
    {
        _script = script;
        _context = context;
        _runs = new IEnumerator<NextFrame>?[script.Commands.Count];
        for (int i = 0; i < _runs.Length; i++) _runs[i] = script.Commands[i].Run(context).GetEnumerator();
    }

    /// <summary>The line of the command that runs now (0 before the first).</summary>
    public int CurrentLine { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>
    /// The exit code the script asks for: 1 when a file it asked for could not be written, else 3 when an
    /// <c>expect</c> failed, else 0.
    /// </summary>
    public int ExitCode =>
        _context.OutputsNotWritten > 0 ? Cli.CommandLineInterface.ExitUnexpected
        : _context.Checks.AnyFailed ? Cli.CommandLineInterface.ExitExpectFailed
        : Cli.CommandLineInterface.ExitOk;

    /// <summary>Runs commands until one wants the next frame (true), or the script is done (false).</summary>
    public bool PrepareFrame()
    {
        while (!IsDone)
        {
            if (_context.App.QuitRaised)
            {
                Finish();
                break;
            }
            if (_current is null)
            {
                if (_next >= _script.Commands.Count)
                {
                    // A finger's change that waits for its frame after the last command still gets it.
                    if (_context.Touches.HasAnyChange) return true;
                    Finish();
                    break;
                }
                CurrentLine = _script.Commands[_next].Line;
                _current = _runs[_next]!;
                _runs[_next++] = null;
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
        for (int i = _next; i < _runs.Length; i++) _runs[i]?.Dispose();
    }
}
