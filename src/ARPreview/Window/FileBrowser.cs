using System.Numerics;
using ARPreview.App.Cli;
using ARPreview.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>
/// The panel's Open model box, drawn over the window: shortcuts (the bundle folder, the sample models, the
/// working folder, home), the folder's path, then its rows (<see cref="ModelFolder"/>), scrolled with the wheel.
/// A click on a folder opens it; a click on a model or a bundle is <see cref="Picked"/> and closes the box.
/// </summary>
internal sealed class FileBrowser(PanelUi ui, string bundleFolder)
{
    private const float Row = 22f;
    private const float Font = 14f;

    private IReadOnlyList<FolderEntry> _entries = [];
    private string? _problem;
    private string? _listed;
    private int _scroll;

    public bool Visible { get; private set; }

    /// <summary>The folder shown; the working folder at first.</summary>
    public string Folder { get; private set; } = Directory.GetCurrentDirectory();

    /// <summary>The model or bundle clicked this frame, for the window to pack and place; null otherwise.</summary>
    public FolderEntry? Picked { get; private set; }

    /// <summary>Where the box is in a window of this size.</summary>
    public static Rectangle Box(float windowWidth, float windowHeight)
    {
        float width = MathF.Min(windowWidth - 40, 640), height = MathF.Min(windowHeight - 40, 620);
        return new Rectangle(MathF.Round((windowWidth - width) / 2), MathF.Round((windowHeight - height) / 2), width, height);
    }

    /// <summary>The window pixels of shortcut button <paramref name="index"/> (bundle folder, sample models, working folder, home).</summary>
    public static Rectangle ShortcutRect(Rectangle box, int index)
    {
        float cell = (box.Width - 24 - 3 * 4) / 4;
        return new Rectangle(box.X + 12 + index * (cell + 4), box.Y + 40, cell, 24);
    }

    /// <summary>The window pixels of list row <paramref name="row"/> (counted from the top, unscrolled).</summary>
    public static Rectangle RowRect(Rectangle box, int row) => new(box.X + 12, box.Y + 110 + row * Row, box.Width - 24, Row);

    public void Open()
    {
        Visible = true;
        _listed = null;
    }

    public void Close() => Visible = false;

    public void Show(string folder)
    {
        Folder = Path.GetFullPath(folder);
        _listed = null;
        _scroll = 0;
    }

    public IReadOnlyList<FolderEntry> Entries
    {
        get
        {
            if (_listed != Folder)
            {
                _listed = Folder;
                _entries = ModelFolder.List(Folder, bundleFolder, out _problem);
            }
            return _entries;
        }
    }

    public void Draw()
    {
        Picked = null;
        ui.Modal = Visible;
        if (!Visible) return;
        ui.BeginModal();
        try
        {
            DrawBox();
        }
        finally
        {
            ui.EndModal();
            ui.Modal = Visible;
        }
    }

    private void DrawBox()
    {
        float windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
        Raylib.DrawRectangleRec(new Rectangle(0, 0, windowWidth, windowHeight), new RlColor(0, 0, 0, 140));
        var box = Box(windowWidth, windowHeight);
        Raylib.DrawRectangleRec(box, PanelUi.Background);
        Raylib.DrawRectangleLinesEx(box, 1f, PanelUi.ButtonHover);
        float x = box.X + 12, width = box.Width - 24;
        ui.Label(new Vector2(x, box.Y + 12), "Open a model: a folder opens, a .glb / .gltf is packed into the bundle folder and placed", PanelUi.Foreground, 13f);
        if (ui.Button(new Rectangle(box.X + box.Width - 80, box.Y + 8, 68, 24), "Close")) Close();

        (string Label, string Folder)[] shortcuts =
        [
            ("Bundle folder", bundleFolder),
            ("Sample models", Path.Combine(ShippedAssets.Root, "models")),
            ("Working folder", Directory.GetCurrentDirectory()),
            ("Home", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)),
        ];
        for (int i = 0; i < shortcuts.Length; i++)
        {
            if (ui.Button(ShortcutRect(box, i), shortcuts[i].Label, ModelFolder.SameFolder(Folder, shortcuts[i].Folder)) && shortcuts[i].Folder.Length > 0) Show(shortcuts[i].Folder);
        }
        Raylib.BeginScissorMode((int)x, (int)(box.Y + 72), (int)width, 30);
        ui.Text.DrawInRect(Folder, new Rectangle(x, box.Y + 72, width, 30), 13f, TextAnchor.MiddleLeft, PanelUi.Dim, wrap: false);
        Raylib.EndScissorMode();

        var entries = Entries;
        float listTop = RowRect(box, 0).Y, listBottom = box.Y + box.Height - 64;
        int rows = Math.Max(1, (int)((listBottom - listTop) / Row));
        var list = new Rectangle(x, listTop, width, rows * Row);
        Raylib.DrawRectangleRec(list, PanelUi.FieldFill);
        if (ui.Hover(list) && ui.Wheel != 0f) _scroll -= (int)MathF.Round(ui.Wheel * 3f);
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, entries.Count - rows));
        for (int row = 0; row < rows && _scroll + row < entries.Count; row++)
        {
            var entry = entries[_scroll + row];
            var rect = RowRect(box, row);
            if (ui.Hover(rect)) Raylib.DrawRectangleRec(rect, PanelUi.ButtonFill);
            var (label, color) = entry.Kind switch
            {
                EntryKind.Up => (".. (folder above)", PanelUi.Dim),
                EntryKind.Folder => (entry.Name + "/", PanelUi.InfoColor),
                EntryKind.Bundle => (entry.Name + "  (bundle: placed as it is)", PanelUi.OkColor),
                _ => (entry.Name, PanelUi.Foreground),
            };
            ui.Text.DrawInRect(label, new Rectangle(rect.X + 6, rect.Y, rect.Width - 12, rect.Height), Font, TextAnchor.MiddleLeft, color, wrap: false);
            if (ui.Clicked(rect)) Choose(entry);
        }

        string footer = _problem ?? (ModelFolder.SameFolder(Folder, bundleFolder) ? BundleFolder.Problem(bundleFolder) : null)
            ?? (entries.Any(e => e.Kind is EntryKind.Model or EntryKind.Bundle) ? "" : "No .glb or .gltf model in this folder.");
        ui.Text.DrawInRect(footer, new Rectangle(x, listBottom + 6, width, 52), 13f, TextAnchor.UpperLeft, PanelUi.WarningColor, wrap: true);
    }

    private void Choose(FolderEntry entry)
    {
        if (entry.Kind is EntryKind.Up or EntryKind.Folder)
        {
            Show(entry.Path);
            return;
        }
        Picked = entry;
        Close();
    }
}
