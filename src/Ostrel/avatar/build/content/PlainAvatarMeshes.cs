/*
 * Builds the avatar's body, head and worn parts as boxes and quads, together with the blend shapes
 * that deform them. A method adds its geometry first, keeps the first vertex index each call
 * returns, then describes shapes as vertex ranges: 24 per box, 4 per quad. Geometry must be
 * complete before shapes are added, because a delta array is sized to the vertex count at that
 * moment. Head, Eye, Eyebrow and Beard hand a motion function to AddHeadShapes, which walks one
 * shared layout so their shapes agree in name and order.
 */
using System.Numerics;
using Ostrel.Engine;
using T = Ostrel.Avatar.AvatarBlendGroupType;

namespace Ostrel.Avatar;

/// <summary>
/// The generated avatar's meshes, made of boxes and quads. Body and head are in the skeleton's rest space and skinned
/// by its joints; the parts are in the space of the head attach point they are worn on.
/// </summary>
public static class PlainAvatarMeshes
{
    /// <summary>
    /// Heights in the parts are relative to this point: hair starting at y 0.19 meets the top of
    /// the skull at 1.62 + 0.19 = 1.81.
    /// </summary>
    public static readonly Vector3 HeadAttach = new(0f, 1.62f, 0f);

    private static readonly Color Skin = new(0.93f, 0.78f, 0.66f, 1f);
    private static readonly Color Shirt = new(0.92f, 0.92f, 0.92f, 1f);
    private static readonly Color Trousers = new(0.16f, 0.2f, 0.36f, 1f);
    private static readonly Color MouthInside = new(0.25f, 0.05f, 0.05f, 1f);
    private static readonly Color Lip = new(0.8f, 0.5f, 0.48f, 1f);

    private static int Joint(string name) => AvatarSkeletonLayout.IndexOf[name];

