/*
 * Keeps keyframes sorted by time and turns a time into a value by finding the two keys around it
 * and blending them. The constructor and the Keys setter go through Sorted, which copies and
 * orders the input, while AddKey and RemoveKey build a new array in the same order. Evaluate
 * depends on that order. Edits replace the array and never write into it, so the reference
 * Evaluate takes stays unchanged while it runs.
 */
namespace Ostrel.Engine;

/// <summary>
/// A curve through keyframes, cubic Hermite between neighbouring keys, held at the first and last key outside them.
/// An infinite tangent on either side of a segment makes it a step that holds the left key's value.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = Sorted(keys);
    }

    /// <summary>A copy of the keys in time order; assigning replaces them all.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set => keys = Sorted(value);
    }

    public int Length => keys.Length;

    public Keyframe this[int index] => keys[index];

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Equal times would divide by zero below, so the curve becomes a single key and valueEnd
        // is ignored.
        if (timeStart == timeEnd)
        {
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        }

        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
        {
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        }

        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Adds a key; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        int index = 0;
        // Stops at the first key that is not earlier, which is both the one to test for a
        // duplicate time and the place to insert.
        while (index < keys.Length && keys[index].Time < key.Time)
        {
            index++;
        }

        if (index < keys.Length && keys[index].Time == key.Time)
        {
            return -1;
        }

        var grown = new Keyframe[keys.Length + 1];
        Array.Copy(keys, 0, grown, 0, index);
        grown[index] = key;
        Array.Copy(keys, index, grown, index + 1, keys.Length - index);
        keys = grown;
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        if (index < 0 || index >= keys.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        var shrunk = new Keyframe[keys.Length - 1];
        Array.Copy(keys, 0, shrunk, 0, index);
        Array.Copy(keys, index + 1, shrunk, index, keys.Length - index - 1);
        keys = shrunk;
    }

    public float Evaluate(float time)
    {
        Keyframe[] k = keys;
        if (k.Length == 0)
        {
            return 0f;
        }

        if (time <= k[0].Time || k.Length == 1)
        {
            return k[0].Value;
        }

        int last = k.Length - 1;
        if (time >= k[last].Time)
        {
            return k[last].Value;
        }

        int right = 1;
        // The time is now strictly between the first and last key, so this stops at the last key
        // at the latest.
        while (k[right].Time < time)
        {
            right++;
        }

        Keyframe a = k[right - 1];
        Keyframe b = k[right];
        float span = b.Time - a.Time;
        if (span <= 0f)
        {
            return b.Value;
        }

        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value;
        }

        // Hermite weights over t in [0, 1]. At t = 0.5 they are 0.5, 0.125, 0.5 and -0.125.
        float t = (time - a.Time) / span;
        float t2 = t * t;
        float t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        // Tangents are slopes per unit of time, so span scales them to t. Linear(0, 0, 2, 4) at
        // time 1 gives 0 + 0.125*2*2 + 0.5*4 - 0.125*2*2 = 2.
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }

    private static Keyframe[] Sorted(Keyframe[]? source)
    {
        if (source is null || source.Length == 0)
        {
            return [];
        }

        var copy = (Keyframe[])source.Clone();
        // Keys with equal times are all kept, and Array.Sort is not stable, so their order among
        // themselves is not guaranteed.
        Array.Sort(copy, static (x, y) => x.Time.CompareTo(y.Time));
        return copy;
    }
}
