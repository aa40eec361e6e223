using System.Buffers.Binary;
using System.Text;

namespace ARPreview.App.Host;

/// <summary>
/// Writes a Motion-JPEG video in an AVI file: one video stream of JPEG frames, an index, and the frame count
/// and rate patched into the headers when the file is finished. Common players read it.
/// </summary>
public sealed class MjpegAviWriter : IDisposable
{
    private const int AvihOffset = 32;
    private const int AvihTotalFramesOffset = AvihOffset + 16;
    private readonly FileStream _file;
    private readonly BinaryWriter _out;
    private readonly List<(long Offset, int Size)> _index = [];
    private readonly long _strhLengthOffset;
    private readonly long _strhRateOffset;
    private readonly long _moviListSizeOffset;
    private readonly long _moviStart;
    private bool _finished;

    public MjpegAviWriter(string path, int width, int height, double framesPerSecond)
    {
        Width = width;
        Height = height;
        _file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        _out = new BinaryWriter(_file, Encoding.ASCII, leaveOpen: true);
        uint microsPerFrame = MicrosPerFrame(framesPerSecond);

        Chars("RIFF"); _out.Write(0u); Chars("AVI ");
        Chars("LIST"); _out.Write(4u + 8 + 56 + 8 + 4 + 8 + 56 + 8 + 40); Chars("hdrl");
        Chars("avih"); _out.Write(56u);
        _out.Write(microsPerFrame);
        _out.Write(0u); // max bytes per second
        _out.Write(0u); // padding granularity
        _out.Write(0x10u); // has index
        _out.Write(0u); // total frames (patched)
        _out.Write(0u); // initial frames
        _out.Write(1u); // streams
        _out.Write((uint)(width * height * 3));
        _out.Write((uint)width);
        _out.Write((uint)height);
        _out.Write(0u); _out.Write(0u); _out.Write(0u); _out.Write(0u);

        Chars("LIST"); _out.Write(4u + 8 + 56 + 8 + 40); Chars("strl");
        Chars("strh"); _out.Write(56u);
        Chars("vids"); Chars("MJPG");
        _out.Write(0u); // flags
        _out.Write((ushort)0); _out.Write((ushort)0); // priority, language
        _out.Write(0u); // initial frames
        _out.Write(microsPerFrame); // scale
        _strhRateOffset = _file.Position;
        _out.Write(1_000_000u); // rate: rate / scale = frames per second
        _out.Write(0u); // start
        _strhLengthOffset = _file.Position;
        _out.Write(0u); // length in frames (patched)
        _out.Write((uint)(width * height * 3));
        _out.Write(uint.MaxValue); // quality: default
        _out.Write(0u); // sample size
        _out.Write((short)0); _out.Write((short)0); _out.Write((short)width); _out.Write((short)height);

        Chars("strf"); _out.Write(40u);
        _out.Write(40u);
        _out.Write(width);
        _out.Write(height);
        _out.Write((ushort)1);
        _out.Write((ushort)24);
        Chars("MJPG");
        _out.Write((uint)(width * height * 3));
        _out.Write(0); _out.Write(0); _out.Write(0u); _out.Write(0u);

        Chars("LIST");
        _moviListSizeOffset = _file.Position;
        _out.Write(0u);
        _moviStart = _file.Position;
        Chars("movi");
    }

    public int Width { get; }
    public int Height { get; }
    public int FrameCount => _index.Count;

    public void AddFrame(ReadOnlySpan<byte> jpeg)
    {
        long offset = _file.Position - _moviStart;
        Chars("00dc");
        _out.Write((uint)jpeg.Length);
        _out.Write(jpeg);
        if ((jpeg.Length & 1) == 1) _out.Write((byte)0);
        _index.Add((offset, jpeg.Length));
    }

    /// <summary>Writes the index and the final counts; <paramref name="framesPerSecond"/> is the measured rate.</summary>
    public void Finish(double framesPerSecond)
    {
        if (_finished) return;
        _finished = true;
        long moviEnd = _file.Position;
        Chars("idx1");
        _out.Write((uint)(_index.Count * 16));
        foreach (var (offset, size) in _index)
        {
            Chars("00dc");
            _out.Write(0x10u); // key frame
            _out.Write((uint)offset);
            _out.Write((uint)size);
        }
        long end = _file.Position;
        _out.Flush();
        uint microsPerFrame = MicrosPerFrame(framesPerSecond);
        Patch(4, (uint)(end - 8));
        Patch(AvihOffset, microsPerFrame);
        Patch(AvihTotalFramesOffset, (uint)_index.Count);
        Patch(_strhRateOffset - 4, microsPerFrame);
        Patch(_strhLengthOffset, (uint)_index.Count);
        Patch(_moviListSizeOffset, (uint)(moviEnd - _moviStart));
        _file.Flush();
    }

    private static uint MicrosPerFrame(double framesPerSecond) =>
        (uint)Math.Clamp(Math.Round(1_000_000.0 / (framesPerSecond > 0 && double.IsFinite(framesPerSecond) ? framesPerSecond : 30.0)), 1000, 10_000_000);

    private void Patch(long offset, uint value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        _file.Position = offset;
        _file.Write(bytes);
        _file.Position = _file.Length;
    }

    private void Chars(string fourCc) => _out.Write(Encoding.ASCII.GetBytes(fourCc));

    public void Dispose()
    {
        _out.Dispose();
        _file.Dispose();
    }
}
