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
/// The host app beside the phone: the session state and the log, one button per bundle (with optional offset
/// and scale), the controller's commands, toast, scenes, language, photo, video and preview, and every notice
/// the module sent, newest first. Buttons send inbound host calls by object name, as the host would.
/// </summary>
internal sealed class HostPanel : IDisposable
{
    private const float Row = 24f;
    private const float Gap = 4f;
    private const int MaxNoticeLines = 400;

    private static readonly string[] Languages = ["English", "German", "French", "Spanish", "Japanese", "ChineseSimplified"];

    private readonly PreviewApp _app;
    private readonly PanelUi _ui;
    private readonly VideoRecorder? _recorder;
    private readonly TextField _offset = new("", 12);
    private readonly TextField _scale = new("", 12);
    private readonly TextField _removeIndex = new("0", 6);
    private readonly TextField _toast = new("Hello from the host", 120);
    private readonly List<string> _noticeLines = [];
    private readonly List<string> _logLines = [];
    private string[] _bundles = [];
    private double _bundlesReadAt = -10;
    private string? _pendingPhoto;
    private string? _lastPhoto;
    private bool _photoArrived;
    private RlTexture _thumbnail;
    private string _status = "";
    private int _statusFrame = -100;
    private int _logVersion = -1;

    public HostPanel(PreviewApp app, PanelUi ui, VideoRecorder? recorder)
    {
        _app = app;
        _ui = ui;
        _recorder = recorder;
        app.World.Host.Outbound += OnNotice;
        app.Activity.PhotoDone += () => _photoArrived = true;
    }

    /// <summary>Whether the panel asked for the plane labels (they start hidden).</summary>
    public bool PlaneLabelsOn { get; private set; }

    public void Draw(Rectangle panel)
    {
        Raylib.DrawRectangleRec(panel, PanelUi.Background);
        float x = panel.X + 10, width = panel.Width - 20, y = panel.Y + 8;
        y = DrawSession(x, y, width);
        y = DrawPlacement(x, y, width);
        y = DrawController(x, y, width);
        y = DrawScreenTools(x, y, width);
        y = DrawCapture(x, y, width);
        y = DrawLog(x, y, width, panel.Y + panel.Height);
        DrawNotices(x, y, width, panel.Y + panel.Height);
    }

