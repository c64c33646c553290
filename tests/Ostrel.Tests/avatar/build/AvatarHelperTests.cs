/*
 * Covers the static helpers for searching transform trees, naming attach bones, converting units,
 * estimating memory and copying directories. The tree tests build small hierarchies with Tree and
 * Node and compare the transforms found by reference or by name. The memory tests measure a mesh
 * through the same helper they check, so they hold no fixed mesh size. The directory test works in
 * a temporary folder on the real file system.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar;

public class AvatarHelperTests
{
    public AvatarHelperTests()
    {
        EngineRuntime.Reset(new ManualClock());
        LW.Instance.Mode = LW.LogMode.Immediate;
    }

    [Fact]
    public void FindRecursiveTestsEveryDirectChildBeforeAnyGrandchildAndNeverTheRoot()
    {
        // The root bears the searched name too, so a search that tested its starting point would
        // return the root.
        Transform root = Tree("target", ("a", "target-grand"), ("b", null));
        // This match is three levels down in the first branch, while the next one is two levels
        // down in the second. A depth-first walk would meet this one first; the expected result
        // shows that nearer levels win.
        Transform deep = Node("target", root.GetChild(0).GetChild(0));
        Transform direct = Node("target", root.GetChild(1));
        Assert.Same(direct, AvatarHelper.FindRecursive(root, "target"));
        Assert.NotSame(deep, AvatarHelper.FindRecursive(root, "target"));
        // The downward search leaves out its starting node, whereas the upward search below
        // accepts it, as the last assertion shows.
        Assert.Null(AvatarHelper.FindRecursive(root.GetChild(1), "b"));
        Assert.Null(AvatarHelper.FindRecursive(root, ""));
        Assert.Same(root.GetChild(1), AvatarHelper.FindParentRecursive(direct, "b"));
        Assert.Same(direct, AvatarHelper.FindParentRecursive(direct, "target"));
    }

    [Fact]
    public void PatternSearchesMatchAnywhereIgnoringCaseInPreOrder()
    {
        Transform root = Tree("root", ("EyeL", null), ("Brow", "eyes_fx"));
        var results = new List<Transform>();
        var eye = new Regex("eye", RegexOptions.IgnoreCase);
        AvatarHelper.GetTransformsInHierarchyMatching(root, eye, results, recursive: true, includeRoot: false);
        // "Brow" does not match but its child does, so the walk has to go on below nodes that fail
        // the pattern.
        Assert.Equal(["EyeL", "eyes_fx"], results.Select(t => t.Node.Name).ToArray());
        Assert.Equal("eyes_fx", AvatarHelper.GetFirstTransformInHierarchyMatching(root, new Regex("fx", RegexOptions.IgnoreCase), true, false)?.Node.Name);
        // Without recursion the search stops at the direct children, and "eyes_fx" is a
        // grandchild.
        Assert.Null(AvatarHelper.GetFirstTransformInHierarchyMatching(root, new Regex("fx"), recursive: false, includeRoot: true));
    }

    /// <summary>
    /// The eyes and eyebrows have a bone per side and the head has one; hair and beard have no
    /// attach bone here and give null.
    /// </summary>
    [Theory]
    [InlineData(AvatarHelper.SkeletonHeadAttachBone.Head, true, "c:head_attach_pos")]
    [InlineData(AvatarHelper.SkeletonHeadAttachBone.HeadEyes, true, "c:eye_l_attach_pos")]
    [InlineData(AvatarHelper.SkeletonHeadAttachBone.HeadEyes, false, "c:eye_r_attach_pos")]
    [InlineData(AvatarHelper.SkeletonHeadAttachBone.HeadEyebrows, false, "c:brow_r_attach_pos")]
    [InlineData(AvatarHelper.SkeletonHeadAttachBone.Hair, true, null)]
    [InlineData(AvatarHelper.SkeletonHeadAttachBone.Beard, false, null)]
    public void HeadAttachBoneNames(AvatarHelper.SkeletonHeadAttachBone part, bool left, string? expected) =>
        Assert.Equal(expected, AvatarHelper.GetHeadAttachBoneName(part, left));

    [Fact]
    public void ConversionsAndMemoryTotals()
    {
        Assert.Equal(1f, AvatarHelper.BytesToMB(1048576));
        // Stopwatch.Frequency is the number of ticks in a second, so the result is 1000 ms on any
        // machine.
        Assert.Equal(1000.0, AvatarHelper.TicksToTimeMs(Stopwatch.Frequency), 6);
        // A texture size of -1 means no figure is known and must not enter the sum: 10 + 20 is 30,
        // not 29. A real size of 5 gives 35.
        Assert.Equal(30, new AvatarHelper.SceneNodeMemoryInfo { meshSize = 10, shaderSize = 20, textureSizeEditorOnly = -1 }.totalSizeInBytes);
        Assert.Equal(35, new AvatarHelper.SceneNodeMemoryInfo { meshSize = 10, shaderSize = 20, textureSizeEditorOnly = 5 }.totalSizeInBytes);
        Assert.Equal(0, AvatarHelper.GetMemoryInfoSlow(null).totalSizeInBytes);
        Assert.Equal(Vector3Zero, AvatarHelper.SafeNormalize(System.Numerics.Vector3.Zero));
    }

    [Fact]
    public void MemoryIsSummedOverTheTreeWithAMaterialPerNodeThatUsesIt()
    {
        var root = new SceneNode("root");
        var material = new Material(new Shader("Unlit"));
        var mesh = new MeshData("box");
        mesh.AddBox(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, Color.White);
        Mesh shared = mesh.ToMesh();
        // Two nodes share one mesh and one material. The totals count them once per node, so
        // shared assets are not merged.
        foreach (string name in new[] { "a", "b" })
        {
            var child = new SceneNode(name);
            child.Transform.SetParent(root.Transform);
            child.AddComponent<MeshFilter>().SharedMesh = shared;
            child.AddComponent<MeshRenderer>().SharedMaterial = material;
        }

        AvatarHelper.SceneNodeMemoryInfo info = AvatarHelper.GetMemoryInfoSlow(root);
        Assert.Equal(2 * MeshMemoryOf(shared), info.meshSize);
        Assert.Equal(2 * 256, info.shaderSize);
        Assert.Equal(-1, info.textureSizeEditorOnly);
    }

    [Fact]
    public void CopyDirectoryCopiesTheTreeAndRefusesATargetInsideItsSource()
    {
        string source = Directory.CreateTempSubdirectory("avatar-io").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(source, "sub"));
            File.WriteAllText(Path.Combine(source, "sub", "a.txt"), "hello\nmarker line\n");
            // The copy is a sibling whose path begins with the whole source path. It must be
            // accepted, so the check for a nested target cannot be a bare string prefix test.
            string target = source + "-copy";
            AvatarIO.CopyDirectory(source, target);
            Assert.Equal("hello\nmarker line\n", File.ReadAllText(Path.Combine(target, "sub", "a.txt")));
            // The marker is on the second line of the file, so ^ has to match at the start of a
            // line and not just at the start of the text.
            Assert.Single(AvatarIO.GetFilesRecursivelyAtPath(target, "*.txt", "^marker"));
            Assert.Empty(AvatarIO.GetFilesRecursivelyAtPath(target, "*.txt", "^absent"));
            Directory.Delete(target, recursive: true);

            // Copying a folder into itself could make the copy walk its own output, so nothing at
            // all may be created. A missing folder, checked next, gives an empty list instead of
            // an exception.
            AvatarIO.CopyDirectory(source, Path.Combine(source, "sub", "inner"));
            Assert.False(Directory.Exists(Path.Combine(source, "sub", "inner")));
            Assert.Empty(AvatarIO.GetFilesAtPath(Path.Combine(source, "missing"), "*", null));
        }
        finally
        {
            Directory.Delete(source, recursive: true);
        }
    }

    private static readonly System.Numerics.Vector3 Vector3Zero = System.Numerics.Vector3.Zero;

    /// <summary>
    /// Measures the mesh alone on a single node, giving the unit that the tree total must be a
    /// multiple of.
    /// </summary>
    private static long MeshMemoryOf(Mesh mesh) => AvatarHelper.GetMemoryInfoSlow(Holder(mesh)).meshSize;

    private static SceneNode Holder(Mesh mesh)
    {
        var node = new SceneNode("holder");
        node.AddComponent<MeshFilter>().SharedMesh = mesh;
        return node;
    }

    /// <summary>
    /// Builds a root with children in the given order, each with at most one grandchild; null
    /// leaves the child a leaf. The order matters to the searches, which depend on sibling order.
    /// </summary>
    private static Transform Tree(string rootName, params (string Child, string? Grandchild)[] children)
    {
        var root = new SceneNode(rootName).Transform;
        foreach ((string child, string? grandchild) in children)
        {
            Transform made = Node(child, root);
            if (grandchild is not null)
            {
                Node(grandchild, made);
            }
        }

        return root;
    }

    private static Transform Node(string name, Transform parent)
    {
        var node = new SceneNode(name);
        node.Transform.SetParent(parent);
        return node.Transform;
    }
}
