/*
 * Searches a transform tree by name, path or regular expression, finds the head's attachment
 * bones, adds up mesh and material bytes, and draws a matrix's axes as debug lines. FindRecursive
 * walks level by level, while the regex searches and list builders walk depth first, so the two
 * kinds can pick different nodes when names repeat. GetHeadAttachBone joins the fixed head path to
 * a name from GetHeadAttachBoneName. GetMemoryInfoSlow passes one SceneNodeMemoryInfo down a
 * recursion that adds to it. The class keeps no state that changes.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>Skeleton searches by name, path and pattern, the head's bone path, memory measures and unit conversions.</summary>
public static class AvatarHelper
{
    /// <summary>
    /// Ends with a slash because GetHeadAttachBone appends the bone name directly. The result is
    /// one path for Transform.Find, so the bones must be nested in exactly this order.
    /// </summary>
    public static readonly string SKELETON_HEAD_BASE_PATH = "c:root/c:pelvis/c:spine1/c:spine2/c:spine3/c:neck1/c:head/";

    public enum SkeletonHeadAttachBone
    {
        Head = 0,
        HeadEyes = 1,
        HeadEyebrows = 2,
        Hair = 3,
        Beard = 4,
    }

    /// <summary>Byte counts of a node tree's meshes and materials.</summary>
    public sealed class SceneNodeMemoryInfo
    {
        public long meshSize;
        public long shaderSize;
        /// <summary>
        /// Stays 0 until a renderer with materials is found, then becomes -1, which marks the
        /// texture bytes as not measured.
        /// </summary>
        public long textureSizeEditorOnly;

        /// <summary>
        /// Leaves out the -1 marker, which would otherwise take one byte off the sum: mesh 1000,
        /// shader 200 and texture -1 give 1200.
        /// </summary>
        public long totalSizeInBytes => meshSize + shaderSize + (textureSizeEditorOnly != -1 ? textureSizeEditorOnly : 0);
    }

    /// <summary>The shallowest descendant named exactly <paramref name="name"/>, earlier siblings first; never the root.</summary>
    public static Transform? FindRecursive(Transform? root, string name)
    {
        if (root is null || name.Length == 0)
        {
            return null;
        }

        // A name with a slash is tried as a path first. When that finds nothing, the search below
        // compares the whole string with node names.
        if (name.Contains('/') && root.Find(name) is { } byPath)
        {
            return byPath;
        }

        // One list holds the current level and the other collects its children, so nodes nearer
        // the root are tested first.
        var level = new List<Transform> { root };
        var next = new List<Transform>();
        while (level.Count > 0)
        {
            foreach (Transform parent in level)
            {
                for (int i = 0; i < parent.ChildCount; i++)
                {
                    Transform child = parent.GetChild(i);
                    if (child.Node.Name == name)
                    {
                        return child;
                    }

                    next.Add(child);
                }
            }

            (level, next) = (next, level);
            // After the swap this is the finished level; without clearing it, its nodes would be
            // scanned again.
            next.Clear();
        }

        return null;
    }

    /// <summary>
    /// Climbs from the given node itself towards the top, so the start node can be the result and
    /// the nearest match wins; null when none matches.
    /// </summary>
    public static Transform? FindParentRecursive(Transform? root, string name)
    {
        for (Transform? node = root; node is not null; node = node.Parent)
        {
            if (node.Node.Name == name)
            {
                return node;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends depth first, a parent before its children. The results list is not cleared, so a
    /// caller can collect several trees in one list.
    /// </summary>
    public static void GetTransformsInHierarchy(Transform rootXform, List<Transform> results, bool includeRoot)
    {
        if (includeRoot)
        {
            results.Add(rootXform);
        }

        for (int i = 0; i < rootXform.ChildCount; i++)
        {
            GetTransformsInHierarchy(rootXform.GetChild(i), results, includeRoot: true);
        }
    }

    public static void GetTransformsInHierarchyMatching(Transform rootXform, Regex regex, List<Transform> results, bool recursive, bool includeRoot)
    {
        if (includeRoot && Matches(regex, rootXform))
        {
            results.Add(rootXform);
        }

        for (int i = 0; i < rootXform.ChildCount; i++)
        {
            Transform child = rootXform.GetChild(i);
            if (Matches(regex, child))
            {
                results.Add(child);
            }

            if (recursive)
            {
                // The child was tested just above, so includeRoot is false here; true would add a
                // matching child twice.
                GetTransformsInHierarchyMatching(child, regex, results, recursive: true, includeRoot: false);
            }
        }
    }

    /// <summary>
    /// Depth first: with children A and B, a match deep under A is returned before B itself is
    /// tested.
    /// </summary>
    public static Transform? GetFirstTransformInHierarchyMatching(Transform rootXform, Regex regex, bool recursive, bool includeRoot)
    {
        if (includeRoot && Matches(regex, rootXform))
        {
            return rootXform;
        }

        for (int i = 0; i < rootXform.ChildCount; i++)
        {
            Transform child = rootXform.GetChild(i);
            if (Matches(regex, child))
            {
                return child;
            }

            if (recursive)
            {
                Transform? found = GetFirstTransformInHierarchyMatching(child, regex, recursive: true, includeRoot: true);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Hair and Beard have no attachment bone and give null. The side matters for eyes and eyebrows
    /// but not for the head.
    /// </summary>
    public static string? GetHeadAttachBoneName(SkeletonHeadAttachBone partType, bool isLeftSide) => partType switch
    {
        SkeletonHeadAttachBone.Head => "c:head_attach_pos",
        SkeletonHeadAttachBone.HeadEyes => isLeftSide ? "c:eye_l_attach_pos" : "c:eye_r_attach_pos",
        SkeletonHeadAttachBone.HeadEyebrows => isLeftSide ? "c:brow_l_attach_pos" : "c:brow_r_attach_pos",
        _ => null,
    };

    public static Transform? GetHeadAttachBone(Transform? root, SkeletonHeadAttachBone partType, bool isLeftSide)
    {
        string? name = GetHeadAttachBoneName(partType, isLeftSide);
        return root is null || name is null ? null : root.Find(SKELETON_HEAD_BASE_PATH + name);
    }

    /// <summary>
    /// A null node gives a result with zero counts. The cost grows with the size of the tree, as
    /// the whole of it is walked with component lookups on the way.
    /// </summary>
    public static SceneNodeMemoryInfo GetMemoryInfoSlow(SceneNode? obj)
    {
        var info = new SceneNodeMemoryInfo();
        GetMemoryInfoInternal(obj?.Transform, info);
        return info;
    }

    /// <summary>
    /// Expects Stopwatch ticks, whose length depends on Stopwatch.Frequency, not the 100 ns ticks
    /// of DateTime. At 10,000,000 ticks a second, 25,000 ticks are 2.5 ms.
    /// </summary>
    public static double TicksToTimeMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// A megabyte here is 1 &lt;&lt; 20 = 1,048,576 bytes, so 1,572,864 bytes give 1.5.
    /// </summary>
    public static float BytesToMB(long bytes) => bytes * (1f / (1 << 20));

    public static void DrawDebugBasis(Matrix4x4 mtx, float scale) => DrawDebugBasis(mtx, scale, Color.Red, Color.Green, Color.Blue);

    public static void DrawDebugBasis(Matrix4x4 mtx, float scale, Color colorX, Color colorY, Color colorZ)
    {
        Vector3 origin = mtx.Translation;
        // Transform applies the translation too, so the result is the line's end point. Scaling
        // inside the matrix lengthens the line on top of the scale argument.
        DebugLines.DrawLine(origin, Vector3.Transform(new Vector3(scale, 0, 0), mtx), colorX);
        DebugLines.DrawLine(origin, Vector3.Transform(new Vector3(0, scale, 0), mtx), colorY);
        DebugLines.DrawLine(origin, Vector3.Transform(new Vector3(0, 0, scale), mtx), colorZ);
    }

    /// <summary>The editor's gizmo lines; without an editor they are the same debug lines.</summary>
    public static void DrawGizmoBasis(Matrix4x4 mtx, float scale) => DrawDebugBasis(mtx, scale);

    public static void DrawGizmoBasis(Matrix4x4 mtx, float scale, Color colorX, Color colorY, Color colorZ) =>
        DrawDebugBasis(mtx, scale, colorX, colorY, colorZ);

    /// <summary>The vector scaled to length 1; a zero vector stays zero instead of turning into NaN.</summary>
    public static Vector3 SafeNormalize(Vector3 value)
    {
        float length = value.Length();
        // Lengths up to 1e-12 count as zero, and so does NaN, which fails the comparison. (3, 0,
        // 4) has length 5 and gives (0.6, 0, 0.8).
        return length > 1e-12f ? value / length : Vector3.Zero;
    }

    /// <summary>
    /// IsMatch finds the pattern anywhere in the name; a whole-name match needs ^ and $ in the
    /// pattern.
    /// </summary>
    private static bool Matches(Regex regex, Transform node) => regex.IsMatch(node.Node.Name);

    private static void GetMemoryInfoInternal(Transform? node, SceneNodeMemoryInfo info)
    {
        if (node is null)
        {
            return;
        }

        Mesh? mesh = null;
        Renderer? renderer = null;
        // A skinned renderer takes precedence and supplies both mesh and renderer. Otherwise the
        // filter holds the mesh, and a separate MeshRenderer, which may be absent, holds the
        // materials.
        if (node.Node.GetComponent<SkinnedMeshRenderer>() is { } skinned)
        {
            mesh = skinned.SharedMesh;
            renderer = skinned;
        }
        else if (node.Node.GetComponent<MeshFilter>() is { } filter)
        {
            mesh = filter.SharedMesh;
            renderer = node.Node.GetComponent<MeshRenderer>();
        }

        if (mesh is not null)
        {
            // Counted per node, so a mesh shared by two nodes is added twice.
            info.meshSize += MeshMemory.SizeOf(mesh);
        }

        if (renderer is not null)
        {
            info.shaderSize += renderer.MaterialCount * MeshMemory.MaterialSize;
            if (renderer.MaterialCount > 0)
            {
                info.textureSizeEditorOnly = -1;
            }
        }

        for (int i = 0; i < node.ChildCount; i++)
        {
            GetMemoryInfoInternal(node.GetChild(i), info);
        }
    }
}
