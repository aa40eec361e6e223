/*
 * Turns a fixed set of seed inputs into an endless stream of damaged variants. Next copies one
 * seed into a list and MutateOnce edits that list in place, one to four times, with Range choosing
 * the spans to delete or repeat. All choices draw from one Random, so a result depends on every
 * call made before it: adding, dropping or reordering a draw changes the inputs that follow.
 */
using System.Text;

namespace ARPreview.Module.Tests.Reliability;

/// <summary>
/// A seeded mutation fuzzer for text formats: bit flips, byte changes, truncation, deleted and repeated ranges,
/// splices of two inputs and inserted dictionary tokens. The same seed gives the same inputs on every machine.
/// </summary>
public sealed class InputMutator
{
    private readonly Random _random;
    private readonly IReadOnlyList<byte[]> _seeds;
    private readonly IReadOnlyList<byte[]> _tokens;

    public InputMutator(int seed, IReadOnlyList<byte[]> seeds, IEnumerable<string> tokens)
    {
        if (seeds.Count == 0) throw new ArgumentException("at least one seed input is needed", nameof(seeds));
        _random = new Random(seed);
        _seeds = seeds;
        _tokens = [.. tokens.Select(Encoding.UTF8.GetBytes)];
    }

    /// <summary>One to four mutations stacked on a seed input.</summary>
    public byte[] Next()
    {
        var data = new List<byte>(_seeds[_random.Next(_seeds.Count)]);
        int rounds = 1 + _random.Next(4);
        for (int i = 0; i < rounds; i++) MutateOnce(data);
        return [.. data];
    }

    private void MutateOnce(List<byte> data)
    {
        // On empty data the guarded cases 0, 1, 3 and 4 fall through to default, so a token is
        // tried in six of eight draws instead of two.
        switch (_random.Next(8))
        {
            case 0 when data.Count > 0:
                // Bit 13, for example, is byte 1 with mask 1 << 5.
                int bit = _random.Next(data.Count * 8);
                data[bit / 8] ^= (byte)(1 << (bit % 8));
                break;
            case 1 when data.Count > 0:
                data[_random.Next(data.Count)] = (byte)_random.Next(256);
                break;
            case 2:
                int keep = _random.Next(data.Count + 1);
                data.RemoveRange(keep, data.Count - keep);
                break;
            case 3 when data.Count > 0:
                (int start, int length) = Range(data.Count);
                data.RemoveRange(start, length);
                break;
            case 4 when data.Count > 0:
                (int from, int count) = Range(data.Count);
                // Copied out before the list changes; at most 64 bytes, repeated up to eight
                // times, so one round adds no more than 512.
                byte[] piece = [.. data.GetRange(from, count)];
                int repeats = 1 + _random.Next(8);
                int at = _random.Next(data.Count + 1);
                for (int r = 0; r < repeats; r++) data.InsertRange(at, piece);
                break;
            case 5:
                byte[] other = _seeds[_random.Next(_seeds.Count)];
                int cut = _random.Next(data.Count + 1);
                int otherCut = _random.Next(other.Length + 1);
                data.RemoveRange(cut, data.Count - cut);
                data.AddRange(other.AsSpan(otherCut).ToArray());
                break;
            default:
                if (_tokens.Count == 0) break;
                byte[] token = _tokens[_random.Next(_tokens.Count)];
                int position = _random.Next(data.Count + 1);
                // The coin is drawn first, even when position is at the end, where there is
                // nothing to overwrite.
                if (_random.Next(2) == 0 && position < data.Count)
                {
                    data.RemoveRange(position, Math.Min(token.Length, data.Count - position));
                }

                data.InsertRange(position, token);
                break;
        }
    }

    private (int Start, int Length) Range(int count)
    {
        // Needs count above zero. With count 100 and start 90, the length is 1 to 10.
        int start = _random.Next(count);
        int length = 1 + _random.Next(Math.Min(count - start, 64));
        return (start, length);
    }
}
