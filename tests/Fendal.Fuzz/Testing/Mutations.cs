using System.Text;

namespace Fendal.Fuzz;

/// <summary>
/// Small random edits of a valid input, the way a fuzzer makes them: for the property tests, which reach deeper
/// into a parser from a seed than from random bytes. The same seed and number give the same edit.
/// </summary>
internal static class Mutations
{
    // What the readers treat specially: JSON punctuation and escapes, table separators, numbers at the edges.
    private static readonly byte[][] s_Tokens =
    [
        .. new[]
        {
            "{", "}", "[", "]", ",", ":", "\"", "\\", "\\u", "\\ud800", "\\udc00", "\\u0000", "null", "true", "false", "\"NaN\"",
            "\"Infinity\"", "1e400", "1e-45", "-0", "99999999999", "-2147483649", "0.1", "#[", "\t", "\r\n", "\n", "#", "/*", "//",
            "\uFEFF", "\u00e9", "玩", "requestMsg=", "%7b", "%", "+", "&", "=",
        }.Select(static token => Encoding.UTF8.GetBytes(token)),
    ];

    private static readonly int[] s_Ints = [0, 1, -1, 2, 4, 7, 8, 16, 127, 128, 255, 256, 0x7FFF, 0xFFFF, int.MaxValue, int.MinValue, 0x40000000];

    public static byte[] Mutate(byte[] seed, int number, int edits)
    {
        var random = new Random(number);
        var data = new List<byte>(seed);
        for (var i = 0; i < edits; i++)
        {
            var at = data.Count == 0 ? 0 : random.Next(data.Count);
            switch (random.Next(8))
            {
                case 0 when data.Count > 0:
                    data[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when data.Count > 0:
                    data[at] = (byte)s_Ints[random.Next(s_Ints.Length)];
                    break;
                case 2:
                    data.InsertRange(at, s_Tokens[random.Next(s_Tokens.Length)]);
                    break;
                case 3 when data.Count > 0:
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(16)));
                    break;
                case 4 when data.Count > 0:
                    var length = Math.Min(data.Count - at, 1 + random.Next(32));
                    data.InsertRange(random.Next(data.Count), data.GetRange(at, length));
                    break;
                case 5 when data.Count > 0:
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 6 when data.Count >= 4:
                    // A length or a count field set to an edge value.
                    var start = random.Next(data.Count - 3);
                    var bytes = BitConverter.GetBytes(s_Ints[random.Next(s_Ints.Length)]);
                    for (var b = 0; b < 4; b++)
                    {
                        data[start + b] = bytes[b];
                    }

                    break;
                default:
                    data.Insert(at, (byte)random.Next(256));
                    break;
            }
        }

        return [.. data];
    }
}
