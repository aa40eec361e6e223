using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using ARPreview.App.Host;
using ARPreview.App.Running;
using ARPreview.Engine.Host;
using ARPreview.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace ARPreview.App.Window;

/// <summary>
/// The host app beside the phone: a toolbar (open a model, help, frame stats), the session state with the
/// simulator's note on it (the failure message in full and the next step), one button per bundle (with optional
/// offset and scale), the controller's commands, toast, scenes, language, photo, video and preview, then the log
/// and the notices the module sent: both newest first, repeats folded with a count, scrolled with the wheel,
/// filtered by level and text, a whole line shown on hover or click, copied to the clipboard. Buttons send
/// inbound host calls by object name, as the host would.
/// </summary>
internal sealed class HostPanel : IDisposable
{
    private const float Row = 24f;
    private const float Gap = 4f;
    private const float ListFont = 12f;

    private static readonly string[] LevelLetters = ["I", "W", "E", "X"];

    private static readonly string[] Languages = ["English", "German", "French", "Spanish", "Japanese", "ChineseSimplified"];

    private readonly PreviewApp _app;
    private readonly PanelUi _ui;
    private readonly VideoRecorder? _recorder;
    private readonly SessionRecorder? _session;
    private readonly TextField _offset = new("", 12);
    private readonly TextField _scale = new("", 12);
    private readonly TextField _removeIndex = new("0", 6);
    private readonly TextField _toast = new("Hello from the host", 120);
    private readonly TextField _filter = new("", 60);
    private readonly FoldedLines _log = new();
    private readonly FoldedLines _notices = new(withFrames: true);
    private readonly ListView _logView;
    private readonly ListView _noticeView;
    private readonly PanelLayer[] _layers = [new(), new(), new(), new()];
    private readonly Lock _listsGate = new();
    private string _levels = "IWEX";
    private SessionFacts? _facts;
    private float _noteHeight;
    private (string Name, string Label)[] _bundles = [];
    private double _bundlesReadAt = -10;
    private DateTime? _bundlesFolderTime;
    private string? _pendingPhoto;
    private string? _lastPhoto;
    private bool _photoArrived;
    private RlTexture _thumbnail;
    private char[] _status = new char[256];
    private int _statusLength;
    private int _statusFrame = -100;

    /// <summary>The session's state lines, made again every tenth frame.</summary>
    private ReadOnlySpan<char> Status => _status.AsSpan(0, _statusLength);

    public HostPanel(PreviewApp app, PanelUi ui, VideoRecorder? recorder, SessionRecorder? session = null)
    {
        _app = app;
        _ui = ui;
        _recorder = recorder;
        _session = session;
        _logView = new ListView(ui, _log, "LOG");
        _noticeView = new ListView(ui, _notices, "NOTICES TO THE HOST");
        foreach (string line in app.Log.RecentLines()) OnLogLine(line);
        app.Log.LineTextWritten += OnLogLine;
        app.World.Host.Outbound += OnNotice;
        app.Activity.PhotoDone += () => _photoArrived = true;
    }

    /// <summary>Whether the panel asked for the plane labels (they start hidden).</summary>
    public bool PlaneLabelsOn { get; private set; }

    /// <summary>The simulator's note on the session (the window's status strip shows its one line).</summary>
    public SessionNote Note { get; private set; } = new(NoteKind.Info, "Starting", "", "");

    /// <summary>Set when a toolbar button asked for the help, the frame stats or the file browser; the window clears it.</summary>
    public bool HelpClicked { get; set; }
    public bool StatsClicked { get; set; }
    public bool OpenClicked { get; set; }

    /// <summary>Set when Save session asked for the session's script; the window clears it and says where it went in <see cref="SessionSaved"/>.</summary>
    public bool SaveSessionClicked { get; set; }
    public string SessionSaved { get; set; } = "";

    /// <summary>The toolbar's buttons, left to right, in window pixels.</summary>
    public static Rectangle ToolbarButton(Rectangle panel, int index)
    {
        float width = (panel.Width - 20 - 3 * Gap) / 4;
        return new Rectangle(panel.X + 10 + index * (width + Gap), panel.Y + 8, width, Row);
    }

