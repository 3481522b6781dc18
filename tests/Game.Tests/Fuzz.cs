/*
 * Repeats a seeded round: Run picks a good input, Mutate damages a copy, and the caller's delegate
 * decodes it. Both methods draw from one Random, so the same seed, count and corpus order give the
 * same inputs. An extra draw anywhere shifts the inputs after it.
 */
namespace Trekka.Game.Tests;

/// <summary>Feeds a decoder mutated and truncated copies of good inputs. The decoder may give any value or
/// throw <see cref="CodecException"/>; anything else fails the test with the input that caused it.</summary>
static class Fuzz
{
    public static void Run(IReadOnlyList<byte[]> corpus, int count, int seed, Action<byte[]> decode)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            byte[] input = Mutate(corpus[rng.Next(corpus.Count)], rng);
            try { decode(input); }
            catch (CodecException) { }
            catch (Exception error)
            {
                Assert.Fail($"input {i} ({CodecAssert.Hex(input)}) threw {error}");
            }
        }
    }

    static byte[] Mutate(byte[] source, Random rng)
    {
        var bytes = new List<byte>(source);
        int edits = 1 + rng.Next(4);
        for (int e = 0; e < edits; e++)
        {
            // On an empty list only case 3 acts; the other guards match nothing and the edit is
            // spent, so an empty input can come back unchanged.
            switch (rng.Next(6))
            {
                case 0 when bytes.Count > 0: bytes.RemoveAt(rng.Next(bytes.Count)); break;
                case 1 when bytes.Count > 0: bytes[rng.Next(bytes.Count)] ^= (byte)(1 << rng.Next(8)); break;
                case 2 when bytes.Count > 0: bytes[rng.Next(bytes.Count)] = (byte)rng.Next(256); break;
                case 3: bytes.Insert(rng.Next(bytes.Count + 1), (byte)rng.Next(256)); break;
                case 4 when bytes.Count > 0:
                    // The cut takes at least the last byte, and at 0 it empties the input.
                    int at = rng.Next(bytes.Count);
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 5 when bytes.Count > 0: bytes[rng.Next(bytes.Count)] = (byte)(rng.Next(2) == 0 ? 0xFF : 0x00); break;
            }
        }
        return bytes.ToArray();
    }
}