    public static MeshData Body()
    {
        var mesh = new MeshData("body_000");
        mesh.AddBox(new Vector3(-0.1f, 0.48f, 0f), new Vector3(0.12f, 0.96f, 0.14f), Trousers, Joint("c:pelvis"));
        mesh.AddBox(new Vector3(0.1f, 0.48f, 0f), new Vector3(0.12f, 0.96f, 0.14f), Trousers, Joint("c:pelvis"));
        // The torso boxes stack edge to edge, with borders at y 1.08, 1.20 and 1.32 and the chest
        // ending at 1.46. Changing one height or centre opens a gap unless its neighbours move
        // too.
        int waist = mesh.AddBox(new Vector3(0f, 1.015f, 0f), new Vector3(0.3f, 0.13f, 0.19f), Trousers, Joint("c:pelvis"));
        int belly = mesh.AddBox(new Vector3(0f, 1.14f, 0f), new Vector3(0.3f, 0.12f, 0.19f), Shirt, Joint("c:spine1"));
        int ribs = mesh.AddBox(new Vector3(0f, 1.26f, 0f), new Vector3(0.32f, 0.12f, 0.2f), Shirt, Joint("c:spine2"));
        int chest = mesh.AddBox(new Vector3(0f, 1.39f, 0f), new Vector3(0.34f, 0.14f, 0.21f), Shirt, Joint("c:spine3"));
        // The ratio repeats the chest box's height and width from the line above and must change
        // with them.
        MarkDecalFace(mesh, chest, 0.14f / 0.34f);
        mesh.AddBox(new Vector3(0f, 1.52f, 0f), new Vector3(0.08f, 0.1f, 0.08f), Skin, Joint("c:neck1"));
        var hands = new List<int>();
        foreach ((string side, float sign) in new[] { ("_L", -1f), ("_R", 1f) })
        {
            // Along x the arm runs without gaps: upper arm 0.17 to 0.45, lower arm 0.45 to 0.70,
            // hand 0.70 to 0.82. The upper arm starts at the chest's side, half of 0.34.
            mesh.AddBox(new Vector3(sign * 0.31f, 1.42f, 0f), new Vector3(0.28f, 0.08f, 0.08f), Shirt, Joint("c:armUpper" + side));
            mesh.AddBox(new Vector3(sign * 0.575f, 1.42f, AvatarSkeletonLayout.HandForward / 2f), new Vector3(0.25f, 0.065f, 0.065f), Skin, Joint("c:armLower" + side));
            hands.Add(mesh.AddBox(new Vector3(sign * 0.76f, 1.42f, 0.005f + AvatarSkeletonLayout.HandForward), new Vector3(0.12f, 0.025f, 0.08f), Skin, Joint("c:hand" + side)));
        }

        Vector3 axis = new(0f, 1.2f, 0f);
        void Pair(T group, int first, int count, Vector3 pivot, Vector3 narrow, Vector3 wide)
        {
            mesh.AddScaleShape($"{group}_0", first, count, pivot, narrow);
            mesh.AddScaleShape($"{group}_1", first, count, pivot, wide);
        }

        // The range of 96 vertices covers waist, belly, ribs and chest, which works only because
        // those four boxes are added one after another. Y is not scaled, so the pivot's height has
        // no effect.
        Pair(T.BodyGirth_ModGlobal0, waist, 24 * 4, axis, new Vector3(0.9f, 1f, 0.9f), new Vector3(1.15f, 1f, 1.15f));
        Pair(T.BodyChest_ModGlobal0, chest, 24, new Vector3(0f, 1.39f, 0f), new Vector3(1f, 1f, 0.85f), new Vector3(1f, 1f, 1.2f));
        Pair(T.BodyWaist_ModGlobal0, belly, 24, new Vector3(0f, 1.14f, 0f), new Vector3(0.9f, 1f, 0.9f), new Vector3(1.15f, 1f, 1.2f));
        // One shape must resize both hands, each about its own pivot, since a shared pivot would
        // also slide them along x. The left hand's deltas are added first, then the entry is
        // replaced by their sum with the right hand's.
        mesh.AddScaleShape($"{T.BodyHands_ModGlobal0}_0", hands[0], 24, new Vector3(-0.76f, 1.42f, AvatarSkeletonLayout.HandForward), new Vector3(0.85f));
        mesh.Shapes[^1] = (mesh.Shapes[^1].Name, Merge(mesh.Shapes[^1].Deltas, ScaleDeltas(mesh, hands[1], 24, new Vector3(0.76f, 1.42f, AvatarSkeletonLayout.HandForward), new Vector3(0.85f))));
        mesh.AddScaleShape($"{T.BodyHands_ModGlobal0}_1", hands[0], 24, new Vector3(-0.76f, 1.42f, AvatarSkeletonLayout.HandForward), new Vector3(1.2f));
        mesh.Shapes[^1] = (mesh.Shapes[^1].Name, Merge(mesh.Shapes[^1].Deltas, ScaleDeltas(mesh, hands[1], 24, new Vector3(0.76f, 1.42f, AvatarSkeletonLayout.HandForward), new Vector3(1.2f))));
        _ = ribs;
        return mesh;
    }

    /// <summary>The head: skull, nose, a dark mouth behind the lower lip (which the open visemes move down) and the upper lip.</summary>
    /// <summary>
    /// Marks the box's front (+z) face as the T-shirt decal's: its vertex alpha carries the face's height over its
    /// width, which the body shader reads to keep the decal square.
    /// </summary>
    private static void MarkDecalFace(MeshData mesh, int box, float heightOverWidth)
    {
        // AddBox emits its faces as +x, −x, +y, −y, +z, −z, so +z is face 4 and owns vertices box
        // + 16 to box + 19.
        const int FrontFace = 4;
        for (int i = box + 4 * FrontFace; i < box + 4 * FrontFace + 4; i++)
        {
            mesh.Colors[i] = mesh.Colors[i] with { A = heightOverWidth };
        }
    }