    /// <summary>The capture buttons (Photo, Record, Preview, Return), under the toolbar, in window pixels.</summary>
    public static Rectangle CaptureButton(Rectangle panel, int index)
    {
        float quarter = (panel.Width - 20 - 3 * Gap) / 4;
        return new Rectangle(panel.X + 10 + index * (quarter + Gap), panel.Y + 8 + Row + Gap + 20, quarter, Row);
    }

    /// <summary>
    /// Whether the panel's parts are kept as pictures and painted again only when what they draw changed (the
    /// window's way); off, the panel is drawn directly every frame, as before the cache, for comparing the two.
    /// </summary>
    public bool Cached { get; set; } = true;

    /// <summary>The parts kept as pictures: the controls above the lists, the log, the notices, the line read whole.</summary>
    internal IReadOnlyList<PanelLayer> Layers => _layers;

    /// <summary>
    /// Draws the panel and takes its clicks. Cached, a first pass runs every control on the input and records what
    /// each part would draw; a part whose record differs from the one its picture was painted from is painted
    /// again (the controls then act on nothing); then every picture is drawn. A new log line, a toast, a button's
    /// state or the pointer over a row therefore shows in the frame it happens.
    /// </summary>
    /// <param name="panel">The panel's rectangle in the window.</param>
    /// <param name="presenter">
    /// The window's presenter, when the window may keep its picture: on a kept frame the parts shown from their
    /// pictures as they were are not drawn (the window still shows them), and the parts drawn are named to it.
    /// </param>
    public void Draw(Rectangle panel, WindowPresenter? presenter = null)
    {
        // A log line may come from a worker (a photo's encoding): the lists change only while the panel is not drawn.
        lock (_listsGate) DrawLocked(panel, presenter);
    }

    private void DrawLocked(Rectangle panel, WindowPresenter? presenter)
    {
        bool kept = presenter?.Kept == true;
        if (!Cached)
        {
            presenter?.Changed(panel);
            _ui.DrawDirectly();
            Raylib.DrawRectangleRec(panel, PanelUi.Background);
            var direct = DrawTop(panel);
            DrawLists(direct);
            return;
        }
        foreach (var layer in _layers) layer.Recording.Clear();
        _ui.RecordInto(_layers[0].Recording);
        var parts = DrawTop(panel);
        _ui.RecordInto(_layers[1].Recording);
        _logView.Draw(parts.Log, _levels, _filter.Value);
        _ui.RecordInto(_layers[2].Recording);
        _noticeView.Draw(parts.Notices, "", _filter.Value);
        _ui.RecordInto(_layers[3].Recording);
        DrawDetail(parts.Detail);

        Span<LayerShow> show = stackalloc LayerShow[_layers.Length];
        for (int i = 0; i < _layers.Length; i++)
        {
            var area = PanelLayer.PixelArea(parts.Area(i, panel));
            show[i] = _layers[i].Decide(area);
            if (show[i] != LayerShow.PaintedPicture) continue;
            _layers[i].BeginPaint(area);
            _ui.Repaint(new Vector2(area.X, area.Y));
            DrawPart(i, panel, parts);
            _layers[i].EndPaint();
        }
        // The parts tile the panel: the pictures cover it, and the parts drawn directly clear their area first.
        _ui.Repaint(Vector2.Zero);
        for (int i = 0; i < _layers.Length; i++)
        {
            if (kept && show[i] == LayerShow.Picture) continue;
            var area = PanelLayer.PixelArea(parts.Area(i, panel));
            presenter?.Changed(area);
            if (show[i] != LayerShow.Direct)
            {
                // A picture's edges blend with what is under them: on a kept window, the background a whole frame has.
                if (kept) Raylib.DrawRectangleRec(area, WindowPresenter.Background);
                _layers[i].Draw();
            }
            else
            {
                Raylib.DrawRectangleRec(area, PanelUi.Background);
                DrawPart(i, panel, parts);
            }
        }
        _ui.DrawDirectly();
    }

    /// <summary>One part of the panel, as <see cref="Layers"/> orders them.</summary>
    private void DrawPart(int index, Rectangle panel, PanelParts parts)
    {
        switch (index)
        {
            case 0: DrawTop(panel); break;
            case 1: _logView.Draw(parts.Log, _levels, _filter.Value); break;
            case 2: _noticeView.Draw(parts.Notices, "", _filter.Value); break;
            default: DrawDetail(parts.Detail); break;
        }
    }

