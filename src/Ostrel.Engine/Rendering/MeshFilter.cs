namespace Ostrel.Engine;

/// <summary>Holds the mesh its node's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>The node's own mesh: an empty one is made on first access when there is none.</summary>
    public Mesh Mesh
    {
        get => SharedMesh ??= new Mesh { Name = Node.Name + " Mesh" };
        set => SharedMesh = value;
    }
}