    /// <summary>
    /// The face is layered in front of the skull's surface at z 0.1: mouth at 0.101, lips at 0.103.
    /// At rest the lower lip spans y 1.594 to 1.622 and hides the mouth, 1.599 to 1.621. HeadVis_AA
    /// lowers the lip by 0.026, so its top drops to 1.596 and the whole mouth shows.
    /// </summary>
    public static MeshData Head()
    {
        var mesh = new MeshData("head_000");
        int headBone = Joint("c:head");
        int skull = mesh.AddBox(new Vector3(0f, 1.69f, 0f), new Vector3(0.18f, 0.24f, 0.2f), Skin, headBone);
        int nose = mesh.AddBox(new Vector3(0f, 1.655f, 0.11f), new Vector3(0.03f, 0.04f, 0.03f), Skin, headBone);
        int mouth = mesh.AddQuad(new Vector3(0f, 1.61f, 0.101f), new Vector3(0.03f, 0f, 0f), new Vector3(0f, 0.011f, 0f), Vector3.UnitZ, MouthInside, headBone);
        int lowerLip = mesh.AddQuad(new Vector3(0f, 1.608f, 0.103f), new Vector3(0.036f, 0f, 0f), new Vector3(0f, 0.014f, 0f), Vector3.UnitZ, Lip, headBone);
        int upperLip = mesh.AddQuad(new Vector3(0f, 1.627f, 0.103f), new Vector3(0.034f, 0f, 0f), new Vector3(0f, 0.005f, 0f), Vector3.UnitZ, Lip, headBone);
        _ = mouth;
        // HeadShapeMotion looks regions up by these keys. The mouth has no entry, so no shape
        // moves it and the lip can uncover it.
        var regions = new Dictionary<string, (int First, int Count, Vector3 Pivot)>
        {
            ["skull"] = (skull, 24, new Vector3(0f, 1.69f, 0f)),
            ["nose"] = (nose, 24, new Vector3(0f, 1.655f, 0.11f)),
            ["lowerLip"] = (lowerLip, 4, new Vector3(0f, 1.608f, 0.103f)),
            ["upperLip"] = (upperLip, 4, new Vector3(0f, 1.627f, 0.103f)),
        };
        AddHeadShapes(mesh, (group, offset) => HeadShapeMotion(group, offset, regions, mesh));
        return mesh;
    }

    /// <summary>
    /// The pupil sits at z 0.0052 × size, just ahead of the white's front face at 0.005 × size, so
    /// it is not buried or coplanar. No bone is given, so the mesh stays unskinned. HeadGlobal
    /// shapes lift the pupil by 0.0015 per step, whatever the size.
    /// </summary>
    public static MeshData Eye(string name, Color iris, float size)
    {
        var mesh = new MeshData(name);
        mesh.AddBox(Vector3.Zero, new Vector3(0.03f, 0.02f, 0.01f) * size, new Color(0.97f, 0.97f, 0.97f, 1f));
        int pupil = mesh.AddQuad(new Vector3(0f, 0f, 0.0052f * size), new Vector3(0.006f * size, 0f, 0f), new Vector3(0f, 0.006f * size, 0f), Vector3.UnitZ, iris);
        AddHeadShapes(mesh, (group, offset) => group == T.HeadGlobal ? (pupil, 4, new Vector3(0f, 0.0015f * (offset + 1), 0f)) : null);
        return mesh;
    }

    public static MeshData Eyebrow(string name, float thickness)
    {
        var mesh = new MeshData(name);
        int bar = mesh.AddBox(Vector3.Zero, new Vector3(0.035f, 0.006f * thickness, 0.006f), new Color(0.3f, 0.2f, 0.12f, 1f));
        // The range test relies on the numeric order of the enum. The group's value modulo 3 picks
        // the motion: remainder 0 lowers the brow by 0.002, 1 leaves it still and 2 raises it by
        // 0.002.
        AddHeadShapes(mesh, (group, offset) => group is >= T.HeadAnim_Grin and <= T.HeadAnim_Smile
            ? (bar, 24, new Vector3(0f, 0.002f * ((int)group % 3 - 1), 0f))
            : null);
        return mesh;
    }

