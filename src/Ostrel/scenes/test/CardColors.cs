using Ostrel.Engine;

namespace Ostrel.Scenes.Test;

/// <summary>
/// Card colours of the recycler-list scene, made on demand: asking for an index at or past the end adds one random
/// colour; an index still past the end then answers grey until the list catches up. Drawn colours never change.
/// </summary>
public sealed class CardColors(Random random)
{
    public static readonly Color Pending = new(0.5f, 0.5f, 0.5f, 1f);

    private readonly List<Color> colors = new();
    private readonly object colorsLock = new();

    public int Count
    {
        get
        {
            lock (colorsLock)
            {
                return colors.Count;
            }
        }
    }

    public Color Get(int index)
    {
        lock (colorsLock)
        {
            if (index >= colors.Count)
            {
                colors.Add(new Color((float)random.NextDouble() * 0.7f, (float)random.NextDouble() * 0.25f, (float)random.NextDouble(), 1f));
            }
            return index >= 0 && index < colors.Count ? colors[index] : Pending;
        }
    }
}
