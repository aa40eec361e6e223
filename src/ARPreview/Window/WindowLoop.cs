using System.Globalization;
using System.Numerics;
using ARPreview.App.Cli;
using ARPreview.App.Host;
using ARPreview.App.Running;
using ARPreview.App.Scripting;
using ARPreview.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>
/// The window run's loop: the app, its drawing device, the host panel and the window's inputs, made once, and
/// <see cref="Step"/>, one pass of the loop: window events and keys, the script's next commands, one engine
/// frame (drawn into the phone display), then the window.
/// </summary>
internal sealed class WindowLoop : IDisposable
{
    private readonly RunOptions _options;
    private readonly TextPainter _text;
    private readonly RaylibDrawingDevice _device;
    private readonly PreviewApp _app;
    private readonly WindowLayout _layout = new();
    private readonly InputFrame _input = new();
    private readonly MouseTouchSource _mouse;
    private readonly ScriptReport? _report;
    private readonly ScriptContext? _scriptContext;
    private readonly ScriptRunner? _script;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly PanelUi _ui;
    private readonly VideoRecorder _recorder;
    private readonly HostPanel _panel;
    private readonly DroppedModels _drops;
    private readonly EscapeKey _escape;
    private readonly StopSignals _signals = new();
    private readonly FileBrowser _browser;
    private bool _showStats;
    private string _statsText = "";
    private string? _screenshot;
    private bool _showHelp;
    private bool _wasMinimized;
    private bool _wasFocused;
    private bool _wasLandscape;
    private readonly SessionRecorder _session = new();
    private readonly LoopTimes _times = new();
    private readonly PhoneFrame _phoneFrame = new();
    private readonly WindowPresenter _presenter;
    private SessionNote? _stripNote;
    private readonly Rectangle[] _drawnLayout = new Rectangle[4];

    /// <param name="options">The run's options.</param>
    /// <param name="placementWarmUp">The start's placement warm-up (<see cref="PlacementWarmUp"/>), if one runs: it must end before the app's world is built.</param>
    /// <param name="targetFps">The most frames a second the window shows (0: no limit).</param>
    public WindowLoop(RunOptions options, Task? placementWarmUp = null, int targetFps = 0)
    {
        _options = options;
        _presenter = new WindowPresenter(targetFps);
        _report = ScriptReport.Open(options);
        _text = new TextPainter(TextPainter.CodepointsOf(Path.Combine(options.DataDirectory, "Language.csv")));
        _device = new RaylibDrawingDevice(options.Size.Width, options.Size.Height, _text);
        // The font and the device are made meanwhile: they share nothing with the module.
        placementWarmUp?.Wait();
        _app = new PreviewApp(options, _device);
        // A recorded session runs on the fixed frame time and in step, as its headless replay does, so that both
        // run alike; otherwise the window's frames follow real time, and a photo's encoding may run beside them.
        if (options.RecordScriptFile is null)
        {
            _app.World.Time.RealTimeSource = Raylib.GetTime;
            _app.World.Jobs.UseWorkerThread = true;
        }
        WindowEvents.Install(_input);
        _mouse = new MouseTouchSource(_layout, _input);
        var scriptTouches = new ScriptTouchSource();
        _app.World.Input.Source = new TouchMixer(scriptTouches, new RecordingTouchSource(_mouse, _session));
        _scriptContext = options.Script is null ? null : new ScriptContext(_app, scriptTouches, options.Script);
        _script = _scriptContext is null ? null : new ScriptRunner(options.Script!, _scriptContext);
        _ui = new PanelUi(_text, _input);
        _recorder = new VideoRecorder(_app.Activity, _device, options.PhotosDirectory, message => _app.Log.Write(ArPlatform.ArLogLevel.Error, message));
        _panel = new HostPanel(_app, _ui, _recorder, _session);
        _drops = new DroppedModels(_app, _panel.Send);
        _app.ScreenshotTaker = path =>
        {
            _screenshot = path;
            return true;
        };
        _escape = new EscapeKey(_app);
        _browser = new FileBrowser(_ui, options.BundlesDirectory);
        _wasLandscape = options.Size.Width > options.Size.Height;
    }

    public PreviewApp App => _app;

    /// <summary>
    /// For measuring: the GL finishes each part's drawing within the part (its batch drawn, then glFinish), so that a
    /// part's wall time includes the GL work it caused and none of an earlier part's.
    /// </summary>
    internal bool FinishEachPart { get; set; }

    /// <summary>The host panel beside the phone.</summary>
    internal HostPanel Panel => _panel;

    /// <summary>The time of each part of the last frame, as F3 shows it.</summary>
    internal LoopTimes Times => _times;

    /// <summary>How the window is shown: the kept picture's rectangles, or whole.</summary>
    internal WindowPresenter Presenter => _presenter;