    /// <summary>Where the panel's parts are, from the controls above the lists down.</summary>
    private readonly record struct PanelParts(float TopEnd, Rectangle Log, Rectangle Notices, Rectangle Detail)
    {
        /// <summary>
        /// The area of the part that <see cref="Layers"/> holds at <paramref name="index"/>: the parts' areas tile the
        /// panel from top to bottom, each the panel's width, down to where the next part starts.
        /// </summary>
        public Rectangle Area(int index, Rectangle panel)
        {
            float top = index switch { 0 => panel.Y, 1 => TopEnd, 2 => Log.Y + Log.Height, _ => Notices.Y + Notices.Height };
            float bottom = index switch { 0 => TopEnd, 1 => Log.Y + Log.Height, 2 => Notices.Y + Notices.Height, _ => panel.Y + panel.Height };
            return new Rectangle(panel.X, top, panel.Width, Math.Max(0, bottom - top));
        }
    }

    /// <summary>The toolbar, the capture, session, placement, controller and screen controls and the filter row; then where the lists go.</summary>
    private PanelParts DrawTop(Rectangle panel)
    {
        float x = panel.X + 10, width = panel.Width - 20, y = panel.Y + 8;
        if (_ui.Button(ToolbarButton(panel, 0), "Open model")) OpenClicked = true;
        if (_ui.Button(ToolbarButton(panel, 1), "Help (F1)")) HelpClicked = true;
        if (_ui.Button(ToolbarButton(panel, 2), "Stats (F3)")) StatsClicked = true;
        if (_ui.Button(ToolbarButton(panel, 3), "Copy state")) Raylib.SetClipboardText(Status.ToString() + "\n" + Note.Message + "\nNext: " + Note.Next);
        y += Row + Gap;
        y = DrawCapture(x, y, width);
        y = DrawSession(x, y, width);
        y = DrawPlacement(x, y, width);
        y = DrawController(x, y, width);
        y = DrawScreenTools(x, y, width);
        y = DrawFilterRow(x, y, width);

        float bottom = panel.Y + panel.Height;
        const float detailHeight = 64;
        float space = Math.Max(0, bottom - y - detailHeight - 2 * Gap);
        float logHeight = MathF.Floor(space * 0.5f);
        return new PanelParts(
            y,
            new Rectangle(x, y, width, logHeight),
            new Rectangle(x, y + logHeight + Gap, width, space - logHeight - Gap),
            new Rectangle(x, bottom - detailHeight - Gap, width, detailHeight));
    }

    /// <summary>An inbound host call from the window, kept by the session recorder.</summary>
    public void Send(string objectName, string operation, string argument = "")
    {
        _session?.Send(objectName, operation, argument);
        _app.World.Host.Send(objectName, operation, argument);
    }

    private float Header(float x, float y, string title)
    {
        _ui.Label(new Vector2(x, y + 4), title, PanelUi.Dim, 13f);
        return y + 20;
    }

    private float DrawSession(float x, float y, float width)
    {
        y = Header(x, y, "SESSION");
        if (_app.FramesRun - _statusFrame >= 10)
        {
            _statusFrame = _app.FramesRun;
            var p = _app.Platform;
            var w = _app.World;
            string tracking = p.Frame.TrackingState switch { 0 => "tracking", 1 => "paused", _ => "stopped" };
            // Into a buffer kept: the frame count changes every time, a string each would be garbage.
            string lost = p.Simulation.TrackingLostForced ? " (lost by T)" : "", running = w.IsPaused ? "paused" : "running";
            while (!_status.AsSpan().TryWrite(CultureInfo.InvariantCulture,
                $"Platform: {p.Status}, camera {tracking}{lost}\nPlanes {p.AllPlanes.Count}, anchors {p.Anchors.Count}, points {p.Simulation.FeaturePointCount}\nScene {w.ActiveSceneName}, language {w.Device.Language}, {running}, frame {w.Time.FrameCount}",
                out _statusLength))
            {
                _status = new char[_status.Length * 2];
            }
        }
        float lineHeight = _ui.Text.LineHeight(PanelUi.FontSize);
        _ui.TextIn(Status, new Rectangle(x, y, width, 3 * lineHeight), PanelUi.FontSize, TextAnchor.UpperLeft, PanelUi.Foreground, wrap: false);
        y += 3 * lineHeight + Gap;
        return DrawNote(x, y, width);
    }

