using System.Text;

namespace PantryPile.Fuzz.Tests;

/// <summary>
/// Makes damaged copies of a good file from a fixed seed: flipped bits, bytes that are no UTF-8, cut or doubled
/// runs, and the tokens that trouble JSON readers (lone surrogate escapes, a byte-order mark, comments, trailing
/// commas, padding, deep nesting, huge numbers). The same seed gives the same copies on every machine.
/// </summary>
sealed class Mutator(int seed)
{
    readonly Random _rng = new(seed);

    static readonly byte[][] Tokens =
    [
        "\\ud800"u8.ToArray(), "\\udc00"u8.ToArray(), "\\u0000"u8.ToArray(), [0xEF, 0xBB, 0xBF], [0xFF], [0xC3], [0xED, 0xA0, 0x80],
        [0xF4, 0x90, 0x80, 0x80], [0x00, 0x00, 0x00], "//c\n"u8.ToArray(), "/*c*/"u8.ToArray(), ","u8.ToArray(), ",]"u8.ToArray(),
        ",}"u8.ToArray(), "\""u8.ToArray(), "\\"u8.ToArray(), "null"u8.ToArray(), "true"u8.ToArray(), "1e400"u8.ToArray(),
        "-0"u8.ToArray(), "99999999999"u8.ToArray(), "-2147483649"u8.ToArray(), "3.5"u8.ToArray(), "{}"u8.ToArray(),
        "[]"u8.ToArray(), "\"x\":"u8.ToArray(), "\"\\ud83d\\ude00\""u8.ToArray(), "😀"u8.ToArray(),
    ];

    /// <summary>Values of every shape, for a member whose own value is swapped out: the document stays JSON.</summary>
    static readonly string[] Values =
    [
        "null", "true", "\"x\"", "\"\"", "\"\\ud800\"", "-5", "0", "3.5", "3.0", "1e400", "99999999999", "2147483647", "-2147483648",
        "[]", "{}", "[1,2,3,4,5]", "[-1,7,\"a\",null]", "{\"backgrounds\":[]}", "[[[[[[1]]]]]]", "\"😀\"",
    ];

    public int Next(int max) => _rng.Next(max);

    /// <summary>Replaces the value after a random colon with a value of another shape.</summary>
    void SwapValue(List<byte> b)
    {
        var colons = Enumerable.Range(0, b.Count).Where(k => b[k] == (byte)':').ToArray();
        if (colons.Length == 0) return;
        int start = colons[_rng.Next(colons.Length)] + 1, end = start;
        // The value runs to the next separator at its own depth.
        int depth = 0;
        bool quoted = false;
        for (; end < b.Count; end++)
        {
            byte c = b[end];
            if (quoted) { if (c == (byte)'\\') end++; else if (c == (byte)'"') quoted = false; continue; }
            if (c == (byte)'"') quoted = true;
            else if (c is (byte)'[' or (byte)'{') depth++;
            else if (c is (byte)']' or (byte)'}') { if (depth == 0) break; depth--; }
            else if (c == (byte)',' && depth == 0) break;
        }
        end = Math.Min(end, b.Count);
        b.RemoveRange(start, end - start);
        b.InsertRange(start, Encoding.UTF8.GetBytes(Values[_rng.Next(Values.Length)]));
    }

    public byte[] Mutate(byte[] good)
    {
        var bytes = new List<byte>(good);
        int rounds = 1 + _rng.Next(4);
        // Half the copies stay JSON, with values of the wrong shape, so that the readers' mending is exercised
        // as much as their refusals.
        bool staysJson = _rng.Next(2) == 0;
        for (int r = 0; r < rounds; r++)
        {
            if (staysJson) SwapValue(bytes);
            else Once(bytes);
        }
        return bytes.ToArray();
    }

    void Once(List<byte> b)
    {
        int at = b.Count == 0 ? 0 : _rng.Next(b.Count);
        switch (_rng.Next(12))
        {
            case 7 or 8 or 9: SwapValue(b); break;
            case 0 when b.Count > 0: b[at] ^= (byte)(1 << _rng.Next(8)); break;
            case 1 when b.Count > 0: b[at] = (byte)_rng.Next(256); break;
            case 2 when b.Count > 0: b.RemoveRange(at, Math.Min(b.Count - at, 1 + _rng.Next(16))); break;
            case 3 when b.Count > 0: b.InsertRange(at, b.GetRange(at, Math.Min(b.Count - at, 1 + _rng.Next(32)))); break;
            case 4: b.RemoveRange(at, b.Count - at); break;
            case 5:
                int depth = 1 + _rng.Next(600);
                bool objects = _rng.Next(2) == 0;
                var open = objects ? string.Concat(Enumerable.Repeat("{\"a\":", depth)) : new string('[', depth);
                var close = objects ? new string('}', depth) : new string(']', depth);
                b.InsertRange(at, Encoding.UTF8.GetBytes(open + "1" + close));
                break;
            case 6: b.AddRange(new byte[1 + _rng.Next(64)]); break;   // zeros after the end
            default: b.InsertRange(at, Tokens[_rng.Next(Tokens.Length)]); break;
        }
    }
}

/// <summary>How many cases each fuzz test runs: PANTRY_FUZZ_CASES when set, else a CI-sized default.</summary>
static class Budget
{
    public static int Cases(int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable("PANTRY_FUZZ_CASES"), out int n) && n > 0 ? n : fallback;

    /// <summary>The first seed, PANTRY_FUZZ_SEED when set: another seed explores other damage.</summary>
    public static int Seed => int.TryParse(Environment.GetEnvironmentVariable("PANTRY_FUZZ_SEED"), out int s) ? s : 1;
}
