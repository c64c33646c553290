/*
 * Turns a valid file into a damaged one by applying a random number of small edits to a copy,
 * leaving the seed array untouched. All choices come from the caller's generator, so an equal seed
 * and generator state give the same bytes.
 */
namespace Ostrel.Fuzz;

/// <summary>Byte-level changes of a valid file: flips, interesting values, cuts, copies and inserted noise.</summary>
public static class Mutator
{
    private static readonly byte[] Interesting = [0x00, 0x01, 0x7F, 0x80, 0xFE, 0xFF];

    public static byte[] Mutate(byte[] seed, Random random, int maxChanges = 8, int? focusLength = null)
    {
        var data = new List<byte>(seed);
        int changes = 1 + random.Next(maxChanges);
        // A cut at offset 0 empties the list, and the loop must then stop because no byte is left
        // to edit.
        for (int c = 0; c < changes && data.Count > 0; c++)
        {
            // Most changes land in the first bytes, where headers and directories are.
            int span = focusLength is int focus && random.Next(4) != 0 ? Math.Min(focus, data.Count) : data.Count;
            int at = random.Next(span);
            switch (random.Next(7))
            {
                case 0:
                    // Flipping one bit always alters the byte, while the next two cases may write
                    // the value already there.
                    data[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    data[at] = Interesting[random.Next(Interesting.Length)];
                    break;
                case 2:
                    data[at] = (byte)random.Next(256);
                    break;
                case 3:
                    for (int k = 0; k < 4 && at + k < data.Count; k++)
                    {
                        data[at + k] = random.Next(2) == 0 ? (byte)0xFF : (byte)random.Next(256);
                    }
                    break;
                case 4:
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 5:
                    var noise = new byte[1 + random.Next(32)];
                    random.NextBytes(noise);
                    data.InsertRange(at, noise);
                    break;
                default:
                    int from = random.Next(data.Count);
                    // Bounded by the room after both offsets, so the copy never grows the data:
                    // with 100 bytes, from 90 and at 50, at most 10 are copied.
                    int length = Math.Min(1 + random.Next(64), Math.Min(data.Count - from, data.Count - at));
                    // Taken out first, so overlapping ranges don't read bytes that were just
                    // overwritten.
                    var copy = data.GetRange(from, length);
                    for (int k = 0; k < length; k++)
                    {
                        data[at + k] = copy[k];
                    }
                    break;
            }
        }
        return [.. data];
    }
}
