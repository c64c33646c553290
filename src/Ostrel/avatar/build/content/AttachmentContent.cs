using System.Numerics;
using System.Text.Json.Nodes;
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// Swinging attachments of the generated bundle: a pair of drop earrings worn on "c:head_attach_pos", each a swing
/// whose bounds come from its own mesh, and a pendant worn on "c:spine3", a chain of beads skinned to its links that
/// the chest keeps in front of the body. Each template's frame is level with the world at rest.
/// </summary>
public static class AttachmentContent
{
    public const string EarringsTemplate = "Attachments/Templates/earrings_000.template";
    public const string PendantTemplate = "Attachments/Templates/pendant_000.template";
    public const string EarringBone = "c:head_attach_pos";
    public const string PendantBone = "c:spine3";
    public const string PendantName = "pendant_000";
    public const string PendantAnchorName = "pendant_anchor";
    public const int PendantLinks = 8;
    public const float PendantLinkLength = 0.02f;
    public const float EarringLength = 0.045f;

    private static readonly Vector3 PendantAnchor = new(0f, 0.11f, 0.115f);
    private static readonly Quaternion Hanging = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    // "c:spine3" turns its child onto local −x (up); the pendant's root turns back to level.
    private static readonly Quaternion LevelOnSpine = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    public static string PendantLinkName(int link) => $"pendant_{link}";

    /// <summary>One earring drop along local −x: a short wire and a bead.</summary>
    public static MeshData Earring(string name)
    {
        var mesh = new MeshData(name);
        var gold = new Color(0.9f, 0.75f, 0.3f, 1f);
        mesh.AddBox(new Vector3(-EarringLength * 0.35f, 0f, 0f), new Vector3(EarringLength * 0.7f, 0.005f, 0.005f), gold);
        mesh.AddBox(new Vector3(-EarringLength * 0.85f, 0f, 0f), new Vector3(EarringLength * 0.35f, 0.02f, 0.02f), new Color(0.2f, 0.6f, 0.9f, 1f));
        return mesh;
    }

    public static JsonObject EarringsNode(string model) => new()
    {
        ["name"] = "earrings_000",
        ["children"] = new JsonArray(EarringNode("earring_L", model, -1f), EarringNode("earring_R", model, 1f)),
    };

    /// <summary>The pendant's skin: the template's root, the anchor, then its links from the top down, in the root's frame.</summary>
    public static IReadOnlyList<AvatarSkeletonLayout.Joint> PendantJoints()
    {
        var joints = new List<AvatarSkeletonLayout.Joint>
        {
            new(PendantName, null, Vector3.Zero, Quaternion.Identity),
            new(PendantAnchorName, PendantName, PendantAnchor, Hanging),
        };
        for (int i = 0; i < PendantLinks; i++)
        {
            string parent = i == 0 ? PendantAnchorName : PendantLinkName(i - 1);
            joints.Add(new AvatarSkeletonLayout.Joint(PendantLinkName(i), parent, PendantAnchor - new Vector3(0f, PendantLinkLength * (i + 1), 0f), Hanging));
        }

        return joints;
    }

    /// <summary>A bead on every link and a larger stone on the last, each skinned to its link.</summary>
    public static MeshData Pendant(string name)
    {
        var mesh = new MeshData(name);
        var silver = new Color(0.85f, 0.85f, 0.9f, 1f);
        for (int i = 0; i < PendantLinks; i++)
        {
            Vector3 at = PendantAnchor - new Vector3(0f, PendantLinkLength * (i + 1), 0f);
            bool last = i == PendantLinks - 1;
            mesh.AddBox(at, last ? new Vector3(0.025f, 0.03f, 0.012f) : new Vector3(0.006f, PendantLinkLength, 0.006f),
                last ? new Color(0.8f, 0.15f, 0.25f, 1f) : silver, bone: i + 2);
        }

        return mesh;
    }

    public static JsonObject PendantNode(string model)
    {
        JsonObject? below = null;
        for (int i = PendantLinks - 1; i >= 0; i--)
        {
            var link = new JsonObject { ["name"] = PendantLinkName(i), ["position"] = new JsonArray(-PendantLinkLength, 0f, 0f) };
            if (below is not null)
            {
                link["children"] = new JsonArray(below);
            }

            below = link;
        }

        return new JsonObject
        {
            ["name"] = PendantName,
            ["rotation"] = new JsonArray(LevelOnSpine.X, LevelOnSpine.Y, LevelOnSpine.Z, LevelOnSpine.W),
            ["gltf"] = model,
            ["gltfMeshesOnly"] = true,
            ["children"] = new JsonArray(new JsonObject
            {
                ["name"] = PendantAnchorName,
                ["position"] = new JsonArray(PendantAnchor.X, PendantAnchor.Y, PendantAnchor.Z),
                ["rotation"] = new JsonArray(Hanging.X, Hanging.Y, Hanging.Z, Hanging.W),
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "Avatar2ProcChain",
                    ["fields"] = new JsonObject
                    {
                        ["m_lockLength"] = true,
                        ["m_colObjs"] = new JsonArray(
                            Sphere("c:spine3", 0.1f),
                            Sphere("c:spine2", 0.1f)),
                    },
                }),
                ["children"] = new JsonArray(below),
            }),
        };
    }

    private static JsonObject Sphere(string bone, float radius) => new()
    {
        ["m_name"] = bone,
        ["m_type"] = "Sphere",
        ["m_size"] = new JsonArray(radius, 0f),
    };

    private static JsonObject EarringNode(string name, string model, float side) => new()
    {
        ["name"] = name,
        ["position"] = new JsonArray(side * 0.095f, -0.005f, 0f),
        ["rotation"] = new JsonArray(Hanging.X, Hanging.Y, Hanging.Z, Hanging.W),
        ["gltf"] = model,
        ["gltfMeshesOnly"] = true,
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "Avatar2ProcAnim",
            ["fields"] = new JsonObject
            {
                ["m_type"] = "Radial",
                ["m_length"] = EarringLength,
                ["m_gravity"] = 20f,
                ["m_kFreq"] = 9f,
                ["m_kDamp"] = 0.35f,
            },
        }),
    };
}
