using System.Runtime.InteropServices;
using ARPreview.App.Cli;
using ARPreview.App.Window;
using Raylib_cs;

namespace ARPreview.App.Tests.Pictures;

/// <summary>
/// The window kept from frame to frame (<see cref="WindowPresenter"/>): only what changed is drawn again and copied
/// into the window. What the window shows must be the whole frame, and the kept frames must be the frames a whole
/// drawing gives.
/// </summary>
[Collection(InProcessAppCollection.Name)]
public sealed partial class WindowPresentTests
{
    // The window fits the test's own Xvfb screen (640 x 480), so that all of it can be read from the display.
    private const int Width = 180;
    private const int Height = 320;

    /// <summary>A model placed, the phone turned and walked (the display changes), log lines and notes arriving (the panel and the strip change).</summary>
    private const string Script = """
        frames 30
        send WorldARController SetSelectedAsset chair
        frames 15
        device turn 25 0 15
        frames 10
        device move 0.2 0 0.1 15
        send WorldARController SetSelectedAsset lamp
        frames 20
        """;

    [RenderFact]
    public void The_window_shows_the_whole_frame_in_every_frame_however_little_was_drawn_again()
    {
        using var folder = new TempFolder();
        var options = Options(folder, recorded: false);
        var (windowWidth, windowHeight) = WindowLayout.WindowSizeFor(Width, Height, false);
        RenderHarness.OnWindow(windowWidth, windowHeight, () =>
        {
            using var loop = new WindowLoop(options);
            Assert.True(loop.Presenter.CopiesRectangles, "the GL under Xvfb copies rectangles of the back buffer (GLX_MESA_copy_sub_buffer)");
            int frame = 0, keptChecked = 0, wholeChecked = 0;
            while (loop.Step())
            {
                frame++;
                var drawn = BackBuffer(windowWidth, windowHeight);
                var shown = Shown(windowWidth, windowHeight);
                int differing = 0;
                for (int i = 0; i < drawn.Length; i += 4)
                {
                    if (drawn[i] != shown[i] || drawn[i + 1] != shown[i + 1] || drawn[i + 2] != shown[i + 2]) differing++;
                }
                Assert.True(differing == 0, $"frame {frame} ({(loop.Presenter.Kept ? "kept" : "drawn whole")}): {differing} pixels of the window differ from the frame drawn");
                if (loop.Presenter.Kept) keptChecked++;
                else wholeChecked++;
            }
            Assert.True(keptChecked >= 5 && wholeChecked >= 1, $"kept frames checked {keptChecked}, whole ones {wholeChecked}");
        }, visible: true);
    }

    [RenderFact]
    public void A_kept_window_is_drawn_as_a_window_drawn_whole_in_each_frame()
    {
        using var folder = new TempFolder();
        using var other = new TempFolder();
        // The first window a process opens draws the panel's text a few levels off the later ones (the same with both
        // ways of drawing): the two runs compared are not the first.
        using var first = new TempFolder();
        Frames(first, keepsPicture: false, out _);
        var kept = Frames(other, keepsPicture: true, out int keptFrames);
        var whole = Frames(folder, keepsPicture: false, out int keptWhenWhole);
        Assert.Equal(whole.Count, kept.Count);
        foreach (var (frame, pixels) in whole)
        {
            int differing = 0;
            for (int i = 0; i < pixels.Length; i++)
            {
                if (pixels[i] != kept[frame][i]) differing++;
            }
            Assert.True(differing == 0, $"frame {frame}: {differing} bytes of the kept window differ from the window drawn whole");
        }
        Assert.Equal(0, keptWhenWhole);
        Assert.True(keptFrames > kept.Count, $"only {keptFrames} frames were drawn on the kept picture");
    }

    /// <summary>The window's back buffer every tenth frame of the script, run on the fixed frame time.</summary>
    private static Dictionary<int, byte[]> Frames(TempFolder folder, bool keepsPicture, out int keptFrames)
    {
        var options = Options(folder, recorded: true);
        var (windowWidth, windowHeight) = WindowLayout.WindowSizeFor(Width, Height, false);
        var frames = new Dictionary<int, byte[]>();
        int kept = 0;
        RenderHarness.OnWindow(windowWidth, windowHeight, () =>
        {
            using var loop = new WindowLoop(options);
            loop.Presenter.KeepsPicture = keepsPicture;
            int frame = 0;
            while (loop.Step())
            {
                if (++frame % 10 == 0) frames[frame] = BackBuffer(windowWidth, windowHeight);
            }
            kept = loop.Presenter.KeptFrames;
        });
        keptFrames = kept;
        return frames;
    }

    private static RunOptions Options(TempFolder folder, bool recorded)
    {
        string script = folder.Write("script.txt", Script);
        return RunOptionsResolver.Resolve(new RunArguments
        {
            Script = script,
            Size = $"{Width}x{Height}",
            Photos = folder.File("photos"),
            RecordScript = recorded ? folder.File($"session-{Guid.NewGuid():N}.script") : null,
        });
    }

    /// <summary>The window's back buffer, RGBA rows from the top.</summary>
    private static unsafe byte[] BackBuffer(int width, int height)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            return new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>What the X display shows of the window, RGBA rows from the top (alpha not read), through the GL's own connection.</summary>
    private static unsafe byte[] Shown(int width, int height)
    {
        nint display = GetCurrentDisplay();
        var at = Raylib.GetWindowPosition();
        nint image = GetImage(display, DefaultRootWindow(display), (int)at.X, (int)at.Y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        Assert.True(image != 0, "the window's pixels could not be read from the display");
        try
        {
            var x = (XImage*)image;
            Assert.Equal((32, 0xFF0000u, 0xFF00u, 0xFFu), (x->BitsPerPixel, (uint)x->RedMask, (uint)x->GreenMask, (uint)x->BlueMask));
            var pixels = new byte[width * height * 4];
            for (int row = 0; row < height; row++)
            {
                var line = new ReadOnlySpan<uint>((byte*)x->Data + row * x->BytesPerLine, width);
                for (int column = 0; column < width; column++)
                {
                    uint p = line[column];
                    int i = (row * width + column) * 4;
                    pixels[i] = (byte)((p & x->RedMask) >> 16);
                    pixels[i + 1] = (byte)((p & x->GreenMask) >> 8);
                    pixels[i + 2] = (byte)(p & x->BlueMask);
                }
            }
            return pixels;
        }
        finally
        {
            ((XImage*)image)->DestroyImage(image);
        }
    }

    private const int ZPixmap = 2;

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XImage
    {
        public int Width, Height, XOffset, Format;
        public nint Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public nuint RedMask, GreenMask, BlueMask;
        public nint ObData;
        public nint CreateImage;
        public delegate* unmanaged<nint, int> DestroyImage;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultRootWindow")]
    private static partial nint DefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", EntryPoint = "XGetImage")]
    private static partial nint GetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);
}
