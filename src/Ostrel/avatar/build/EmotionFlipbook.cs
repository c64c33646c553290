using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>The frame sequence of an emotion's mask flipbook: the enter frames, the loop frames, then enter backwards.</summary>
internal static class EmotionFlipbook
{
    /// <summary>
    /// The flipbook and frame at step <paramref name="step"/> (already within the cycle): enter, then loop when given,
    /// then the enter frames backwards; without a loop the enter frames ping-pong.
    /// </summary>
    public static (Texture[] Book, int Frame) At(Texture[] enter, Texture[]? loop, int step)
    {
        int n = enter.Length;
        int m = loop?.Length ?? 0;
        int k = step;
        if (k < n)
        {
            return (enter, k);
        }

        if (loop is { Length: > 0 })
        {
            k -= n;
            return k < m ? (loop, k) : (enter, Math.Max(0, n - 1 - (k - m)));
        }

        if (k >= 2 * n - 1)
        {
            k %= 2 * n - 1;
        }

        if (k >= n)
        {
            k = Math.Max(0, 2 * n - 2 - k);
        }

        return (enter, k);
    }

    /// <summary>Steps in one cycle: loop frames plus the enter frames twice.</summary>
    public static int Total(Texture[] enter, Texture[]? loop) => (loop?.Length ?? 0) + 2 * enter.Length;

    /// <summary>The step of a position, truncated and wrapped into the cycle.</summary>
    public static int Step(float position, int total)
    {
        if (total <= 0)
        {
            return 0;
        }

        int k = (int)position % total;
        return k < 0 ? k + total : k;
    }
}
