/*
 * Parses a whole AVI file held in memory: it checks the RIFF header, finds the chunks it needs by
 * their four-character codes, then walks the movi list to collect the frames. Header counts are
 * read at fixed offsets, which relies on avih being the first chunk of the header list.
 */
using System.Buffers.Binary;
using System.Text;

namespace ARPreview.App.Tests;

/// <summary>Reads back what a player needs of a Motion-JPEG AVI: the headers' counts and the frames.</summary>
internal sealed record AviFile(int MicrosPerFrame, int TotalFrames, int StreamLength, int Width, int Height, List<byte[]> Frames, int IndexEntries)
{
    public static AviFile Read(string path)
    {
        byte[] d = File.ReadAllBytes(path);
        if (Encoding.ASCII.GetString(d, 0, 4) != "RIFF" || Encoding.ASCII.GetString(d, 8, 4) != "AVI ") throw new InvalidDataException("not an AVI file");
        // The RIFF size leaves out its own eight-byte header.
        if (BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(4)) + 8 != d.Length) throw new InvalidDataException("RIFF size does not match the file");
        int U(int at) => (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at));
        int strh = Find(d, "strh", 0);
        int movi = Find(d, "movi", 0);
        int idx1 = Find(d, "idx1", movi);
        var frames = new List<byte[]>();
        for (int at = movi + 4; at < idx1;)
        {
            string id = Encoding.ASCII.GetString(d, at, 4);
            int size = U(at + 4);
            if (id == "00dc") frames.Add(d.AsSpan(at + 8, size).ToArray());
            // Chunks are padded to an even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }
        // The avih data starts at 32, and an index entry takes 16 bytes.
        return new AviFile(U(32), U(48), U(strh + 8 + 32), U(64), U(68), frames, U(idx1 + 4) / 16);
    }

    /// <summary>
    /// Returns an offset from the start of the file, not from the search start.
    /// </summary>
    private static int Find(byte[] data, string fourCc, int from)
    {
        var needle = Encoding.ASCII.GetBytes(fourCc);
        int at = data.AsSpan(from).IndexOf(needle);
        return at < 0 ? throw new InvalidDataException($"no {fourCc} chunk") : from + at;
    }
}