    /// <summary>The drawing device of the phone display.</summary>
    internal RaylibDrawingDevice Device => _device;

    /// <summary>The run's exit code: the stop signal's, the script's, or success.</summary>
    public int ExitCode => _signals.StopRequested ? _signals.ExitCode : _script?.ExitCode ?? CommandLineInterface.ExitOk;

    /// <summary>Writes the report of the script's <c>expect</c> lines, when <c>--report</c> asks for one.</summary>
    public void WriteReport(TextWriter output)
    {
        if (_scriptContext is not null) _report?.Write(_options.Script!, _scriptContext.Checks, output, _clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// One pass of the loop; false once the run has ended (window closed, quit, end of the script or of
    /// <c>--frames</c>, SIGTERM or Ctrl+C). The recording, the notices and the log are closed by
    /// <see cref="Dispose"/> as at any other end.
    /// </summary>
    public bool Step()
    {
        var app = _app;
        if (app.QuitRaised) return false;
        if (_signals.StopRequested)
        {
            app.LogEndBySignal(_signals);
            return false;
        }
        if (Raylib.WindowShouldClose())
        {
            app.Quit();
            return false;
        }
        if (_options.Frames is { } limit && app.FramesRun >= limit) return false;

        bool minimized = Raylib.IsWindowMinimized();
        bool focused = Raylib.IsWindowFocused();
        // Shown again or given the focus, the window may have been covered: the frame is copied whole.
        if (minimized != _wasMinimized || focused != _wasFocused) _presenter.WholeNext();
        _wasFocused = focused;
        if (minimized != _wasMinimized)
        {
            app.SetPaused(minimized);
            _session.Command(minimized ? "pause" : "resume");
        }
        _wasMinimized = minimized;

        _layout.Update(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), app.World.Screen.Width, app.World.Screen.Height);
        // A display the window shows smaller than it is is drawn at the size shown.
        _device.DisplayScale = _layout.Scale;
        WindowEvents.AddPolledChanges(_input, PhoneControls.Keys);
        _input.NextFrame();
        _ui.BeginFrame();
        float realDt = Math.Clamp(_presenter.FrameSeconds, 1f / 240f, 0.1f);
        float dt = _options.RecordScriptFile is null ? realDt : _options.Step;
        if (!_ui.HasKeyboard)
        {
            PhoneControls.Apply(app, _input, dt, _session);
            if (_input.Pressed(KeyboardKey.F1)) _showHelp = !_showHelp;
            if (_input.Pressed(KeyboardKey.F3)) _showStats = !_showStats;
        }
        // The hold is timed in real seconds, unclamped: on a slow frame rate half a second is still half a second,
        // and a tap (its release already waiting) is never a hold however long its frame took.
        _escape.Update(!_ui.HasKeyboard && _input.IsHeld(KeyboardKey.Escape), _presenter.FrameSeconds);
        if (Raylib.IsFileDropped()) _drops.Take();
        bool dialog = app.Platform.Simulation.HasPendingPermission;
        _mouse.Enabled = !dialog && !_browser.Visible;

        if (_script is not null && !_script.PrepareFrame()) return false;
        if (app.QuitRaised) return false;
        _session.FrameStarts();
        _times.Start();
        app.Frame(dt);
        FinishPart();
        _times.EngineDone();
        _session.FrameRan();

        bool landscape = app.World.Screen.Width > app.World.Screen.Height;
        if (landscape != _wasLandscape) LayOutAgain(app);
        _wasLandscape = landscape;
        _layout.Update(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), app.World.Screen.Width, app.World.Screen.Height);
        bool sameLayout = SameLayout();
        _presenter.BeginFrame(whole: OverlaysShown(dialog) || minimized || !sameLayout);
        bool kept = _presenter.Kept;
        Raylib.BeginDrawing();
        if (!kept) Raylib.ClearBackground(WindowPresenter.Background);
        // The panel first: on a software GL the phone's display waits for the engine's drawing to finish, and the
        // panel's work is done meanwhile instead of after.
        _panel.Draw(_layout.Panel, _presenter);
        FinishPart();
        _times.PanelDone();
        DrawPhone(kept);
        if (dialog && PermissionDialog.Draw(_ui, _layout) is { } grant)
        {
            app.Platform.Simulation.AnswerPermission(grant);
            _session.Command(grant ? "permission grant" : "permission deny");
        }
        FinishPart();
        _times.PhoneDone();
        TakeToolbarClicks();
        if (_showStats) DrawStats(realDt);
        _browser.Draw();
        if (_browser.Picked is { } picked) Place(picked);
        if (_showHelp) HelpOverlay.Draw(_text);
        if (_escape.Progress > 0f) DrawQuitCountdown(_text, _layout, _escape);
        // Drawn over the parts, an overlay is copied with the whole window, and the next frame draws it all again
        // (without the overlay, if it has gone).
        if (OverlaysShown(dialog))
        {
            _presenter.Changed(new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            _presenter.WholeNext();
        }
        if (_screenshot is not null)
        {
            SaveScreenshot(app, _screenshot);
            _screenshot = null;
        }
        _presenter.Present();
        _times.PresentDone();
        return true;
    }

    public void Dispose()
    {
        if (_options.RecordScriptFile is { } file) SaveSession(file);
        _signals.Dispose();
        _panel.Dispose();
        _phoneFrame.Dispose();
        _recorder.Dispose();
        _app.Dispose();
        _device.Dispose();
        _text.Dispose();
        _report?.Dispose();
    }

    private void FinishPart()
    {
        if (!FinishEachPart) return;
        Rlgl.DrawRenderBatchActive();
        Gl.Finish();
    }

    /// <summary>
    /// The phone: its frame round the display (<see cref="PhoneFrame"/>) with the status strip, and the display. The
    /// display, which is opaque, is copied in without blending (the window's alpha is left as it is, opaque): on a
    /// software GL that spares the pixel threads a pass over half a million pixels. On a kept window
    /// (<paramref name="kept"/>) the frame and the strip are drawn again only when the strip's note changed, over
    /// their area cleared as a whole frame clears it.
    /// </summary>
    private void DrawPhone(bool kept)
    {
        var note = _panel.Note;
        if (!kept || note != _stripNote)
        {
            var framed = PhoneFrame.Area(_layout);
            var strip = _layout.Strip;
            if (kept)
            {
                Raylib.DrawRectangleRec(framed, WindowPresenter.Background);
                Raylib.DrawRectangleRec(strip, WindowPresenter.Background);
            }
            _phoneFrame.Draw(_layout);
            DrawStrip(_text, _layout, note);
            _presenter.Changed(framed);
            _presenter.Changed(strip);
            _stripNote = note;
        }
        var screen = _device.ScreenTexture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Gl.ColorMask(1, 1, 1, 0);
        Raylib.DrawTexturePro(screen, new Rectangle(0, 0, screen.Width, -screen.Height), _layout.Display, Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Gl.ColorMask(1, 1, 1, 1);
        Rlgl.EnableColorBlend();
        _presenter.Changed(_layout.Display);
    }

    /// <summary>Whether anything is drawn over the panel or the display: a dialog, the stats, the browser, the help, the quit countdown.</summary>
    private bool OverlaysShown(bool dialog) => dialog || _showStats || _browser.Visible || _showHelp || _escape.Progress > 0f;

    /// <summary>Whether the window's layout is the one the last frame drew (a kept window needs the same).</summary>
    private bool SameLayout()
    {
        bool same = Same(_layout.Phone, _drawnLayout[0]) && Same(_layout.Display, _drawnLayout[1]) && Same(_layout.Panel, _drawnLayout[2]) && Same(_layout.Strip, _drawnLayout[3]);
        (_drawnLayout[0], _drawnLayout[1], _drawnLayout[2], _drawnLayout[3]) = (_layout.Phone, _layout.Display, _layout.Panel, _layout.Strip);
        return same;
    }

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private void TakeToolbarClicks()
    {
        if (_panel.HelpClicked) _showHelp = !_showHelp;
        if (_panel.StatsClicked) _showStats = !_showStats;
        if (_panel.OpenClicked) _browser.Open();
        if (_panel.SaveSessionClicked)
        {
            string file = _options.RecordScriptFile ?? Path.Combine(_options.PhotosDirectory, $"session-{DateTime.Now:yyyyMMdd-HHmmss}.script");
            _panel.SessionSaved = SaveSession(file) ? "saved: " + file : "not saved (see the log)";
        }
        _panel.HelpClicked = _panel.StatsClicked = _panel.OpenClicked = _panel.SaveSessionClicked = false;
    }

    /// <summary>Writes the session so far as a host script; false (with a log line) when the file cannot be written.</summary>
    private bool SaveSession(string file)
    {
        try
        {
            string? folder = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllText(file, _session.Script(SessionHeader(), _app.QuitRaised));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _app.World.Log.Warning($"session script {file} not written: {e.Message}");
            return false;
        }
    }

    /// <summary>The recorded script's first lines: what it is and how to replay it.</summary>
    private string SessionHeader()
    {
        var args = Environment.GetCommandLineArgs().Skip(1).ToList();
        if (args.Count > 0 && args[0].EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) args.RemoveAt(0);
        if (args.Count > 0 && args[0] == "run") args.RemoveAt(0);
        // The replay must not write over this run's outputs: those options are left for the user to give anew.
        foreach (string option in new[] { "--record-script", "--script", "--notices", "--log", "--report" })
        {
            int at = args.IndexOf(option);
            if (at >= 0) args.RemoveRange(at, Math.Min(2, args.Count - at));
        }
        string options = string.Join(' ', args.Select(a => a.Contains(' ', StringComparison.Ordinal) ? $"\"{a}\"" : a));
        var header = new System.Text.StringBuilder();
        header.Append(CultureInfo.InvariantCulture, $"# A session recorded in the ARPreview window: {_session.Frames} frames.\n");
        header.Append("# Replay it with the same options: arpreview run --headless --script THIS_FILE ").Append(options).Append('\n');
        header.Append("# (add --notices, --log or a final dump line of your own to see what it did)\n");
        if (_options.RecordScriptFile is null) header.Append("# The window ran on the real frame time: timed effects may differ on replay (record with --record-script for a frame-exact one).\n");
        if (_session.Gaps > 0) header.Append(CultureInfo.InvariantCulture, $"# {_session.Gaps} thing(s) the user did have no script command: see the 'not replayable' lines.\n");
        return header.ToString();
    }

    /// <summary>The stats of the frame just drawn; the text is made again four times a second, so that it can be read.</summary>
    private void DrawStats(float dt)
    {
        if (_statsText.Length == 0 || _app.FramesRun % 15 == 0) _statsText = StatsOverlay.Text(dt, _device.Stats, _times);
        StatsOverlay.Draw(_text, _layout, _statsText);
    }

    /// <summary>A model picked in the file browser is packed and placed as a dropped one; a bundle of the bundle folder is placed.</summary>
    private void Place(FolderEntry picked)
    {
        if (picked.Kind == EntryKind.Model) _drops.Place(picked.Path);
        else _panel.Send("WorldARController", "SetSelectedAsset", _panel.AssetId(Path.GetFileNameWithoutExtension(picked.Path)));
    }

    /// <summary>The display turned: the window takes the size that shows the turned phone at full scale, within the monitor.</summary>
    private static void LayOutAgain(PreviewApp app)
    {
        var screen = app.World.Screen;
        var (width, height) = WindowLayout.WindowSizeFor(screen.Width, screen.Height, screen.Width > screen.Height);
        int monitor = Raylib.GetCurrentMonitor();
        int maxWidth = Raylib.GetMonitorWidth(monitor), maxHeight = Raylib.GetMonitorHeight(monitor);
        if (maxWidth > 0 && maxHeight > 0) (width, height) = (Math.Min(width, maxWidth), Math.Min(height, maxHeight));
        Raylib.SetWindowSize(width, height);
    }

    /// <summary>The simulator's one-line status on the phone's frame: not part of the module's screen, never in photos.</summary>
    private static void DrawStrip(TextPainter text, WindowLayout layout, SessionNote note)
    {
        var strip = layout.Strip;
        var color = PanelUi.ColorOf(note.Kind);
        float size = Math.Min(14f, strip.Height * 0.6f);
        Raylib.DrawCircleV(new Vector2(strip.X + 8, strip.Y + strip.Height / 2f), 4f, color);
        Raylib.BeginScissorMode((int)strip.X, (int)strip.Y, (int)strip.Width, (int)strip.Height);
        text.DrawInRect(note.Strip, new Rectangle(strip.X + 18, strip.Y, strip.Width - 18, strip.Height), size, TextAnchor.MiddleLeft, color, wrap: false);
        Raylib.EndScissorMode();
    }

    private static void SaveScreenshot(PreviewApp app, string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null) Directory.CreateDirectory(folder);
            // Encoded here and written beside the path, moved there when complete, as photos are: a failure leaves
            // the file at the path as it was, and a pipe there is refused instead of blocking the window.
            byte[] png;
            unsafe
            {
                png = Engine.Imaging.PngEncoder.Encode(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
            }
            Engine.Files.PendingFile.WriteAll(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            app.World.Log.Warning($"screenshot {path} not written: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>While Esc is held: a bar that fills and the time left, over the top of the display.</summary>
    private static void DrawQuitCountdown(TextPainter text, WindowLayout layout, EscapeKey escape)
    {
        var display = layout.Display;
        var box = new Rectangle(display.X + 16, display.Y + 16, display.Width - 32, 44);
        Raylib.DrawRectangleRounded(box, 0.2f, 6, new RlColor(0, 0, 0, 210));
        float left = Math.Max(0f, EscapeKey.HoldSeconds - escape.Held);
        text.Draw($"Quitting in {left.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s: keep holding Esc", new Vector2(box.X + 10, box.Y + 6), 15f, RlColor.White);
        var bar = new Rectangle(box.X + 10, box.Y + 30, (box.Width - 20) * escape.Progress, 6);
        Raylib.DrawRectangleRec(bar, new RlColor(230, 90, 80, 255));
    }
}