    private void Send(string objectName, string operation, string argument = "") => _app.World.Host.Send(objectName, operation, argument);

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
            _status = $"Platform: {p.Status}, camera {tracking}{(p.Simulation.TrackingLostForced ? " (lost by T)" : "")}\n"
                + $"Planes {p.AllPlanes.Count}, anchors {p.Anchors.Count}, points {p.Simulation.FeaturePointCount}\n"
                + $"Scene {w.ActiveSceneName}, language {w.Device.Language}, {(w.IsPaused ? "paused" : "running")}, frame {w.Time.FrameCount}\n"
                + ModuleStatus.Session(w);
        }
        _ui.Text.DrawInRect(_status, new Rectangle(x, y, width, 76), PanelUi.FontSize, TextAnchor.UpperLeft, PanelUi.Foreground, wrap: false);
        return y + 78;
    }

    private float DrawPlacement(float x, float y, float width)
    {
        y = Header(x, y, "PLACE A MODEL (SetSelectedAsset)");
        if (Raylib.GetTime() - _bundlesReadAt > 2)
        {
            _bundlesReadAt = Raylib.GetTime();
            _bundles = ReadBundles(_app.Options.BundlesDirectory);
        }
        const int columns = 3;
        float cell = (width - (columns - 1) * Gap) / columns;
        for (int i = 0; i < _bundles.Length; i++)
        {
            var rect = new Rectangle(x + (i % columns) * (cell + Gap), y + (i / columns) * (Row + Gap), cell, Row);
            if (_ui.Button(rect, _bundles[i])) Send("WorldARController", "SetSelectedAsset", AssetId(_bundles[i]));
        }
        if (_bundles.Length == 0) _ui.Label(new Vector2(x, y + 4), "no *.bundle files in the bundle folder", PanelUi.Dim);
        y += Math.Max(1, (_bundles.Length + columns - 1) / columns) * (Row + Gap);
        _ui.Label(new Vector2(x, y + 4), "offset");
        _ui.Field(new Rectangle(x + 50, y, 80, Row), _offset, "0");
        _ui.Label(new Vector2(x + 145, y + 4), "scale");
        _ui.Field(new Rectangle(x + 190, y, 80, Row), _scale, "1");
        return y + Row + Gap + 2;
    }

    private string AssetId(string bundle)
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
            _app.RestartInLanguage(Languages[(index + 1) % Languages.Length]);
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
            Raylib.DrawTexturePro(_thumbnail, new Rectangle(0, 0, _thumbnail.Width, _thumbnail.Height), rect, Vector2.Zero, 0f, RlColor.White);
            if (_ui.Clicked(rect) && _lastPhoto is not null) Open(_lastPhoto);
        }
        string captureText = CaptureText();
        float textX = x + thumbWidth + (thumbWidth > 0 ? 8 : 0);
        _ui.Text.DrawInRect(captureText, new Rectangle(textX, y, width - (textX - x), thumbHeight), 13f, TextAnchor.UpperLeft, PanelUi.Foreground, wrap: true);
        return y + thumbHeight + Gap;
    }

    /// <summary>The photo and video lines, made again only when what they show changes.</summary>
    private string CaptureText()
    {
        (string?, bool?, int?, int, (string, int, double)?, string?) key = (_lastPhoto, _recorder?.IsRecording, _recorder?.FramesCaptured, (int)((_recorder?.Elapsed.TotalSeconds ?? 0) * 10), _recorder?.LastVideo, _recorder?.LastError);
        if (key.Equals(_captureKey)) return _captureText;
        _captureKey = key;
        var text = new StringBuilder();
        if (_lastPhoto is not null) text.Append("Photo: ").Append(Path.GetFileName(_lastPhoto)).Append(" (click opens)\n");
        if (_recorder is { IsRecording: true } r) text.Append(CultureInfo.InvariantCulture, $"Recording: {r.Elapsed.TotalSeconds:0.0} s, {r.FramesCaptured} frames\n");
        else if (_recorder?.LastVideo is { } v) text.Append(CultureInfo.InvariantCulture, $"Video: {Path.GetFileName(v.File)}\n{v.Seconds:0.0} s, {v.Frames} frames\n");
        if (_recorder?.LastError is { } error) text.Append(error);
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

    private float DrawLog(float x, float y, float width, float bottom)
    {
        y = Header(x, y, "LOG (newest last)");
        if (_logVersion != _app.Log.Lines)
        {
            _logVersion = _app.Log.Lines;
            _logLines.Clear();
            _logLines.AddRange(_app.Log.RecentLines().TakeLast(8).Select(PrintableText.ForPanel));
        }
        float lineHeight = _ui.Text.LineHeight(12f);
        float height = Math.Min(8 * lineHeight, Math.Max(0, bottom - y - 120));
        Raylib.BeginScissorMode((int)x, (int)y, (int)width, (int)height);
        float ly = y + height - _logLines.Count * lineHeight;
        foreach (string line in _logLines)
        {
            var color = line.StartsWith("E/", StringComparison.Ordinal) || line.StartsWith("X/", StringComparison.Ordinal) ? new RlColor(255, 120, 110, 255)
                : line.StartsWith("W/", StringComparison.Ordinal) ? new RlColor(240, 200, 90, 255) : PanelUi.Foreground;
            _ui.Text.Draw(line, new Vector2(x, ly), 12f, color);
            ly += lineHeight;
        }
        Raylib.EndScissorMode();
        return y + height + Gap;
    }

    private void DrawNotices(float x, float y, float width, float bottom)
    {
        if (_noticeHeaderCount != _app.World.Host.OutboundCount)
        {
            _noticeHeaderCount = _app.World.Host.OutboundCount;
            _noticeHeader = $"NOTICES TO THE HOST: {_noticeHeaderCount} (newest first)";
        }
        y = Header(x, y, _noticeHeader);
        float lineHeight = _ui.Text.LineHeight(12f);
        Raylib.BeginScissorMode((int)x, (int)y, (int)width, (int)Math.Max(0, bottom - y));
        for (int i = _noticeLines.Count - 1; i >= 0 && y < bottom; i--)
        {
            _ui.Text.Draw(_noticeLines[i], new Vector2(x, y), 12f, PanelUi.Foreground);
            y += lineHeight;
        }
        Raylib.EndScissorMode();
    }

    private int _noticeHeaderCount = -1;
    private string _noticeHeader = "";

    private void OnNotice(OutboundCall call)
    {
        if (_noticeLines.Count >= MaxNoticeLines) _noticeLines.RemoveRange(0, MaxNoticeLines / 4);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer)) NoticeWriter.WriteCall(json, call);
        _noticeLines.Add(PrintableText.ForPanel(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length)));
    }

    private static string[] ReadBundles(string folder)
    {
        try
        {
            return Directory.Exists(folder)
                ? [.. Directory.EnumerateFiles(folder, "*.bundle").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal)]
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
        if (_thumbnail.Id != 0) Raylib.UnloadTexture(_thumbnail);
    }
}
