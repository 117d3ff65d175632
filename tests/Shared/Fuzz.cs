using System.Text;

namespace Tests.Shared;

/// <summary>
/// Seeded fuzzing of a decoder: random blobs and mutations of well-formed inputs (bit flips, interesting bytes,
/// insertions of format tokens, deletions, truncations, duplicated and spliced runs). A run is the same on every
/// machine; a failure names the seed, the case and the input.
/// </summary>
public static class Fuzz
{
    private static readonly byte[] INTERESTING = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, 0x0A, 0x0D, 0x22, 0x3C, 0x3E, 0x2C, 0x25, 0x7B, 0x7D];

    private static readonly string[] TOKENS =
    [
        "<", ">", "</", "/>", "<!--", "-->", "<![CDATA[", "]]>", "<!DOCTYPE x [<!ENTITY e \"x\">]>", "&e;", "&amp;", "=\"", "\"",
        ",", "%", "\n", "\r\n", "#", "-", ":", "|", "&", "{", "}", "[", "]", "(", ")", "0", "-1", "2147483647", "4294967296",
        "99999999999999999999", "1e309", "NaN", "null", "true", "\"name\"", "\uFFFD", "\u0000", "..", "/", "\\",
    ];

    /// <summary>
    /// Feeds <paramref name="count"/> inputs to <paramref name="decode"/>; anything it throws other than the
    /// <paramref name="allowed"/> types (or types derived from them) fails the test. Returns how many inputs were refused.
    /// </summary>
    public static int Run(int seed, int count, IReadOnlyList<byte[]> seeds, Action<byte[]> decode, params Type[] allowed)
    {
        var random = new Random(seed);
        int refused = 0;
        for (int i = 0; i < count; i++)
        {
            byte[] input = Next(random, seeds);
            try
            {
                decode(input);
            }
            catch (Exception e) when (allowed.Any(type => type.IsInstanceOfType(e)))
            {
                refused++;
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"seed {seed} case {i}: {e.GetType().Name} escaped for input {Show(input)}\n{e}");
            }
        }
        return refused;
    }

    /// <summary>The same over text: the mutated bytes read as UTF-8, invalid sequences replaced.</summary>
    public static int RunText(int seed, int count, IReadOnlyList<string> seeds, Action<string> decode, params Type[] allowed) =>
        Run(seed, count, [.. seeds.Select(Encoding.UTF8.GetBytes)], bytes => decode(Encoding.UTF8.GetString(bytes)), allowed);

    public static byte[] Next(Random random, IReadOnlyList<byte[]> seeds)
    {
        if (seeds.Count == 0 || random.Next(10) == 0)
        {
            var blob = new byte[random.Next(0, 64)];
            random.NextBytes(blob);
            return blob;
        }
        var data = new List<byte>(seeds[random.Next(seeds.Count)]);
        int mutations = 1 + random.Next(random.Next(2) == 0 ? 2 : 8);
        for (int m = 0; m < mutations; m++)
            Mutate(random, data, seeds);
        return [.. data];
    }

    private static void Mutate(Random random, List<byte> data, IReadOnlyList<byte[]> seeds)
    {
        int at = data.Count == 0 ? 0 : random.Next(data.Count);
        switch (random.Next(8))
        {
            case 0 when data.Count > 0:
                data[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[at] = INTERESTING[random.Next(INTERESTING.Length)];
                break;
            case 2:
                data.InsertRange(at, Encoding.UTF8.GetBytes(TOKENS[random.Next(TOKENS.Length)]));
                break;
            case 3 when data.Count > 0:
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(16)));
                break;
            case 4 when data.Count > 0:
                data.RemoveRange(at, data.Count - at);
                break;
            case 5 when data.Count > 0:
            {
                int length = Math.Min(data.Count - at, 1 + random.Next(32));
                data.InsertRange(random.Next(data.Count), data.GetRange(at, length));
                break;
            }
            case 6:
            {
                byte[] other = seeds[random.Next(seeds.Count)];
                if (other.Length == 0) break;
                int from = random.Next(other.Length);
                data.InsertRange(at, other.AsSpan(from, Math.Min(other.Length - from, 1 + random.Next(64))).ToArray());
                break;
            }
            default:
                if (data.Count > 0)
                    data[at] = (byte)random.Next(256);
                break;
        }
    }

    private static string Show(byte[] input) =>
        input.Length <= 256 ? Convert.ToHexString(input) : Convert.ToHexString(input.AsSpan(0, 256)) + $"... ({input.Length} bytes)";
}
