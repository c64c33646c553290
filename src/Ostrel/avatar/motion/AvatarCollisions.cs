using Ostrel.Avatar;
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.Motion;

/// <summary>Gives an assembled avatar capsule paint surfaces around the head, the torso and the lips.</summary>
public static class AvatarCollisions
{
    /// <summary>The physics layer the paint surfaces are on.</summary>
    public const string PaintableLayer = AvatarLayers.PaintCollidersLayerName;

    private const string NodePrefix = "PaintSurface_";

    /// <summary>One paint surface: the bone it follows, its node's name suffix, its local placement and its capsule.</summary>
    public sealed record ColInfo(string m_bone, string m_suffix, Vector3 m_pos, Vector3 m_rot, Vector2 m_size);

    public static readonly IReadOnlyList<ColInfo> s_colInfo =
    [
        new("c:head", "head", new Vector3(-0.133f, 0f, 0f), new Vector3(0f, 0f, 90f), new Vector2(0.125f, 0.35f)),
        new("c:spine1", "spine1", new Vector3(-0.083f, -0.02f, 0f), new Vector3(0f, 0f, 90f), new Vector2(0.14f, 0.63f)),
        new("c:spine3", "spine3", Vector3.Zero, new Vector3(90f, 0f, 0f), new Vector2(0.09f, 0.36f)),
        new("c:head_attach_pos", "lips", new Vector3(0f, 0.031f, 0.14f), new Vector3(0f, 0f, 90f), new Vector2(0.027f, 0.1f)),
    ];

    /// <summary>Names the paint layer, so the colliders go on it rather than layer 0; gaze leaves that layer out.</summary>
    public static int NamePaintableLayer() => AvatarLayers.EnsurePaintCollidersLayer();

    /// <summary>Adds the paint surfaces the avatar under <paramref name="AvatarRoot"/> does not have yet.</summary>
    public static void BuildCollisions(Transform AvatarRoot)
    {
        int layer = EngineRuntime.NameToLayer(PaintableLayer);
        if (layer < 0)
        {
            layer = 0;
        }

        foreach (var info in s_colInfo)
        {
            var bone = AvatarHelper.FindRecursive(AvatarRoot, info.m_bone);
            if (bone is null)
            {
                EngineRuntime.LogWarning($"{AvatarRoot.Root.Name}: collision attachment: couldn't find {info.m_bone} in hierarchy.");
                continue;
            }

            string name = NodePrefix + info.m_suffix;
            if (HasChild(bone, name))
            {
                continue;
            }

            var node = new SceneNode(name) { Layer = layer };
            node.Transform.LocalPosition = info.m_pos;
            node.Transform.LocalRotation = EngineMath.EulerToQuaternion(info.m_rot);
            node.Transform.SetParent(bone, keepWorld: false);
            var capsule = node.AddComponent<CapsuleCollider>();
            capsule.Radius = info.m_size.X;
            capsule.Height = info.m_size.Y;
        }
    }

    private static bool HasChild(Transform bone, string name)
    {
        for (var i = 0; i < bone.ChildCount; i++)
        {
            if (bone.GetChild(i).Name == name)
            {
                return true;
            }
        }

        return false;
    }
}
