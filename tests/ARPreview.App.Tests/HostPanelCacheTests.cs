using ARPreview.App.Cli;
using ARPreview.App.Running;
using ARPreview.App.Tests.Pictures;
using ARPreview.App.Window;
using ARPreview.ArPlatform;
using ARPreview.Engine.Rendering;
using Raylib_cs;

namespace ARPreview.App.Tests;

/// <summary>
/// The host panel drawn from its cached parts, in a hidden window of the test process: a part is painted again in
/// the frame its content changes and only then, and a panel with a log that changes every frame makes no garbage.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed class HostPanelCacheTests
{
    private const int Log = 1;

    [RenderFact]
    public void A_part_is_painted_again_when_its_content_changes_and_a_changing_log_makes_no_garbage()
    {
        using var folder = new TempFolder();
        var options = RunOptionsResolver.Resolve(new RunArguments { Headless = true, Photos = folder.File("photos") });
        var (width, height) = WindowLayout.WindowSizeFor(270, 480, false);
        RenderHarness.OnWindow(width, height, () =>
        {
            using var app = new PreviewApp(options, new NullDrawingDevice(), TextWriter.Null);
            using var text = new TextPainter();
            var ui = new PanelUi(text, new InputFrame());
            using var panel = new HostPanel(app, ui, recorder: null);
            var layout = new WindowLayout();
            layout.Update(width, height, 270, 480);
            var logger = new ArLogger(app.Log);
            void Draw()
            {
                Raylib.BeginDrawing();
                ui.BeginFrame();
                panel.Draw(layout.Panel);
                Raylib.EndDrawing();
            }
            int[] Paints() => [.. panel.Layers.Select(static l => l.Paints)];

            // Quiet frames: the parts are painted once, then drawn from their pictures.
            for (int i = 0; i < 5; i++) Draw();
            int[] quiet = Paints();
            for (int i = 0; i < 5; i++) Draw();
            Assert.Equal(quiet, Paints());

            // One new log line: the log's part (its header counts lines) is painted again in that frame, the others not.
            logger.Warning("plane {0} lost", 7);
            Draw();
            int[] after = Paints();
            Assert.Equal(quiet[Log] + 1, after[Log]);
            Assert.Equal(quiet.Where((_, i) => i != Log), after.Where((_, i) => i != Log));
            Draw();
            Assert.Equal(after, Paints());

            // A log that changes every frame, ten lines a frame that never fold, past the list's capacity (its rows
            // are then taken again): the panel draws it directly and allocates nothing.
            void Busy(int frame)
            {
                for (int n = 0; n < 10; n++) logger.Info("ARLogo to delete distance is {0}", 360.5f + frame * 0.01f + n);
                Draw();
            }
            int frame = 0;
            for (; frame < 250; frame++) Busy(frame);
            long allocated = SteadyAllocation.LeastOf(3, () =>
            {
                for (int end = frame + 100; frame < end; frame++) Busy(frame);
            });
            Assert.Equal(0, allocated);
        });
    }
}