    /// <summary>The note in a box coloured by its kind: the whole message, wrapped, and the next step.</summary>
    private float DrawNote(float x, float y, float width)
    {
        var facts = SessionFacts.Of(_app);
        if (_facts != facts)
        {
            _facts = facts;
            Note = SessionAdvice.For(facts);
            _noteText = $"{Note.Message}\nNext: {Note.Next}";
            _noteHeight = _ui.Text.WrappedHeight(_noteText, 13f, width - 16) + 10;
        }
        var color = PanelUi.ColorOf(Note.Kind);
        var box = new Rectangle(x, y, width, _noteHeight);
        _ui.Fill(box, new RlColor(color.R / 5, color.G / 5, color.B / 5, 255));
        _ui.Fill(new Rectangle(x, y, 4, _noteHeight), color);
        _ui.TextIn(_noteText, new Rectangle(x + 10, y + 5, width - 16, _noteHeight - 10), 13f, TextAnchor.UpperLeft, color, wrap: true);
        y += _noteHeight + Gap;
        if (facts.Error == SessionAdvice.PermissionDenied && facts.Created && !facts.PermissionGranted)
        {
            if (_ui.Button(new Rectangle(x, y, 160, Row), "Grant camera"))
            {
                _app.Platform.Simulation.GrantPermission();
                _session?.Command("permission grant");
            }
            y += Row + Gap;
        }
        return y;
    }

    private string _noteText = "";

    private float DrawPlacement(float x, float y, float width)
    {
        y = Header(x, y, "PLACE A MODEL (SetSelectedAsset)");
        if (Raylib.GetTime() - _bundlesReadAt > 2)
        {
            _bundlesReadAt = Raylib.GetTime();
            // Listed again only when the folder changed (a bundle added, removed or renamed changes its time).
            var changed = FolderTime(_app.Options.BundlesDirectory);
            if (changed != _bundlesFolderTime || changed is null)
            {
                _bundlesFolderTime = changed;
                _bundles = ReadBundles(_app.Options.BundlesDirectory);
            }
        }
        const int columns = 3;
        float cell = (width - (columns - 1) * Gap) / columns;
        for (int i = 0; i < _bundles.Length; i++)
        {
            var rect = new Rectangle(x + (i % columns) * (cell + Gap), y + (i / columns) * (Row + Gap), cell, Row);
            if (_ui.Button(rect, _bundles[i].Label)) Send("WorldARController", "SetSelectedAsset", AssetId(_bundles[i].Name));
        }
        if (_bundles.Length == 0)
        {
            string problem = BundleFolder.Problem(_app.Options.BundlesDirectory) ?? "";
            float height = _ui.Text.WrappedHeight(problem, 13f, width);
            _ui.TextIn(problem, new Rectangle(x, y, width, height), 13f, TextAnchor.UpperLeft, PanelUi.WarningColor, wrap: true);
            y += height + Gap;
        }
        else y += (_bundles.Length + columns - 1) / columns * (Row + Gap);
        _ui.Label(new Vector2(x, y + 4), "offset");
        _ui.Field(new Rectangle(x + 50, y, 80, Row), _offset, "0");
        _ui.Label(new Vector2(x + 145, y + 4), "scale");
        _ui.Field(new Rectangle(x + 190, y, 80, Row), _scale, "1");
        return y + Row + Gap + 2;
    }

    /// <summary>The asset id of <paramref name="bundle"/> with the panel's offset and scale, as its bundle button sends it.</summary>
    public string AssetId(string bundle)
    {
        string offset = _offset.Value.Trim(), scale = _scale.Value.Trim();
        if (scale.Length > 0) return $"{bundle}:{(offset.Length > 0 ? offset : "0")}:{scale}";
        return offset.Length > 0 ? $"{bundle}:{offset}" : bundle;
    }

