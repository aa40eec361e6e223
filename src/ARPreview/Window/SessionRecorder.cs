using System.Globalization;
using System.Numerics;
using System.Text;
using ARPreview.Engine.Input;

namespace ARPreview.App.Window;

/// <summary>
/// What the user did in the window, kept as a host script that replays it headless with the same options. Each
/// frame in which something happened is a block: a comment with its frame number, the commands that land in
/// that frame (panel host calls, pause, tracking, display, permission answers, the phone's motion, the touches'
/// changes), then the frames up to the next block as one <c>frames N</c> line. Motion and touch moves are written
/// with no frame of their own (<c>N</c> = 0), so that all of a frame's changes land in the same frame.
/// </summary>
internal sealed class SessionRecorder
{
    private readonly StringBuilder _script = new();
    private List<string> _next = [];
    private List<string> _block = [];
    private Vector3 _move;
    private float _yaw, _pitch;
    private int _framesToWrite;

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>A command that lands in the next frame.</summary>
    public void Command(string line) => _next.Add(line);

    /// <summary>
    /// An inbound host call sent from the window (the panel, the file browser, a drop). A photo's file is renamed
    /// with "-replay" before its extension, so that a replay never writes over the photo the session took.
    /// </summary>
    public void Send(string objectName, string operation, string argument)
    {
        if (objectName == "PhotoGraph" && operation == "TakePhoto" && argument.Length > 0) argument = ReplayPath(argument);
        Command(argument.Length == 0 ? $"send {objectName} {operation}" : $"send {objectName} {operation} {argument}");
    }

    public static string ReplayPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-replay" + Path.GetExtension(path));

    /// <summary>Something the user did that no script command does: a comment in its place, and <see cref="Gaps"/> grows.</summary>
    public void NotReplayable(string what)
    {
        Gaps++;
        Command("# not replayable: " + what);
    }

    /// <summary>How many things the script cannot replay (see <see cref="NotReplayable"/>).</summary>
    public int Gaps { get; private set; }

    /// <summary>The phone moves by <paramref name="delta"/> (metres, in its own frame) before the next frame.</summary>
    public void Moved(Vector3 delta) => _move += delta;

    /// <summary>The phone turns before the next frame (after its move, as the keys do).</summary>
    public void Turned(float yaw, float pitch)
    {
        _yaw += yaw;
        _pitch += pitch;
    }

    /// <summary>The frame is about to run: what came in since the last frame lands in it.</summary>
    public void FrameStarts()
    {
        (_block, _next) = (_next, _block);
        _next.Clear();
        if (_move != Vector3.Zero) _block.Add($"device move {N(_move.X)} {N(_move.Y)} {N(_move.Z)} 0");
        if (_yaw != 0f || _pitch != 0f) _block.Add($"device turn {N(_yaw)} {N(_pitch)} 0");
        _move = Vector3.Zero;
        _yaw = _pitch = 0f;
    }

    /// <summary>The touches handed to the frame that runs now: their changes land in it.</summary>
    public void Touched(IReadOnlyList<Touch> touches)
    {
        foreach (var touch in touches)
        {
            string? line = touch.Phase switch
            {
                TouchPhase.Began => $"touch down {touch.FingerId} {N(touch.Position.X)} {N(touch.Position.Y)}",
                TouchPhase.Moved => $"touch move {touch.FingerId} {N(touch.Position.X)} {N(touch.Position.Y)} 0",
                TouchPhase.Ended => $"touch up {touch.FingerId}",
                TouchPhase.Canceled => $"touch cancel {touch.FingerId}",
                _ => null,
            };
            if (line is not null) _block.Add(line);
        }
    }

    /// <summary>The frame ran: a block for it when something landed in it.</summary>
    public void FrameRan()
    {
        Frames++;
        if (_block.Count > 0)
        {
            WriteFrames();
            _script.Append(CultureInfo.InvariantCulture, $"# frame {Frames}\n");
            foreach (string line in _block) _script.Append(line).Append('\n');
            _block.Clear();
        }
        _framesToWrite++;
    }

    /// <summary>The script so far under <paramref name="header"/>: every recorded frame, and <c>quit</c> when the app was asked to quit.</summary>
    public string Script(string header, bool quit)
    {
        var end = new StringBuilder(header).Append(_script);
        if (_framesToWrite > 0) end.Append(CultureInfo.InvariantCulture, $"frames {_framesToWrite}\n");
        foreach (string line in _next) end.Append(line).Append('\n');
        if (quit) end.Append("quit\n");
        return end.ToString();
    }

    private void WriteFrames()
    {
        if (_framesToWrite > 0) _script.Append(CultureInfo.InvariantCulture, $"frames {_framesToWrite}\n");
        _framesToWrite = 0;
    }

    /// <summary>A float as the shortest text that reads back as the same float.</summary>
    private static string N(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
