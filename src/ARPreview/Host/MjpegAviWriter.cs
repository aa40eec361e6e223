using System.Buffers.Binary;
using System.Text;
using ARPreview.Engine.Files;

namespace ARPreview.App.Host;

/// <summary>
/// Writes a Motion-JPEG video in an AVI file: one video stream of JPEG frames, an index, and the frame count
/// and rate patched into the headers when the file is finished. Common players read it. The file is written
/// under a temporary name beside its path and appears there only when <see cref="Finish"/> completes it; a
/// frame that cannot be written (a full disk) is cut off, so the frames before it still make a whole video.
/// </summary>
internal sealed class MjpegAviWriter : IDisposable
{
    private const int AvihOffset = 32;
    private const int AvihTotalFramesOffset = AvihOffset + 16;
    private readonly PendingFile _pending;
    private readonly FileStream _file;
    private readonly BinaryWriter _out;
    private readonly List<(long Offset, int Size)> _index = [];
    private readonly long _strhLengthOffset;
    private readonly long _strhRateOffset;
    private readonly long _moviListSizeOffset;
    private readonly long _moviStart;
    private bool _finished;
    // The end of the last frame written whole: a failed frame is cut back to it.
    private long _wholeEnd;

    public MjpegAviWriter(string path, int width, int height, double framesPerSecond)
    {
        Width = width;
        Height = height;
        _pending = PendingFile.Create(path);
        _file = _pending.Stream;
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
        _out.Flush();
        _wholeEnd = _file.Position;
    }

    public int Width { get; }
    public int Height { get; }
    public int FrameCount => _index.Count;

    /// <summary>Writes one frame through to the file; a frame that fails is not counted and is cut off by <see cref="Finish"/>.</summary>
    public void AddFrame(ReadOnlySpan<byte> jpeg)
    {
        long offset = _wholeEnd - _moviStart;
        Chars("00dc");
        _out.Write((uint)jpeg.Length);
        _out.Write(jpeg);
        if ((jpeg.Length & 1) == 1) _out.Write((byte)0);
        _out.Flush();
        _file.Flush();
        _index.Add((offset, jpeg.Length));
        _wholeEnd = _file.Position;
    }

    /// <summary>
    /// Writes the index and the final counts of the frames written whole, and moves the file to its path;
    /// <paramref name="framesPerSecond"/> is the measured rate. On a full disk the newest frames give their room
    /// to the index, one by one, until it fits.
    /// </summary>
    public void Finish(double framesPerSecond)
    {
        if (_finished) return;
        _finished = true;
        while (true)
        {
            try
            {
                WriteIndexAndCounts(framesPerSecond);
                break;
            }
            catch (IOException) when (_index.Count > 0)
            {
                _wholeEnd = _moviStart + _index[^1].Offset;
                _index.RemoveAt(_index.Count - 1);
            }
        }
        _pending.Commit();
    }

    private void WriteIndexAndCounts(double framesPerSecond)
    {
        _file.SetLength(_wholeEnd);
        _file.Position = _wholeEnd;
        long moviEnd = _wholeEnd;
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

    /// <summary>Closes the file; an unfinished one is deleted.</summary>
    public void Dispose() => _pending.Dispose();
}