    private float DrawController(float x, float y, float width)
    {
        y = Header(x, y, "CONTROLLER");
        float third = (width - 2 * Gap) / 3;
        if (_ui.Button(new Rectangle(x, y, third, Row), "RemoveVisualizer")) Send("WorldARController", "RemoveVisualizer", _removeIndex.Value.Trim());
        _ui.Field(new Rectangle(x + third + Gap, y, third / 2 - Gap, Row), _removeIndex, "index");
        if (_ui.Button(new Rectangle(x + third * 1.5f + Gap, y, third / 2, Row), "-1")) Send("WorldARController", "RemoveVisualizer", "-1");
        if (_ui.Button(new Rectangle(x + 2 * (third + Gap), y, third, Row), "RemoveAsset")) Send("WorldARController", "RemoveAsset");
        y += Row + Gap;
        if (_ui.Button(new Rectangle(x, y, third, Row), "CancelSelect")) Send("WorldARController", "CancelSelect");
        if (_ui.Button(new Rectangle(x + third + Gap, y, third, Row), "ShowDeleteTip")) Send("WorldARController", "ShowDeleteTip");
        float half = (third - Gap) / 2;
        if (_ui.Button(new Rectangle(x + 2 * (third + Gap), y, half, Row), "Del on")) Send("WorldARController", "SetDeleteVisible", "true");
        if (_ui.Button(new Rectangle(x + 2 * (third + Gap) + half + Gap, y, half, Row), "Del off")) Send("WorldARController", "SetDeleteVisible", "false");
        return y + Row + Gap + 2;
    }

    private float DrawScreenTools(float x, float y, float width)
    {
        y = Header(x, y, "SCREEN, SCENES, LANGUAGE");
        float button = 90;
        _ui.Field(new Rectangle(x, y, width - button - Gap, Row), _toast, "toast text");
        if (_ui.Button(new Rectangle(x + width - button, y, button, Row), "ShowToast")) Send("Toast", "ShowToast", _toast.Value);
        y += Row + Gap;
        float quarter = (width - 3 * Gap) / 4;
        if (_ui.Button(new Rectangle(x, y, quarter, Row), "Scene AR", _app.World.ActiveSceneName == "AR")) Send("ScenceManager", "LoadScence", "AR");
        if (_ui.Button(new Rectangle(x + quarter + Gap, y, quarter, Row), "Components", _app.World.ActiveSceneName == "Components")) Send("ScenceManager", "LoadScence", "Components");
        string language = _app.World.Device.Language;
        if (_ui.Button(new Rectangle(x + 2 * (quarter + Gap), y, quarter, Row), ShortLanguage(language)))
        {
            int index = Array.IndexOf(Languages, language);
            string next = Languages[(index + 1) % Languages.Length];
            _app.RestartInLanguage(next);
            _session?.NotReplayable($"restart in {next} (start the replay with --language {next} from here)");
        }
        if (_ui.Button(new Rectangle(x + 3 * (quarter + Gap), y, quarter, Row), PlaneLabelsOn ? "Labels on" : "Labels off", PlaneLabelsOn))
        {
            PlaneLabelsOn = !PlaneLabelsOn;
            Send(Scenes.ArScene.PlaneLabelsObjectName, "SetLabelsVisible", PlaneLabelsOn ? "true" : "false");
        }
        return y + Row + Gap + 2;
    }

    private static string ShortLanguage(string language) => language switch
    {
        "ChineseSimplified" => "Lang: zh",
        "English" => "Lang: en",
        "German" => "Lang: de",
        "French" => "Lang: fr",
        "Spanish" => "Lang: es",
        "Japanese" => "Lang: ja",
        _ => "Lang: " + language,
    };

