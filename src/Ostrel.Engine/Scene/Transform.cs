/*
 * Stores a node's local placement and derives its world matrix, rotation and scale on demand.
 * Setters write local values and call MarkDirty, which flags the subtree; reading a world value
 * calls EnsureWorld, which brings the ancestors up to date first and caches the result. SetParent
 * and SetParentOfAll change the hierarchy: they move the transform between the children lists and
 * the root list in EngineRuntime, set the parent link, then refresh active states and notify.
 * Position passes through the virtual GetLocalPosition and SetLocalPosition, so a subclass can
 * store it in its own way.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ostrel.Engine;

/// <summary>A node's placement: local position, rotation and scale relative to its parent, and its ordered children.</summary>
public class Transform : Component
{
    /// <summary>
    /// Mirrors the parent links: a transform with a parent is listed in that parent's children, one
    /// without is listed in EngineRuntime.RootTransforms. The list order is the sibling order.
    /// </summary>
    private readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    /// <summary>
    /// When this is true, the descendants are dirty too, since a child can become clean only after
    /// its parent has. MarkDirty relies on this to stop early.
    /// </summary>
    private bool worldDirty = true;
    // Marks used by a batched re-parenting while it runs.
    private bool leavingParent;
    /// <summary>
    /// Set on an old parent once it is listed in OldParents, so that it is listed once however many
    /// children leave it.
    /// </summary>
    private bool losingChildren;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 lossyScale = Vector3.One;

    public Transform? Parent
    {
        get => parent;
        // Keeps the world placement; call SetParent with keepWorld false to keep the local values.
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor, or this transform when it has no parent.</summary>
    public Transform Root
    {
        get
        {
            var current = this;
            while (current.parent is not null)
            {
                current = current.parent;
            }

            return current;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    internal List<Transform> Children => children;

    /// <summary>Enumerates the direct children in sibling order; do not re-parent while enumerating.</summary>
    public List<Transform>.Enumerator GetEnumerator() => children.GetEnumerator();

    public Vector3 LocalPosition
    {
        get => GetLocalPosition();
        set
        {
            SetLocalPosition(value);
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Normalised so that scaling errors do not build up in the matrix and in products down
            // the hierarchy.
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // Converts the world point into the parent's space. Under an unrotated parent at (10, 0,
        // 0) with scale 2, setting (14, 0, 0) stores the local position (2, 0, 0).
        set => LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return worldRotation;
        }
        // The world rotation is parent * local, so the local one is the parent's inverse * world;
        // the order of the factors matters.
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>The world scale as the product of the local scales up the hierarchy.</summary>
    public Vector3 LossyScale
    {
        get
        {
            EnsureWorld();
            return lossyScale;
        }
    }

    public Vector3 EulerAngles
    {
        get => EngineMath.QuaternionToEuler(Rotation);
        set => Rotation = EngineMath.EulerToQuaternion(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => EngineMath.QuaternionToEuler(localRotation);
        set => LocalRotation = EngineMath.EulerToQuaternion(value);
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // Roll is not kept: the rotation is rebuilt from the direction with the world Y axis as
        // up.
        set => Rotation = EngineMath.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix: a local point p maps to the world as <c>Vector3.Transform(p, LocalToWorldMatrix)</c>.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return localToWorld;
        }
    }

    /// <summary>
    /// A matrix without an inverse, for example one with a zero scale on an axis, gives the
    /// identity, so points then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public int SiblingIndex
    {
        get => parent is null ? EngineRuntime.RootIndexOf(this) : parent.children.IndexOf(this);
        set => SetSiblingIndex(value);
    }

    /// <summary>
    /// The index is the final position, because the transform is removed before it is inserted.
    /// Moving A to 2 in A, B, C, D gives B, C, D and then B, C, A, D. No notification is sent.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        var siblings = parent is null ? EngineRuntime.RootTransforms : parent.children;
        var current = siblings.IndexOf(this);
        // A transform missing from its list, as after Detach, has no place to move from.
        if (current < 0)
        {
            return;
        }

        index = Math.Clamp(index, 0, siblings.Count - 1);
        if (index == current)
        {
            return;
        }

        siblings.RemoveAt(current);
        siblings.Insert(index, this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// SetSiblingIndex clamps this to the last valid index.
    /// </summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Applies scale, rotation and translation. With scale 2 at (10, 0, 0) and no rotation, (1, 0,
    /// 0) becomes (12, 0, 0) here, (2, 0, 0) in TransformVector and (1, 0, 0) in
    /// TransformDirection.
    /// </summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>
    /// Uses the rotation alone, so the length is kept whatever the scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Applies scale and rotation but no translation, as suits an offset between two points.
    /// </summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    /// <summary>Turns the transform so its forward points at the target, its up towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - Position;
        // Closer than about 1e-6 units the direction is meaningless, so the rotation stays as it
        // was.
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = EngineMath.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>
    /// Starts at the transform itself, so a transform counts as its own child; SetParent relies on
    /// this to refuse a transform as its own parent.
    /// </summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var current = this; current is not null; current = current.parent)
        {
            if (current == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Finds a descendant by a path of child names ("a/b/c"), inactive ones included; null when absent.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        var remaining = path.AsSpan();
        while (remaining.Length > 0)
        {
            var slash = remaining.IndexOf('/');
            var segment = slash < 0 ? remaining : remaining[..slash];
            remaining = slash < 0 ? ReadOnlySpan<char>.Empty : remaining[(slash + 1)..];
            // Empty segments are skipped, so "a//b" and "/a/b" act like "a/b", and an empty path
            // returns this transform.
            if (segment.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            // The first child with the name is taken and there is no way back: with two children
            // named "a", "a/b" fails if only the second has a "b".
            foreach (var child in current.children)
            {
                if (segment.SequenceEqual(child.Node.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the scene root), as the last child.
    /// With <paramref name="keepWorld"/> the world position, rotation and scale stay; otherwise the local values do.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (IsDestroyed || newParent == parent)
        {
            return;
        }

        // A descendant as parent would close a loop, and walks up the parents such as Root would
        // never end.
        if (newParent is not null && (newParent.IsDestroyed || newParent.IsChildOf(this)))
        {
            EngineRuntime.Log(LogKind.Error, $"Cannot parent \"{Name}\" under \"{newParent.Name}\": it is destroyed or a descendant.");
            return;
        }

        // The world values are read before the parent changes, as they depend on it. The local
        // worldRotation hides the cached field of that name.
        var worldPosition = Vector3.Zero;
        var worldRotation = Quaternion.Identity;
        var worldScale = Vector3.One;
        if (keepWorld)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        var oldParent = parent;
        // Read before the move, while Root still leads to the old tree; a node that becomes a root
        // inherits the value.
        var wasPersistent = Root.Node.Persistent;
        // Has to come before the parent field is assigned, because Detach uses that field to pick
        // the list to remove from.
        Detach();
        parent = newParent;
        if (newParent is null)
        {
            EngineRuntime.RootTransforms.Add(this);
            Node.Persistent = wasPersistent;
        }
        else
        {
            newParent.children.Add(this);
            Node.Persistent = false;
        }

        MarkDirty();
        if (keepWorld)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            // Dividing by the new parent's scale undoes what EnsureWorld will multiply in: world
            // scale 6 under parent scale 2 gives local scale 3.
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
        }

        // Runs once links and placement are in their new state, so components switched by it, and
        // then the listeners, see the finished move.
        Node.RefreshActiveInHierarchy();
        EngineRuntime.NotifyParentChanged(this);
        if (oldParent is not null)
        {
            EngineRuntime.NotifyChildrenChanged(oldParent);
        }

        if (newParent is not null)
        {
            EngineRuntime.NotifyChildrenChanged(newParent);
        }
    }

    /// <summary>
    /// Moves every transform of the list under <paramref name="newParent"/>, in list order, with the same result as
    /// <see cref="SetParent"/> called for each in turn; but each old parent's child list is compacted once instead of
    /// searched per move, and each old parent and the new parent hear of their changed children once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SetParentOfAll(List<Transform> transforms, Transform newParent, bool keepWorld = true)
    {
        ArgumentNullException.ThrowIfNull(transforms);
        ArgumentNullException.ThrowIfNull(newParent);
        if (newParent.IsDestroyed)
        {
            EngineRuntime.Log(LogKind.Error, $"Cannot parent under the destroyed \"{newParent.Name}\".");
            return;
        }

        var moving = BatchScratch.Moving;
        var worlds = BatchScratch.Worlds;
        var oldParents = BatchScratch.OldParents;
        bool fromRoot = false;
        foreach (var transform in transforms)
        {
            // The leavingParent mark also filters duplicates: a transform listed twice is moved at
            // its first place, as the second SetParent call would do nothing.
            if (transform.IsDestroyed || transform.parent == newParent || transform.leavingParent)
            {
                continue;
            }

            // Refuses the new parent itself and its ancestors, so the accepted moves do not alter
            // the chain above the new parent.
            if (newParent.IsChildOf(transform))
            {
                EngineRuntime.Log(LogKind.Error, $"Cannot parent \"{transform.Name}\" under \"{newParent.Name}\": it is destroyed or a descendant.");
                continue;
            }

            transform.leavingParent = true;
            moving.Add(transform);
            // World values are taken before anything moves, so a listed child of another listed
            // transform keeps its own placement. The default entry keeps the indexes in line with
            // moving.
            worlds.Add(keepWorld ? (transform.Position, transform.Rotation, transform.LossyScale) : default);
            if (transform.parent is null)
            {
                // The root list belongs to no transform that could carry a mark, so a flag records
                // that it needs compacting.
                fromRoot = true;
            }
            else if (!transform.parent.losingChildren)
            {
                transform.parent.losingChildren = true;
                oldParents.Add(transform.parent);
            }
        }

        try
        {
            foreach (var oldParent in oldParents)
            {
                RemoveLeaving(oldParent.children);
            }

            if (fromRoot)
            {
                RemoveLeaving(EngineRuntime.RootTransforms);
            }

            var toLocal = keepWorld ? newParent.WorldToLocalMatrix : default;
            // Holds the inverse of the parent's world rotation, ready to multiply with each world
            // rotation below.
            var parentRotation = keepWorld ? Quaternion.Inverse(newParent.Rotation) : default;
            var parentScale = keepWorld ? newParent.LossyScale : default;
            for (var i = 0; i < moving.Count; i++)
            {
                var transform = moving[i];
                transform.leavingParent = false;
                transform.parent = newParent;
                // Appending in list order makes the moved transforms the last children, in the
                // order given.
                newParent.children.Add(transform);
                transform.Node.Persistent = false;
                // The values below are written without the public setters, so this call does the
                // marking for them.
                transform.MarkDirty();
                if (keepWorld)
                {
                    var (position, rotation, scale) = worlds[i];
                    transform.SetLocalPosition(Vector3.Transform(position, toLocal));
                    transform.localRotation = Quaternion.Normalize(parentRotation * rotation);
                    transform.localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
                }

                transform.Node.RefreshActiveInHierarchy();
                EngineRuntime.NotifyParentChanged(transform);
            }

            // Old parents are told after all transforms have moved, so a listener finds the
            // children lists complete.
            foreach (var oldParent in oldParents)
            {
                oldParent.losingChildren = false;
                EngineRuntime.NotifyChildrenChanged(oldParent);
            }

            if (moving.Count > 0)
            {
                EngineRuntime.NotifyChildrenChanged(newParent);
            }
        }
        finally
        {
            // Also runs when code called in the try block throws, so that no mark lingers to make
            // a later call skip a transform, and the shared lists are empty for the next batch.
            foreach (var transform in moving)
            {
                transform.leavingParent = false;
            }

            foreach (var oldParent in oldParents)
            {
                oldParent.losingChildren = false;
            }

            moving.Clear();
            worlds.Clear();
            oldParents.Clear();
        }
    }

    /// <summary>Drops the transforms marked as leaving from a child list in one pass, keeping the others' order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RemoveLeaving(List<Transform> list)
    {
        // Counts the items kept so far and is the slot for the next one. With B and D marked in A,
        // B, C, D, A stays at 0, C moves to 1, and the last two entries are cut.
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (!item.leavingParent)
            {
                list[kept++] = item;
            }
        }

        list.RemoveRange(kept, list.Count - kept);
    }

    // Main thread only, like every change of the hierarchy.
    private static class BatchScratch
    {
        /// <summary>
        /// These lists are reused between calls to save allocations, and SetParentOfAll empties
        /// them when it ends.
        /// </summary>
        public static readonly List<Transform> Moving = new();
        /// <summary>
        /// Parallel to Moving: entry i is the world placement of transform i.
        /// </summary>
        public static readonly List<(Vector3 Position, Quaternion Rotation, Vector3 Scale)> Worlds = new();
        public static readonly List<Transform> OldParents = new();
    }

    /// <summary>Removes this transform from its parent's children or from the root list, without notifying anyone.</summary>
    internal void Detach()
    {
        // The parent field is left as it is; the caller then assigns it or calls
        // ClearParentAfterDetach.
        if (parent is null)
        {
            EngineRuntime.RootTransforms.Remove(this);
        }
        else
        {
            parent.children.Remove(this);
        }
    }

    internal void ClearParentAfterDetach() => parent = null;

    /// <summary>Takes over another transform's place, values and children (a node switching to a rect transform).</summary>
    internal void TakeOver(Transform previous)
    {
        parent = previous.parent;
        // Goes through the virtual pair because the two transforms may be of different types that
        // store position differently.
        SetLocalPosition(previous.GetLocalPosition());
        localRotation = previous.localRotation;
        localScale = previous.localScale;
        var siblings = parent is null ? EngineRuntime.RootTransforms : parent.children;
        var index = siblings.IndexOf(previous);
        if (index >= 0)
        {
            // Takes the same slot, so the sibling order does not change.
            siblings[index] = this;
        }

        children.AddRange(previous.children);
        previous.children.Clear();
        foreach (var child in children)
        {
            // A new transform starts dirty, so MarkDirty would not reach the children: their anchors may now
            // refer to a rect where there was none.
            child.parent = this;
            child.MarkDirty();
        }

        MarkDirty();
    }

    /// <summary>Copies the local placement of another transform (instantiation).</summary>
    internal virtual void CopyPlacementFrom(Transform source)
    {
        // Between equal types the raw field means the same and can be copied; otherwise the
        // position is read and written through the virtual methods.
        if (source.GetType() == GetType())
        {
            localPosition = source.localPosition;
        }
        else
        {
            SetLocalPosition(source.GetLocalPosition());
        }

        localRotation = source.localRotation;
        localScale = source.localScale;
        MarkDirty();
    }

    internal virtual Vector3 GetLocalPosition() => localPosition;

    internal virtual void SetLocalPosition(Vector3 value) => localPosition = value;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void MarkDirty()
    {
        // An already dirty transform has dirty descendants, so the walk can stop; repeated setters
        // without a read in between cost almost nothing.
        if (worldDirty)
        {
            return;
        }

        worldDirty = true;
        foreach (var child in children)
        {
            child.MarkDirty();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EnsureWorld()
    {
        if (!worldDirty)
        {
            return;
        }

        // With row vectors the leftmost factor applies first: scale, rotation, translation, then
        // the parent's matrix. Scale 2 at (10, 0, 0) takes (1, 0, 0) to (12, 0, 0), and a parent
        // at (0, 5, 0) takes that to (12, 5, 0).
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(GetLocalPosition());
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            // Reading the parent's properties runs its own EnsureWorld, so the recursion climbs
            // until it meets a clean ancestor or the root.
            localToWorld = local * parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            // Multiplied axis by axis, without regard to rotations between the levels.
            lossyScale = parent.LossyScale * localScale;
        }

        worldDirty = false;
    }

    /// <summary>
    /// A zero parent scale cannot be undone, so the world value is kept as the local one instead of
    /// producing infinity or NaN.
    /// </summary>
    private static float Divide(float value, float by) => by == 0f ? value : value / by;
}
