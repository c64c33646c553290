using System.Runtime.CompilerServices;
namespace Ostrel.UI.Core;

/// <summary>
/// Pairs the new children of an element with the old ones they take over, by component type and name, marking each
/// pair through the elements' diff partners. Scratch of the UI system thread.
/// </summary>
internal sealed class KlintUISiblingMatcher
{
    // Below this many old-times-new siblings a linear search pairs them faster than the index.
    private const int IndexedMatchingThreshold = 64;

    private readonly Dictionary<SiblingKey, int> siblingIndex = new();
    private readonly List<int> nextSiblingWithSameKey = new();

    private readonly record struct SiblingKey(Type ComponentType, string Name);

    /// <summary>
    /// Pairs every new sibling with the first unpaired old sibling of the same type and name, in list order, so
    /// that siblings sharing a name each keep a node of their own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PairSiblings(List<KlintUIElement> oldList, List<KlintUIElement> newList)
    {
        if (oldList.Count == 0)
        {
            return;
        }
        if (oldList.Count * newList.Count <= IndexedMatchingThreshold)
        {
            foreach (var item in newList)
            {
                var n = (KlintUISystem.KlintUISystemElement)item;
                foreach (var oldItem in oldList)
                {
                    var o = (KlintUISystem.KlintUISystemElement)oldItem;
                    if (o.diffPartner == null && !o.diffInvalidated && o.Matches(n))
                    {
                        o.diffPartner = n;
                        n.diffPartner = o;
                        break;
                    }
                }
            }
            return;
        }

        // An index from (type, name) to the first old sibling with that key, each chained to the next one.
        siblingIndex.Clear();
        nextSiblingWithSameKey.Clear();
        for (int i = 0; i < oldList.Count; i++)
        {
            nextSiblingWithSameKey.Add(-1);
        }
        for (int i = oldList.Count - 1; i >= 0; i--)
        {
            var o = (KlintUISystem.KlintUISystemElement)oldList[i];
            if (o.diffInvalidated)
            {
                continue;
            }
            var key = new SiblingKey(o.componentType, o.name);
            nextSiblingWithSameKey[i] = siblingIndex.TryGetValue(key, out int head) ? head : -1;
            siblingIndex[key] = i;
        }
        foreach (var item in newList)
        {
            var n = (KlintUISystem.KlintUISystemElement)item;
            var key = new SiblingKey(n.componentType, n.name);
            if (!siblingIndex.TryGetValue(key, out int index))
            {
                continue;
            }
            var o = (KlintUISystem.KlintUISystemElement)oldList[index];
            o.diffPartner = n;
            n.diffPartner = o;
            int next = nextSiblingWithSameKey[index];
            if (next < 0)
            {
                siblingIndex.Remove(key);
            }
            else
            {
                siblingIndex[key] = next;
            }
        }
        siblingIndex.Clear();
        nextSiblingWithSameKey.Clear();
    }
}
