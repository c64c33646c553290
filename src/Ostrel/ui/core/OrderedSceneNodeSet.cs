using Ostrel.Engine;

namespace Ostrel.UI.Core;

/// <summary>A set of scene nodes that enumerates in insertion order. One thread only.</summary>
public sealed class OrderedSceneNodeSet
{
    private readonly List<SceneNode> order;
    private readonly HashSet<SceneNode> members;

    public OrderedSceneNodeSet(int capacity)
    {
        order = new List<SceneNode>(capacity);
        members = new HashSet<SceneNode>(capacity, ReferenceEqualityComparer.Instance);
    }

    public int Count => order.Count;

    public SceneNode this[int index] => order[index];

    public bool Contains(SceneNode node) => members.Contains(node);

    public bool Add(SceneNode node)
    {
        if (!members.Add(node))
        {
            return false;
        }
        order.Add(node);
        return true;
    }

    public void Clear()
    {
        order.Clear();
        members.Clear();
    }

    /// <summary>Drops every node that <paramref name="other"/> holds, keeping the order of the rest.</summary>
    public void RemoveAllIn(OrderedSceneNodeSet other)
    {
        if (other.Count == 0)
        {
            return;
        }
        int kept = 0;
        for (int i = 0; i < order.Count; i++)
        {
            SceneNode node = order[i];
            if (other.Contains(node))
            {
                members.Remove(node);
            }
            else
            {
                order[kept++] = node;
            }
        }
        order.RemoveRange(kept, order.Count - kept);
    }

    /// <summary>Appends the nodes of <paramref name="other"/> in its order, skipping those already held.</summary>
    public void AddAll(OrderedSceneNodeSet other)
    {
        for (int i = 0; i < other.Count; i++)
        {
            Add(other[i]);
        }
    }

    public List<SceneNode>.Enumerator GetEnumerator() => order.GetEnumerator();
}
