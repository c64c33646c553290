/*
 * Says whether a sub-mesh's indices form triangles or lines.
 */
namespace Ostrel.Engine;

public enum MeshTopology
{
    Triangles,
    Lines,
}
