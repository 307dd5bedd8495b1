using System.Buffers.Binary;

namespace BubbleBay.Fuzz;

/// <summary>
/// Seeded mutations of a byte string: bit flips, odd values, inserted tokens, deleted, copied and
/// many times repeated stretches (which find parsers that slow down more than linearly), cuts and
/// splices with other seeds. Text targets mutate whole UTF-16 code units (<c>unit</c> 2), so lone
/// surrogates and control characters come up as well as every printable one.
/// </summary>
public sealed class Mutator(int seed, int unit, int maxBytes)
{
    private readonly Random _rng = new(seed);

    private static readonly long[] Interesting =
        [0, 1, -1, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, int.MaxValue, int.MinValue, uint.MaxValue, long.MaxValue, long.MinValue, 1L << 31, 1L << 32];

    public int Next(int max) => _rng.Next(max);

    /// <summary>A mutated copy of one of <paramref name="seeds"/>, with one to eight stacked changes.</summary>
    public byte[] Mutate(IReadOnlyList<byte[]> seeds, IReadOnlyList<byte[]> tokens)
    {
        var data = new List<byte>(seeds[_rng.Next(seeds.Count)]);
        var changes = 1 + _rng.Next(8);
        for (var c = 0; c < changes; c++) Apply(data, seeds, tokens);
        if (data.Count > maxBytes) data.RemoveRange(maxBytes - maxBytes % unit, data.Count - (maxBytes - maxBytes % unit));
        return [.. data];
    }

    private int Position(List<byte> data, bool end = true) => _rng.Next(data.Count / unit + (end ? 1 : 0)) * unit;

    private void Apply(List<byte> data, IReadOnlyList<byte[]> seeds, IReadOnlyList<byte[]> tokens)
    {
        switch (_rng.Next(10))
        {
            case 0 when data.Count > 0:
                data[_rng.Next(data.Count)] ^= (byte)(1 << _rng.Next(8));
                break;
            case 1 when data.Count >= unit:
                {
                    var at = Position(data, end: false);
                    for (var i = 0; i < unit; i++) data[at + i] = (byte)_rng.Next(256);
                    break;
                }
            case 2 or 3 when tokens.Count > 0:
                data.InsertRange(Position(data), tokens[_rng.Next(tokens.Count)]);
                break;
            case 4 when data.Count > 0:
                {
                    var at = Position(data, end: false);
                    var len = Math.Min(data.Count - at, unit * (1 + (_rng.Next(4) == 0 ? _rng.Next(data.Count / unit + 1) : _rng.Next(16))));
                    data.RemoveRange(at, len);
                    break;
                }
            case 5 when data.Count > 0:
                {
                    var (from, len) = Stretch(data);
                    data.InsertRange(Position(data), data.GetRange(from, len));
                    break;
                }
            case 6 when data.Count > 0:
                {
                    // Many copies of a short stretch: a parser that rescans finds its worst case here.
                    var (from, len) = Stretch(data, 64);
                    var times = 2 + _rng.Next(_rng.Next(3) == 0 ? 20_000 : 64);
                    times = Math.Min(times, Math.Max(1, (maxBytes - data.Count) / Math.Max(1, len)));
                    var piece = data.GetRange(from, len);
                    var at = Position(data);
                    var block = new List<byte>(piece.Count * times);
                    for (var t = 0; t < times; t++) block.AddRange(piece);
                    data.InsertRange(at, block);
                    break;
                }
            case 7 when data.Count > 0:
                {
                    var cut = Position(data);
                    data.RemoveRange(cut, data.Count - cut);
                    break;
                }
            case 8:
                {
                    var other = seeds[_rng.Next(seeds.Count)];
                    var from = other.Length == 0 ? 0 : _rng.Next(other.Length / unit + 1) * unit;
                    var cut = Position(data);
                    data.RemoveRange(cut, data.Count - cut);
                    data.AddRange(other.AsSpan(Math.Min(from, other.Length)).ToArray());
                    break;
                }
            case 9 when data.Count >= 8 && unit == 1:
                {
                    // A whole field (2, 4 or 8 bytes, either byte order) set to an edge value.
                    var at = _rng.Next(data.Count - 7);
                    var v = Interesting[_rng.Next(Interesting.Length)];
                    var width = _rng.Next(3) switch { 0 => 2, 1 => 4, _ => 8 };
                    Span<byte> b = stackalloc byte[8];
                    if (_rng.Next(2) == 0) BinaryPrimitives.WriteInt64LittleEndian(b, v);
                    else BinaryPrimitives.WriteInt64BigEndian(b, v << (64 - 8 * width));
                    for (var i = 0; i < width; i++) data[at + i] = b[i];
                    break;
                }
            default:
                if (data.Count > 0) data[_rng.Next(data.Count)] = (byte)Interesting[_rng.Next(Interesting.Length)];
                break;
        }
    }

    private (int From, int Length) Stretch(List<byte> data, int maxUnits = 256)
    {
        var from = Position(data, end: false);
        var len = Math.Min(data.Count - from, unit * (1 + _rng.Next(maxUnits)));
        return (from, len - len % unit);
    }
}
