using ARPreview.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>The system's camera-permission dialog over the phone display while a request is pending.</summary>
internal static class PermissionDialog
{
    /// <summary>Draws the dialog; the answer when one of its buttons was clicked, else null.</summary>
    public static bool? Draw(PanelUi ui, WindowLayout layout)
    {
        var display = layout.Display;
        Raylib.DrawRectangleRec(display, new RlColor(0, 0, 0, 150));
        float width = MathF.Min(display.Width - 40, 420), height = 150;
        var box = new Rectangle(display.X + (display.Width - width) / 2, display.Y + (display.Height - height) / 2, width, height);
        Raylib.DrawRectangleRounded(box, 0.08f, 8, new RlColor(245, 245, 248, 255));
        var dark = new RlColor(30, 30, 34, 255);
        ui.Text.DrawInRect("Allow ARPreview to take pictures and record video?", new Rectangle(box.X + 16, box.Y + 14, box.Width - 32, 70), 17, TextAnchor.UpperLeft, dark, wrap: true);
        var deny = new Rectangle(box.X + box.Width - 200, box.Y + box.Height - 44, 88, 30);
        var allow = new Rectangle(box.X + box.Width - 100, box.Y + box.Height - 44, 88, 30);
        if (ui.Button(deny, "Deny")) return false;
        return ui.Button(allow, "Allow", active: true) ? true : null;
    }
}
