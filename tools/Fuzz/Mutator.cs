/*
 * Makes damaged copies of byte arrays for fuzzing. Mutate copies the input into a list and passes
 * it through MutateOnce one or more times, so later changes act on bytes already changed, and the
 * length can differ from round to round. MutateOnce draws one kind of change and leaves numeric
 * overwrites to WriteNumber. Choices made here and in Next draw from one seeded Random, so a
 * sequence repeats only when the same calls come in the same order with the same inputs.
 */
using System.Buffers.Binary;
using System.Text;

namespace Gorsel.Tools.Fuzz;

/// <summary>
/// Changes inputs the way damage and forgery do: flipped bits, odd bytes, boundary numbers written over
/// lengths and counts, cuts, inserted and repeated runs, splices of two inputs, and text tokens that trip
/// parsers (escapes, separators, huge numbers). Deterministic for a seed.
/// </summary>
public sealed class Mutator(int seed)
{
    /// <summary>
    /// Values at or beside the edges of common integer widths. WriteNumber may keep only the low
    /// bytes, so 0x10000 written in two bytes becomes zero.
    /// </summary>
    private static readonly long[] Interesting =
        [0, 1, -1, 2, 7, 8, 16, 127, 128, 255, 256, 0x7FFF, 0x8000, 0xFFFF, 0x10000, int.MaxValue, int.MinValue,
         uint.MaxValue, 1L << 28, 1L << 30, 1L << 31, 1L << 32, 1L << 40, long.MaxValue, long.MinValue];

    private static readonly byte[][] Tokens =
    [
        .. new[]
        {
            "\\ud800", "\\udfff", "\\u0000", "\"", "{", "}", "[", "]", ",", ":", "null", "true", "1.5", "-1", "1e309",
            "-0", "99999999999999999999", "\t", "\n", "\r\n", "|", "||", "::", "=", "../", "\"$ref\":", "\"$bundle\":",
            "\u00ff", "\ufeff", "%", "#", "--- vertex", "--- fragment",
        }.Select(Encoding.UTF8.GetBytes),
    ];

    private readonly Random _random = new(seed);

    /// <summary>Picks a number below <paramref name="max"/>.</summary>
    public int Next(int max) => _random.Next(max);

    /// <summary>A mutated copy of <paramref name="input"/>; <paramref name="other"/> is material for splices.</summary>
    public byte[] Mutate(byte[] input, byte[] other)
    {
        var data = new List<byte>(input);
        // Half the time this gives 1 or 2 rounds, otherwise 1 to 8, which favours lightly damaged
        // inputs.
        int rounds = 1 + _random.Next(_random.Next(2) == 0 ? 2 : 8);
        for (int r = 0; r < rounds; r++)
            MutateOnce(data, other);
        return [.. data];
    }

    private void MutateOnce(List<byte> d, byte[] other)
    {
        int n = d.Count;
        // A case whose guard fails lands in default, which leaves an empty list alone. On empty
        // data only cases 6, 8, 9 and 10 can add bytes.
        switch (_random.Next(12))
        {
            case 0 when n > 0:
                d[_random.Next(n)] ^= (byte)(1 << _random.Next(8));
                break;
            case 1 when n > 0:
                d[_random.Next(n)] = (byte)_random.Next(256);
                break;
            case 2 when n > 0:
                d[_random.Next(n)] = (byte)(_random.Next(4) switch { 0 => 0, 1 => 0xFF, 2 => 0x7F, _ => 0x80 });
                break;
            case 3 when n >= 8:
                WriteNumber(d);
                break;
            case 4 when n > 0:
            {
                int at = _random.Next(n);
                // Capped by the bytes left: with n = 10 and at = 7 the length is 1 to 3, so the
                // range stays inside the list.
                d.RemoveRange(at, 1 + _random.Next(Math.Min(n - at, 64)));
                break;
            }
            case 5 when n > 1:
            {
                int keep = _random.Next(n);
                d.RemoveRange(keep, n - keep);
                break;
            }
            case 6:
            {
                int at = _random.Next(n + 1);
                int len = 1 + _random.Next(16);
                var bytes = new byte[len];
                _random.NextBytes(bytes);
                d.InsertRange(at, bytes);
                break;
            }
            case 7 when n > 0:
            {
                int from = _random.Next(n);
                int len = 1 + _random.Next(Math.Min(n - from, 256));
                // GetRange copies, so the run keeps its bytes while d grows. One round adds at
                // most 64 runs of 256 bytes, 16 KiB.
                var run = d.GetRange(from, len);
                int times = 1 + _random.Next(_random.Next(8) == 0 ? 64 : 3);
                for (int t = 0; t < times; t++)
                    d.InsertRange(_random.Next(d.Count + 1), run);
                break;
            }
            case 8 when other.Length > 0:
            {
                int from = _random.Next(other.Length);
                int len = 1 + _random.Next(Math.Min(other.Length - from, 512));
                int at = _random.Next(n + 1);
                // Half the time the splice overwrites instead of pushing bytes along; the removal
                // is clipped at the end of the data.
                if (_random.Next(2) == 0)
                    d.RemoveRange(at, Math.Min(len, n - at));
                d.InsertRange(Math.Min(at, d.Count), other.AsSpan(from, len).ToArray());
                break;
            }
            case 9:
            case 10:
            {
                var token = Tokens[_random.Next(Tokens.Length)];
                int at = _random.Next(n + 1);
                if (_random.Next(2) == 0 && at < n)
                    d.RemoveRange(at, Math.Min(token.Length, n - at));
                d.InsertRange(Math.Min(at, d.Count), token);
                break;
            }
            default:
                if (n > 0)
                {
                    int at = _random.Next(n);
                    // A digit stays a digit, so a number in text keeps its form and only its value
                    // changes.
                    if (d[at] is >= (byte)'0' and <= (byte)'9')
                        d[at] = (byte)('0' + _random.Next(10));
                    else
                        d[at] = (byte)(d[at] + _random.Next(-3, 4));
                }
                break;
        }
    }

    private void WriteNumber(List<byte> d)
    {
        long value = Interesting[_random.Next(Interesting.Length)];
        if (_random.Next(4) == 0)
            value += _random.Next(-2, 3);
        int width = _random.Next(4) switch { 0 => 1, 1 => 2, 2 => 4, _ => 8 };
        if (d.Count < width)
            return;
        Span<byte> bytes = stackalloc byte[8];
        if (_random.Next(2) == 0)
            BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        else
        {
            BinaryPrimitives.WriteInt64BigEndian(bytes, value);
            // Big-endian order leaves the low bytes last, so they move to the front, where the
            // loop below reads. For 256 in two bytes the tail 01 00 lands at index 0;
            // little-endian already starts with 00 01.
            bytes[(8 - width)..].CopyTo(bytes);
        }
        int at = _random.Next(d.Count - width + 1);
        for (int i = 0; i < width; i++)
            d[at + i] = bytes[i];
    }
}
