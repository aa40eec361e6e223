/*
 * Paints a fixed table of inputs and effects as one centred box over a darkened window. The table
 * is the only data: Draw derives the box height from its line counts, then walks the same table to
 * place the text, so a new entry needs no layout change. No state is kept between calls, and
 * whether the help shows at all is up to the caller, which must call Draw in each frame that
 * should show it.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace ARPreview.App.Window;

/// <summary>F1's help: every key, mouse gesture, the panel and drag-and-drop, drawn over the whole window.</summary>
internal static class HelpOverlay
{
    /// <summary>Sections: a title, then "input — effect" lines.</summary>
    public static readonly (string Title, (string Input, string Effect)[] Lines)[] Sections =
    [
        ("Keys (the hands that hold the phone)",
        [
            ("W / S", "move the phone forward / back"),
            ("A / D", "move left / right"),
            ("E / Q", "move up / down"),
            ("Left / Right", "turn the phone"),
            ("Up / Down", "look up / down"),
            ("Shift", "move and turn 4x faster (fast enough to lose tracking)"),
            ("P", "app to the background / back (also: minimise the window)"),
            ("O", "display portrait / landscape"),
            ("T", "tracking lost / found"),
            ("R", "phone back to the room's start"),
            ("F1", "this help; F1 again closes it"),
            ("F3", "frame stats: frame time, draw calls, triangles, upload bytes"),
            ("Esc, held 0.5 s", "quit (a countdown shows; let go to stay)"),
        ]),
        ("Mouse on the phone display",
        [
            ("left click", "tap: select the model under the pointer"),
            ("left drag on the model", "move it; drop it on the bin to delete it"),
            ("left drag beside it", "turn the selected model"),
            ("wheel, or right-drag", "two-finger pinch: scale the selected model"),
        ]),
        ("Host panel (right)",
        [
            ("toolbar", "Open model (file browser), Help, Stats, Copy state"),
            ("SESSION", "state, the session's message in full and the next step"),
            ("PLACE A MODEL", "one button per bundle; offset and scale fields"),
            ("CONTROLLER, SCREEN", "remove, select, delete zone, toast, scenes, language"),
            ("CAPTURE", "photo, video, in-app preview, Save session script (replays headless)"),
            ("LOG, NOTICES", "I/W/E/X and text filters, wheel scrolls, point to read a line whole, click keeps it, Copy"),
        ]),
        ("Drag and drop",
        [
            ("a .glb / .gltf file", "dropped on the window: packed into the bundle folder and placed"),
        ]),
    ];

    public static void Draw(TextPainter text)
    {
        const float size = 14f, titleSize = 15f, inputWidth = 190f;
        float line = text.LineHeight(size);
        // Each section takes its lines plus two line heights: 1.3 for the title and 0.7 for the
        // gap after it. The four sections hold 13 + 4 + 6 + 1 lines, so this gives 32; changing
        // either factor below means changing the 2 here.
        int rows = Sections.Sum(s => s.Lines.Length + 2);
        var window = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The box keeps 16 pixels free on each side of a small window: 600 wide gives 568, while
        // 800 gives the full 720. The 48 covers the 16 above the first title and leaves 32 below
        // the last gap.
        float width = MathF.Min(window.Width - 32, 720), height = MathF.Min(window.Height - 32, rows * line + 48);
        var box = new Rectangle(window.X + (window.Width - width) / 2, window.Y + (window.Height - height) / 2, width, height);
        Raylib.DrawRectangleRec(window, new RlColor(0, 0, 0, 120));
        Raylib.DrawRectangleRounded(box, 0.03f, 8, new RlColor(24, 26, 31, 252));
        Raylib.DrawRectangleRoundedLines(box, 0.03f, 8, PanelUi.ButtonHover);
        // Text is neither wrapped nor shrunk, so whatever runs past a box cut down to a small
        // window is clipped here.
        Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
        float x = box.X + 20, y = box.Y + 16;
        foreach (var (title, lines) in Sections)
        {
            text.Draw(title, new Vector2(x, y), titleSize, PanelUi.InfoColor);
            y += line * 1.3f;
            foreach (var (input, effect) in lines)
            {
                text.Draw(input, new Vector2(x + 8, y), size, PanelUi.Foreground);
                text.Draw(effect, new Vector2(x + 8 + inputWidth, y), size, PanelUi.Dim);
                y += line;
            }
            y += line * 0.7f;
        }
        // Clipping stays on until ended, and would cut whatever is drawn after the help.
        Raylib.EndScissorMode();
    }
}