    private float DrawCapture(float x, float y, float width)
    {
        y = Header(x, y, "CAPTURE");
        float quarter = (width - 3 * Gap) / 4;
        if (_ui.Button(new Rectangle(x, y, quarter, Row), "Photo")) TakePhoto();
        bool recording = _app.Activity.IsRecording;
        if (_ui.Button(new Rectangle(x + quarter + Gap, y, quarter, Row), recording ? "Stop" : "Record", recording))
        {
            Send("PhotoGraph", recording ? "RecordOver" : "StartRecord");
        }
        if (_ui.Button(new Rectangle(x + 2 * (quarter + Gap), y, quarter, Row), "Preview")) Send("PhotoPreview", "TakePhoto");
        if (_ui.Button(new Rectangle(x + 3 * (quarter + Gap), y, quarter, Row), "Return")) Send("PhotoPreview", "Return");
        y += Row + Gap;
        if (_session is not null)
        {
            if (_ui.Button(new Rectangle(x, y, 2 * quarter + Gap, Row), "Save session script")) SaveSessionClicked = true;
            _ui.TextIn(SessionSaved, new Rectangle(x + 2 * (quarter + Gap), y, width - 2 * (quarter + Gap), Row), 12f, TextAnchor.MiddleLeft, PanelUi.Dim, wrap: false);
            y += Row + Gap;
        }

        if (_photoArrived)
        {
            _photoArrived = false;
            _lastPhoto = _pendingPhoto;
            LoadThumbnail();
        }
        const float thumbHeight = 64;
        float thumbWidth = 0;
        if (_thumbnail.Id != 0)
        {
            thumbWidth = thumbHeight * _thumbnail.Width / Math.Max(1, _thumbnail.Height);
            var rect = new Rectangle(x, y, thumbWidth, thumbHeight);
            _ui.Image(_thumbnail, new Rectangle(0, 0, _thumbnail.Width, _thumbnail.Height), rect);
            if (_ui.Clicked(rect) && _lastPhoto is not null) Open(_lastPhoto);
        }
        string captureText = CaptureText();
        if (_thumbnail.Id == 0 && captureText.Length == 0) return y;
        float textX = x + thumbWidth + (thumbWidth > 0 ? 8 : 0);
        float textWidth = width - (textX - x);
        float height = _thumbnail.Id != 0 ? thumbHeight : Math.Min(thumbHeight, _ui.Text.WrappedHeight(captureText, 13f, textWidth));
        _ui.TextIn(captureText, new Rectangle(textX, y, textWidth, height), 13f, TextAnchor.UpperLeft, PanelUi.Foreground, wrap: true);
        return y + height + Gap;
    }

    /// <summary>The photo and video lines, made again only when what they show changes.</summary>
    private string CaptureText()
    {
        (string?, bool?, int?, int, (string, int, double)?, string?) key = (_lastPhoto, _recorder?.IsRecording, _recorder?.FramesCaptured, (int)((_recorder?.Elapsed.TotalSeconds ?? 0) * 10), _recorder?.LastVideo, _recorder?.LastError);
        if (key.Equals(_captureKey)) return _captureText;
        _captureKey = key;
        var text = new StringBuilder();
        // The photo's path is the host's and the error quotes paths: each shown as one line of its own.
        if (_lastPhoto is not null) text.Append("Photo: ").Append(PrintableText.ForPanel(Path.GetFileName(_lastPhoto))).Append(" (click opens)\n");
        if (_recorder is { IsRecording: true } r) text.Append(CultureInfo.InvariantCulture, $"Recording: {r.Elapsed.TotalSeconds:0.0} s, {r.FramesCaptured} frames\n");
        else if (_recorder?.LastVideo is { } v) text.Append(CultureInfo.InvariantCulture, $"Video: {PrintableText.ForPanel(Path.GetFileName(v.File))}\n{v.Seconds:0.0} s, {v.Frames} frames\n");
        if (_recorder?.LastError is { } error) text.Append(PrintableText.ForPanel(error));
        if (_recorder is null) text.Append("Recording needs the window renderer");
        _captureText = text.ToString();
        return _captureText;
    }

    private (string?, bool?, int?, int, (string, int, double)?, string?) _captureKey = (null, null, -1, -1, null, null);
    private string _captureText = "";

    private void TakePhoto()
    {
        string folder = _app.Options.PhotosDirectory;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _app.World.Log.Warning($"photo folder {folder} cannot be made: {e.Message}");
            return;
        }
        _pendingPhoto = Path.Combine(folder, $"photo-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        Send("PhotoGraph", "TakePhoto", _pendingPhoto);
    }

    private void LoadThumbnail()
    {
        if (_thumbnail.Id != 0) Raylib.UnloadTexture(_thumbnail);
        _thumbnail = default;
        if (_lastPhoto is null || !File.Exists(_lastPhoto)) return;
        _thumbnail = Raylib.LoadTexture(_lastPhoto);
        Raylib.SetTextureFilter(_thumbnail, TextureFilter.Bilinear);
    }

