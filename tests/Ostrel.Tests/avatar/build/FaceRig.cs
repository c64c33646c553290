/*
 * Builds the smallest face parts the controllers can work on, without loading a bundle. Renderer
 * gives a node a mesh and materials of its own, Head adds a head controller whose groups index
 * into that mesh, and the weight helpers read the result back. RecordingPart stands in for a part
 * that follows the head and keeps the weights it is sent.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar;

/// <summary>A head node with a one-vertex mesh of plain shapes, laid out in the groups given, and parts that record what they mirror.</summary>
internal static class FaceRig
{
    public static SkinnedMeshRenderer Renderer(SceneNode node, int shapeCount, int materials = 1)
    {
        var mesh = new Mesh { Name = node.Name };
        mesh.SetVertices(new[] { Vector3.Zero });
        for (int s = 0; s < shapeCount; s++)
        {
            // One delta per vertex, hence a single one; the shape reaches it in full at weight
            // 100.
            mesh.AddBlendShapeFrame("shape" + s, 100f, [Vector3.UnitX]);
        }

        SkinnedMeshRenderer renderer = node.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.SharedMaterials = Enumerable.Range(0, materials).Select(_ => new Material(new Shader("Unlit"))).ToArray();
        return renderer;
    }

    public static AvatarHeadController Head(params BlendGroup[] groups)
    {
        var node = new SceneNode("head");
        // The end index is inclusive, so a layout whose last group ends at 9 needs 10 shapes. At
        // least one group is required, as Max throws on an empty array.
        SkinnedMeshRenderer renderer = Renderer(node, groups.Max(g => g.endIndex) + 1);
        AvatarHeadController head = node.AddComponent<AvatarHeadController>();
        head.headRenderer = renderer;
        head.blendGroupsMap = groups.ToDictionary(g => g.groupType);
        return head;
    }

    /// <summary>The generated head's layout.</summary>
    public static AvatarHeadController GeneratedLayoutHead() => Head(AvatarShapeLayout.HeadBlendGroups());

    public static float[] Weights(SkinnedMeshRenderer renderer) =>
        Enumerable.Range(0, renderer.SharedMesh!.BlendShapeCount).Select(renderer.GetBlendShapeWeight).ToArray();

    /// <summary>
    /// The offset counts from the group's start: start 5 and offset 2 read shape 7. It isn't
    /// checked against the group's end.
    /// </summary>
    public static float Weight(AvatarHeadController head, AvatarBlendGroupType group, int offset = 0) =>
        head.headRenderer!.GetBlendShapeWeight(head.blendGroupsMap![group].startIndex + offset);

    public sealed class RecordingPart(AvatarBlendPartName name) : IAvatarBlendSync
    {
        /// <summary>
        /// Keyed by group and offset, so a repeated call overwrites the value and the last one sent
        /// remains.
        /// </summary>
        public readonly Dictionary<(AvatarBlendGroupType Group, int Offset), float> Weights = new();
        public bool Valid = true;

        public AvatarBlendPartName GetBlendSyncName() => name;

        public bool IsBlendShapeValid() => Valid;

        public void SetBlendShapeWeight(IReadOnlyDictionary<AvatarBlendGroupType, BlendGroup> parentMap, AvatarBlendGroupType blendGroupType,
            int blendIndexOffset, float value) => Weights[(blendGroupType, blendIndexOffset)] = value;
    }
}
