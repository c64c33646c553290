using System.Numerics;
using System.Text.Json.Nodes;
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// Simulated strands for a generated hair: chains of bones hanging from an arc around the back of the head, a ribbon
/// mesh skinned to them, and the simulation's settings (two wind waves, an authored "neck" collider). Positions are
/// in the hair part's frame, which sits on "c:head_attach_pos". Every strand root turns its bones' local −x down.
/// </summary>
public static class HairStrandContent
{
    /// <summary>The index, in the hair catalogue, of the hair that carries strands.</summary>
    public const int HairIndex = 2;

    /// <summary>The bone the hair part is worn on.</summary>
    public const string HairBone = "c:head_attach_pos";

    public const string StrandsNodeName = "strands";
    public const int StrandCount = 16;
    public const int BonesPerStrand = 6;
    public const float BoneLength = 0.04f;

    private const float ArcRadius = 0.12f;
    private const float ArcHalfAngle = 1.2f;
    private const float RootHeight = 0.15f;
    private const float RibbonHalfWidth = 0.018f;

    /// <summary>Strand roots turned so that a bone's local −x points down.</summary>
    private static readonly Quaternion Hanging = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    public static string RootName(int strand) => $"strand_{strand:00}";

    public static string BoneName(int strand, int bone) => $"strand_{strand:00}_{bone}";

    /// <summary>
    /// The joints of the ribbons' skin: the "strands" node itself, then for each strand its root and its bones from
    /// the root down.
    /// </summary>
    public static IReadOnlyList<AvatarSkeletonLayout.Joint> Joints()
    {
        var joints = new List<AvatarSkeletonLayout.Joint> { new(StrandsNodeName, null, Vector3.Zero, Quaternion.Identity) };
        for (int s = 0; s < StrandCount; s++)
        {
            Vector3 root = RootPosition(s);
            joints.Add(new AvatarSkeletonLayout.Joint(RootName(s), StrandsNodeName, root, Hanging));
            for (int b = 0; b < BonesPerStrand; b++)
            {
                string parent = b == 0 ? RootName(s) : BoneName(s, b - 1);
                joints.Add(new AvatarSkeletonLayout.Joint(BoneName(s, b), parent, root - new Vector3(0f, BoneLength * (b + 1), 0f), Hanging));
            }
        }

        return joints;
    }

    /// <summary>One two-sided ribbon per strand, a row of vertices at every joint and one at the tip.</summary>
    public static MeshData Ribbons(string name, Color color)
    {
        var mesh = new MeshData(name);
        Color tip = Color.Lerp(color, Color.White, 0.25f);
        for (int s = 0; s < StrandCount; s++)
        {
            float angle = Angle(s);
            Vector3 across = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * RibbonHalfWidth;
            Vector3 outward = new(MathF.Sin(angle), 0f, -MathF.Cos(angle));
            Vector3 root = RootPosition(s);
            int firstJoint = 1 + s * (BonesPerStrand + 1);
            int rows = BonesPerStrand + 2;
            foreach (Vector3 normal in new[] { outward, -outward })
            {
                int first = mesh.Positions.Count;
                for (int row = 0; row < rows; row++)
                {
                    float t = row / (float)(rows - 1);
                    Vector3 centre = root - new Vector3(0f, BoneLength * row, 0f);
                    int joint = firstJoint + Math.Min(row, BonesPerStrand);
                    Vector3 half = across * (1f - 0.5f * t);
                    foreach (float side in new[] { -1f, 1f })
                    {
                        mesh.Positions.Add(centre + half * side);
                        mesh.Normals.Add(normal);
                        mesh.Colors.Add(Color.Lerp(color, tip, t));
                        mesh.Uvs.Add(new Vector2((side + 1f) / 2f, 1f - t));
                        mesh.Bones.Add(joint);
                    }
                }

                for (int row = 0; row + 1 < rows; row++)
                {
                    int a = first + row * 2, b = a + 1, c = a + 2, d = a + 3;
                    bool outwardFirst = Vector3.Dot(Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]), normal) > 0f;
                    mesh.SubMeshes[0].AddRange(outwardFirst ? [a, b, c, b, d, c] : [a, c, b, b, c, d]);
                }
            }
        }

        return mesh;
    }

    /// <summary>
    /// The "strands" node of the hair template: the ribbons (bound to the bones by name once worn), the bone chains
    /// and the simulation.
    /// </summary>
    public static JsonObject StrandsNode(string ribbonsModel)
    {
        var roots = new JsonArray();
        var chains = new JsonArray();
        for (int s = 0; s < StrandCount; s++)
        {
            roots.Add(StrandsNodeName + "/" + RootName(s));
            JsonObject? below = null;
            for (int b = BonesPerStrand - 1; b >= 0; b--)
            {
                var bone = new JsonObject { ["name"] = BoneName(s, b), ["position"] = new JsonArray(-BoneLength, 0f, 0f) };
                if (below is not null)
                {
                    bone["children"] = new JsonArray(below);
                }

                below = bone;
            }

            Vector3 root = RootPosition(s);
            chains.Add(new JsonObject
            {
                ["name"] = RootName(s),
                ["position"] = new JsonArray(root.X, root.Y, root.Z),
                ["rotation"] = new JsonArray(Hanging.X, Hanging.Y, Hanging.Z, Hanging.W),
                ["children"] = new JsonArray(below),
            });
        }

        return new JsonObject
        {
            ["name"] = StrandsNodeName,
            ["gltf"] = ribbonsModel,
            ["gltfMeshesOnly"] = true,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Avatar2ProcHair",
                ["fields"] = new JsonObject
                {
                    ["m_strandRoots"] = new JsonObject { ["nodes"] = roots },
                    ["m_gravity"] = 2f,
                    ["m_angSpring"] = 0.5f,
                    ["m_windScalar"] = 1f,
                    ["m_windParams"] = new JsonArray(
                        Wind(heading: 20f, wavelength: 0.35f, speed: 1.1f, amplitude: 0.25f, baseline: 0.05f),
                        Wind(heading: 200f, wavelength: 0.12f, speed: 2.3f, amplitude: 0.1f, baseline: 0f)),
                    ["m_colDefs"] = new JsonArray(new JsonObject
                    {
                        ["m_name"] = "neck",
                        ["m_parentConstraintName"] = "c:neck1",
                        ["m_type"] = "Capsule",
                        ["m_size"] = new JsonArray(0.06f, 0.06f),
                        ["m_offset"] = new JsonArray(-0.05f, 0f, 0f),
                        ["m_rotation"] = new JsonArray(0f, 90f, 0f),
                    }),
                },
            }),
            ["children"] = chains,
        };
    }

    private static JsonObject Wind(float heading, float wavelength, float speed, float amplitude, float baseline) => new()
    {
        ["m_heading"] = heading,
        ["m_wavelength"] = wavelength,
        ["m_speed"] = speed,
        ["m_amplitude"] = amplitude,
        ["m_baseline"] = baseline,
    };

    private static float Angle(int strand) => -ArcHalfAngle + 2f * ArcHalfAngle * strand / (StrandCount - 1);

    private static Vector3 RootPosition(int strand)
    {
        float angle = Angle(strand);
        return new Vector3(MathF.Sin(angle) * ArcRadius, RootHeight, -MathF.Cos(angle) * ArcRadius);
    }
}