    private void Open(string path)
    {
        try
        {
            Process.Start(new ProcessStartInfo("xdg-open", path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _app.World.Log.Warning($"cannot open {path}: {e.Message}");
        }
    }

    /// <summary>The level letters and the text filter over both lists.</summary>
    private float DrawFilterRow(float x, float y, float width)
    {
        float letter = 24;
        for (int i = 0; i < 4; i++)
        {
            string level = LevelLetters[i];
            bool on = _levels.Contains(level, StringComparison.Ordinal);
            if (_ui.Button(new Rectangle(x + i * (letter + Gap), y, letter, Row), level, on))
            {
                _levels = on ? _levels.Replace(level, "", StringComparison.Ordinal) : _levels + level;
            }
        }
        float fieldX = x + 4 * (letter + Gap);
        _ui.Field(new Rectangle(fieldX, y, x + width - fieldX, Row), _filter, "filter both lists by text");
        return y + Row + Gap;
    }

    /// <summary>The log and the notices sharing the rest of the panel, then the whole line under the pointer, drawn directly.</summary>
    private void DrawLists(PanelParts parts)
    {
        _logView.Draw(parts.Log, _levels, _filter.Value);
        _noticeView.Draw(parts.Notices, "", _filter.Value);
        DrawDetail(parts.Detail);
    }

    /// <summary>The line under the pointer (or the one clicked) read whole, wrapped.</summary>
    private void DrawDetail(Rectangle detail)
    {
        var shown = _logView.Hovered ?? _noticeView.Hovered ?? _logView.Pinned ?? _noticeView.Pinned;
        _ui.Fill(detail, PanelUi.FieldFill);
        ReadOnlySpan<char> text = shown is null ? "Point at a line to read it whole; click to keep it here." : shown.Shown;
        _ui.TextIn(text, new Rectangle(detail.X + 4, detail.Y + 3, detail.Width - 8, detail.Height - 6), ListFont, TextAnchor.UpperLeft, shown is null ? PanelUi.Dim : PanelUi.ColorOfLevel(shown.Level), wrap: true);
    }

    /// <summary>A log line into the list: copied, no string of its own (one with characters to escape, rare, makes one).</summary>
    private void OnLogLine(ReadOnlySpan<char> text)
    {
        var line = PrintableText.IsForPanel(text) ? text : PrintableText.ForPanel(text.ToString());
        char level = line.Length > 1 && line[1] == '/' ? line[0] : 'I';
        lock (_listsGate) _log.Add(line, level, _app.World.Time.FrameCount);
    }

    /// <summary>A notice as the panel lists it: "method(arguments)", written into a builder used again.</summary>
    private void OnNotice(OutboundCall call)
    {
        lock (_listsGate) AddNotice(call);
    }

    private void AddNotice(OutboundCall call)
    {
        var text = _noticeText.Clear().Append(call.Method).Append('(');
        for (int i = 0; i < call.Arguments.Length; i++)
        {
            if (i > 0) text.Append(", ");
            switch (call.Arguments[i])
            {
                case string s:
                    text.Append('"').Append(s).Append('"');
                    break;
                case int n:
                    text.Append(CultureInfo.InvariantCulture, $"{n}");
                    break;
                case float f:
                    text.Append(NoticeWriter.FormatFloat(f));
                    break;
                default:
                    text.Append("null");
                    break;
            }
        }
        text.Append(')');
        if (_noticeChars.Length < text.Length) _noticeChars = new char[text.Length * 2];
        text.CopyTo(0, _noticeChars, text.Length);
        var line = _noticeChars.AsSpan(0, text.Length);
        _notices.Add(PrintableText.IsForPanel(line) ? line : PrintableText.ForPanel(line.ToString()), 'N', call.Frame);
    }

    private readonly StringBuilder _noticeText = new();
    private char[] _noticeChars = new char[256];

    /// <summary>The folder's last change, or null when it cannot be read (it is then listed every time).</summary>
    private static DateTime? FolderTime(string folder)
    {
        try
        {
            return Directory.Exists(folder) ? Directory.GetLastWriteTimeUtc(folder) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The bundles in the folder, by name, each with the label its button shows: a file name may hold any
    /// character but the separator, so the label escapes control characters and bidirectional controls.
    /// </summary>
    internal static (string Name, string Label)[] ReadBundles(string folder)
    {
        try
        {
            return Directory.Exists(folder)
                ? [.. Directory.EnumerateFiles(folder, "*" + Engine.Assets.AssetBundle.FileExtension)
                    .Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal)
                    .Select(static name => (name, PrintableText.ForPanel(name)))]
                : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    public void Dispose()
    {
        _app.World.Host.Outbound -= OnNotice;
        _app.Log.LineTextWritten -= OnLogLine;
        if (_thumbnail.Id != 0) Raylib.UnloadTexture(_thumbnail);
        foreach (var layer in _layers) layer.Dispose();
    }
}