    public static MeshData Hair(string name, float height, float length, Color color)
    {
        var mesh = new MeshData(name);
        // Half the height is added to the centre, so the cap's underside stays at 0.19 and a
        // larger height grows upward only. The back panel below hangs from the same level, and its
        // rear face lines up with the cap's at z −0.12.
        int cap = mesh.AddBox(new Vector3(0f, 0.19f + height / 2f, -0.01f), new Vector3(0.2f, height, 0.22f), color);
        mesh.AddBox(new Vector3(0f, 0.19f - length / 2f, -0.105f), new Vector3(0.19f, length, 0.03f), color);
        foreach ((string shape, int index) in AvatarShapeLayout.ShapeNames(AvatarShapeLayout.Compact(AvatarShapeLayout.HairGroups)).Select((n, i) => (n, i)))
        {
            // Shapes widen the cap alone, by 1 to 4 percent in a repeating cycle: index 5 gives
            // 1.02. The back panel does not move.
            mesh.AddScaleShape(shape, cap, 24, new Vector3(0f, 0.19f, 0f), new Vector3(1f + 0.01f * (index % 4 + 1), 1f, 1f));
        }

        return mesh;
    }

    public static MeshData Beard(string name, float length, Color color)
    {
        var mesh = new MeshData(name);
        // The top edge stays at y −0.035 for any length, because half the length cancels out; the
        // bottom lies at −0.065 − length.
        int chin = mesh.AddBox(new Vector3(0f, -0.05f - length / 2f, 0.092f), new Vector3(0.15f, 0.03f + length, 0.03f), color);
        // Uses the same drop as the head's lower lip for this viseme, so beard and lip move
        // together.
        AddHeadShapes(mesh, (group, offset) => group == T.HeadVis_AA ? (chin, 24, new Vector3(0f, -0.026f, 0f)) : null);
        return mesh;
    }

    /// <summary>Glasses: the frame in sub-mesh 0 and the lenses in sub-mesh 1, for two materials.</summary>
    public static MeshData Glasses(string name, float lensWidth)
    {
        var mesh = new MeshData(name);
        Color frame = new(0.1f, 0.1f, 0.1f, 1f);
        int first = mesh.AddBox(new Vector3(0f, 0.045f, 0.112f), new Vector3(0.02f, 0.004f, 0.004f), frame);
        foreach (float sign in new[] { -1f, 1f })
        {
            // The bridge ends at x ±0.01 and each lens starts there: a lensWidth of 0.05 is
            // centred at 0.035 and spans 0.01 to 0.06. The lens reaches y 0.033 to 0.057,
            // overlapping both rims by 0.001.
            mesh.AddBox(new Vector3(sign * (0.01f + lensWidth / 2f), 0.058f, 0.112f), new Vector3(lensWidth, 0.004f, 0.004f), frame);
            mesh.AddBox(new Vector3(sign * (0.01f + lensWidth / 2f), 0.032f, 0.112f), new Vector3(lensWidth, 0.004f, 0.004f), frame);
            mesh.AddQuad(new Vector3(sign * (0.01f + lensWidth / 2f), 0.045f, 0.113f), new Vector3(lensWidth / 2f, 0f, 0f), new Vector3(0f, 0.012f, 0f), Vector3.UnitZ,
                new Color(0.7f, 0.85f, 0.95f, 1f), subMesh: 1);
        }

        // Counts frame and lens vertices together, so a shape shifts the glasses as a whole,
        // forward by 0.001, 0.002 or 0.003 in turn.
        int count = mesh.Positions.Count - first;
        foreach ((string shape, int index) in AvatarShapeLayout.ShapeNames(AvatarShapeLayout.Compact(AvatarShapeLayout.GlassesGroups)).Select((n, i) => (n, i)))
        {
            mesh.AddShape(shape, first, count, new Vector3(0f, 0f, 0.001f * (index % 3 + 1)));
        }

        return mesh;
    }

