using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>Estimates of the memory a mesh and a material hold, from their channel sizes.</summary>
internal static class MeshMemory
{
    /// <summary>A material's own record: shader link, keywords and a handful of properties.</summary>
    public const long MaterialSize = 256;

    public static long SizeOf(Mesh mesh)
    {
        long vertices = mesh.VertexCount;
        long size = vertices * 12 + mesh.NormalData.Length * 12L + mesh.ColorData.Length * 16L + mesh.IndexData.Length * 4L;
        for (int channel = 0; channel < Mesh.UvChannelCount; channel++)
        {
            size += mesh.UvData(channel).Length * 16L;
        }

        size += mesh.BoneWeightData.Length * 32L + mesh.BindposeData.Length * 64L;
        for (int shape = 0; shape < mesh.BlendShapeCount; shape++)
        {
            size += mesh.GetBlendShapeFrameCount(shape) * vertices * 24;
        }

        return size;
    }
}