    /// <summary>Adds the head's 63 shapes in its layout; a shape the motion gives nothing for moves no vertex.</summary>
    private static void AddHeadShapes(MeshData mesh, Func<T, int, (int First, int Count, Vector3 Delta)?> motion)
    {
        foreach ((T group, int count) in AvatarShapeLayout.HeadGroups)
        {
            for (int offset = 0; offset < count; offset++)
            {
                // A group with a single shape uses its bare name; larger groups append the offset,
                // starting at 0.
                string name = count == 1 ? group.ToString() : $"{group}_{offset}";
                if (motion(group, offset) is { } move)
                {
                    mesh.AddShape(name, move.First, move.Count, move.Delta);
                }
                else
                {
                    // The empty shape is still added so that later shapes keep their index in the
                    // layout.
                    mesh.Shapes.Add((name, new Vector3[mesh.Positions.Count]));
                }
            }
        }
    }

    /// <summary>
    /// Picks the region a head shape moves and how far. Both switches take the first matching arm,
    /// so the lower-lip groups must stay above the sil-to-Smile range in each, and a group moved in
    /// one switch needs checking in the other.
    /// </summary>
    private static (int, int, Vector3)? HeadShapeMotion(T group, int offset, Dictionary<string, (int First, int Count, Vector3 Pivot)> regions, MeshData mesh)
    {
        // Even offsets go toward −x and odd ones toward +x. In the default motion, offsets 2 and
        // up also move y by the same signed amount, so offset 3 gives (0.002, 0.002, 0.001).
        float sign = offset % 2 == 0 ? -1f : 1f;
        (int first, int count, Vector3 _) = group switch
        {
            T.HeadNose or T.HeadNose_ModGlobal0 or T.HeadNose_ModUnique0 => regions["nose"],
            T.HeadLip or T.HeadLip_ModGlobal0 => regions["upperLip"],
            T.HeadVis_AA or T.HeadVis_OH or T.HeadVis_OU or T.HeadVis_EE or T.HeadVis_IH or T.HeadAnim_Shocked => regions["lowerLip"],
            >= T.HeadVis_sil and <= T.HeadAnim_Smile => regions["upperLip"],
            _ => regions["skull"],
        };
        Vector3 delta = group switch
        {
            T.HeadVis_AA => new Vector3(0f, -0.026f, 0f),
            T.HeadVis_OH or T.HeadAnim_Shocked => new Vector3(0f, -0.02f, 0f),
            T.HeadVis_OU or T.HeadVis_EE or T.HeadVis_IH => new Vector3(0f, -0.01f, 0f),
            >= T.HeadVis_sil and <= T.HeadAnim_Smile => new Vector3(0f, 0.002f, 0.001f),
            T.HeadGlobal or T.HeadLip or T.HeadNose => new Vector3(0f, 0.003f * (offset + 1), 0.002f),
            _ => new Vector3(0.002f * sign, offset >= 2 ? 0.002f * sign : 0f, 0.001f),
        };
        _ = mesh;
        return (first, count, delta);
    }

    /// <summary>
    /// Computes scaling deltas without adding a shape, so they can be merged into an existing one.
    /// A vertex 0.06 from the pivot scaled by 0.85 gets −0.009 on that axis. The range must lie
    /// inside the mesh, or indexing throws.
    /// </summary>
    private static Vector3[] ScaleDeltas(MeshData mesh, int first, int count, Vector3 pivot, Vector3 scale)
    {
        var deltas = new Vector3[mesh.Positions.Count];
        for (int i = first; i < first + count; i++)
        {
            deltas[i] = (mesh.Positions[i] - pivot) * (scale - Vector3.One);
        }

        return deltas;
    }

    /// <summary>
    /// Adds deltas vertex by vertex. Zip stops at the shorter array, so both must cover the full
    /// vertex count; for separate ranges the zeros leave each motion unchanged.
    /// </summary>
    private static Vector3[] Merge(Vector3[] a, Vector3[] b) => a.Zip(b, (x, y) => x + y).ToArray();
}
