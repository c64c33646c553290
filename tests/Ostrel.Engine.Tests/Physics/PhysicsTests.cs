/*
 * Checks ray and sphere casts against box, sphere, capsule and mesh colliders placed along the +Z
 * axis. Most tests build nodes with the Box and Panel helpers, cast the shared Forward ray from
 * the origin, and compare names, order and distances with values worked out by hand. Colliders
 * live in static engine state, so the constructor and Dispose reset the runtime; without that,
 * nodes from one test would be hit in another. Hits are expected nearest first, with one hit for
 * each collider.
 */
using System.Numerics;

namespace Ostrel.Engine.Tests;

public sealed class PhysicsTests : IDisposable
{
    private static readonly Ray Forward = new(Vector3.Zero, Vector3.UnitZ);

    public PhysicsTests() => EngineRuntime.Reset(new ManualClock());

    public void Dispose() => EngineRuntime.Reset(new ManualClock());

    [Fact]
    public void LayerMasksChooseWhatIsHit()
    {
        Box("world", 5f);
        Box("curved", 7f, layer: 8);
        // Nearest of the three, so a cast that wrongly included this layer would return it first.
        Box("ignored", 3f, layer: Physics.IgnoreRaycastLayer);

        Assert.Equal(["world", "curved"], Cast(Forward, Physics.DefaultRaycastLayers));
        Assert.Equal(["curved"], Cast(Forward, 1 << 8));
        // -261 is ~(4 + 256), which means all layers except 2 and 8. Adding 1 << 2 brings back the
        // ignored layer but still leaves out "curved".
        Assert.Equal(["ignored", "world"], Cast(Forward, -261 | (1 << 2)));
        Assert.Equal(["world"], Cast(Forward, -261));
        // Without a mask the ignored layer is skipped too: the result is "world" at 5, not
        // "ignored" at 3.
        Assert.True(Physics.Raycast(Forward, out RaycastHit nearest));
        Assert.Equal("world", nearest.Node!.Name);
        // The box is one unit deep and centred at 5, so its near face is at 4.5.
        Assert.Equal(4.5f, nearest.Distance, 1e-4f);
        Assert.Equal(new Vector3(0f, 0f, 4.5f), nearest.Point);
        Assert.True(EngineMath.Approximately(-Vector3.UnitZ, nearest.Normal));
    }

    [Fact]
    public void MeshCollidersAreHitOnlyFromTheirFront()
    {
        MeshCollider panel = Panel("panel", 10f);

        Assert.True(Physics.Raycast(Forward, out RaycastHit hit));
        Assert.Same(panel, hit.Collider);
        Assert.Equal(10f, hit.Distance, 1e-4f);
        Assert.True(EngineMath.Approximately(-Vector3.UnitZ, hit.Normal));

        // The same panel seen from z = 20 looking back: its triangles face -Z, so from behind the
        // ray passes through.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0f, 0f, 20f), -Vector3.UnitZ), out _));

        // Turned half round, the same panel faces away from the origin.
        panel.Transform.Rotation = EngineMath.EulerToQuaternion(0f, 180f, 0f);
        Assert.False(Physics.Raycast(Forward, out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0f, 0f, 20f), -Vector3.UnitZ), out hit));
        Assert.Equal(10f, hit.Distance, 1e-4f);
    }

    [Fact]
    public void TriangleIndicesCountOnlyTriangleSubMeshes()
    {
        var node = new SceneNode("sub-meshes");
        Mesh mesh = TestMeshes.Quad(6f);
        Mesh front = TestMeshes.Quad(5f);
        // The second quad's vertices are appended after the first four, so its corners are 4 to 7.
        mesh.SetVertices(mesh.Vertices.Concat(front.Vertices).ToArray());
        mesh.SubMeshCount = 3;
        mesh.SetTriangles(new[] { 0, 1, 3, 0, 3, 2 }, 0);
        // Six line indices would make two triangles if they were counted. They must not shift the
        // numbering: the first sub-mesh has triangles 0 and 1, and the third has 2 and 3.
        mesh.SetIndices(new[] { 0, 1, 1, 3, 3, 2 }, MeshTopology.Lines, 1);
        mesh.SetTriangles(new[] { 4, 5, 7, 4, 7, 6 }, 2);
        node.AddComponent<MeshCollider>().SharedMesh = mesh;

        Assert.True(Physics.Raycast(Forward, out RaycastHit rayHit));
        Assert.Equal(5f, rayHit.Distance, 1e-4f);
        Assert.InRange(rayHit.TriangleIndex, 2, 3);

        RaycastHit sphereHit = Assert.Single(Physics.SphereCastAll(Forward, 0.1f));
        // The sphere touches the quad one radius before its centre gets there: 5 - 0.1 = 4.9.
        Assert.Equal(4.9f, sphereHit.Distance, 1e-3f);
        Assert.InRange(sphereHit.TriangleIndex, 2, 3);
    }

    [Fact]
    public void EachColliderReportsOnlyItsNearestHit()
    {
        var node = new SceneNode("two layers");
        Mesh mesh = TestMeshes.Quad(6f);
        Mesh front = TestMeshes.Quad(5f);
        mesh.SetVertices(mesh.Vertices.Concat(front.Vertices).ToArray());
        // The farther quad at 6 comes first in the index list, so returning the first triangle
        // that is hit, instead of the nearest, would give 0 or 1.
        mesh.Triangles = [0, 1, 3, 0, 3, 2, 4, 5, 7, 4, 7, 6];
        node.AddComponent<MeshCollider>().SharedMesh = mesh;
        Box("box", 8f);

        var results = new RaycastHit[4];
        int count = Physics.RaycastNonAlloc(Forward, results, 100f, Physics.AllLayers);

        Assert.Equal(2, count);
        Assert.Equal("two layers", results[0].Node!.Name);
        Assert.Equal(5f, results[0].Distance, 1e-4f);
        Assert.InRange(results[0].TriangleIndex, 2, 3);
        Assert.Equal("box", results[1].Node!.Name);

        // With room for one hit, the buffer must hold the nearest one and the count must be 1, not
        // the number of colliders on the ray.
        var single = new RaycastHit[1];
        Assert.Equal(1, Physics.RaycastNonAlloc(Forward, single, 100f, Physics.AllLayers));
        Assert.Equal("two layers", single[0].Node!.Name);
        // The nearest surface is at 5, just beyond the limit of 4.9.
        Assert.Equal(0, Physics.RaycastNonAlloc(Forward, results, 4.9f, Physics.AllLayers));
    }

    [Fact]
    public void DisabledCollidersAndInactiveNodesAreNotHit()
    {
        Box("disabled", 3f).Enabled = false;
        Box("inactive", 4f).Node.SetActive(false);
        var parent = new SceneNode("parent");
        Box("inactive parent", 5f).Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // Destroys only the mesh; the collider stays on an active node and has to cope with a
        // shared mesh that is gone.
        EngineRuntime.Destroy(Panel("destroyed mesh", 8f).SharedMesh);
        Box("visible", 9f);

        Assert.Equal(["visible"], Cast(Forward, Physics.AllLayers));
    }

    /// <summary>
    /// Distances to shapes centred at z = 5. The sphere's radius is scaled by the largest axis, so
    /// 1 becomes 2 and the hit is at 3. The capsule along the ray has half its height, 2, in front
    /// of its centre. The box turned by 45 degrees shows an edge, half a diagonal (about 0.707)
    /// before the centre. The scaled box is 2 deep, which gives 5 - 1 = 4.
    /// </summary>
    public static TheoryData<string, float> ShapeDistances => new()
    {
        { "sphere", 4f },
        { "scaled sphere", 3f },
        { "capsule lying across", 4.5f },
        { "capsule along the ray", 3f },
        { "turned box", 5f - MathF.Sqrt(0.5f) },
        { "scaled box", 4f },
    };

    [Theory]
    [MemberData(nameof(ShapeDistances))]
    public void ShapesAreHitWhereTheirSurfaceIs(string shape, float expected)
    {
        var node = new SceneNode(shape);
        node.Transform.Position = new Vector3(0f, 0f, 5f);
        switch (shape)
        {
            case "sphere":
                node.AddComponent<SphereCollider>().Radius = 1f;
                break;
            case "scaled sphere":
                node.AddComponent<SphereCollider>().Radius = 1f;
                node.Transform.LocalScale = new Vector3(1f, 2f, 0.5f);
                break;
            case "capsule lying across":
                CapsuleCollider across = node.AddComponent<CapsuleCollider>();
                // Direction picks the capsule's long axis: 0 is X, across the ray, so only the
                // radius counts; 2, used below, is Z.
                across.Direction = 0;
                break;
            case "capsule along the ray":
                CapsuleCollider along = node.AddComponent<CapsuleCollider>();
                along.Direction = 2;
                along.Height = 4f;
                break;
            case "turned box":
                node.AddComponent<BoxCollider>();
                node.Transform.Rotation = EngineMath.EulerToQuaternion(0f, 45f, 0f);
                break;
            case "scaled box":
                node.AddComponent<BoxCollider>();
                node.Transform.LocalScale = new Vector3(1f, 1f, 2f);
                break;
        }

        Assert.True(Physics.Raycast(Forward, out RaycastHit hit));
        Assert.Equal(expected, hit.Distance, 1e-4f);
        Assert.True(EngineMath.Approximately(Forward.GetPoint(expected), hit.Point));
        // A limit just short of the surface must give no hit.
        Assert.False(Physics.Raycast(Forward, out _, expected - 0.01f));
        // A ray that starts inside the shape does not hit it on the way out.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0f, 0f, 5f), Vector3.UnitZ), out _));
    }

    [Fact]
    public void SphereCastsTouchEverythingTheSphereSweepsPast()
    {
        Box("ahead", 5f);
        // This box begins at x = 0.4, within the sphere's radius of 0.5. The next one begins at
        // 0.6 and is passed by.
        Box("grazed", 8f).Transform.Position = new Vector3(0.9f, 0f, 8f);
        Box("missed", 8f).Transform.Position = new Vector3(1.1f, 0f, 8f);
        Panel("panel", 10f);
        Box("behind", -5f);
        var sphere = new SceneNode("around the origin").AddComponent<SphereCollider>();
        // Already touching the sphere at its starting point, so it is reported with distance 0 and
        // comes first.
        sphere.Transform.Position = new Vector3(0f, 0.6f, 0f);

        RaycastHit[] hits = Physics.SphereCastAll(Forward, 0.5f, 20f, Physics.AllLayers);

        Assert.Equal(["around the origin", "ahead", "grazed", "panel"], hits.Select(hit => hit.Node!.Name));
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(4f, hits[1].Distance, 1e-4f);
        Assert.Equal(new Vector3(0f, 0f, 4.5f), hits[1].Point);
        Assert.Equal(9.5f, hits[3].Distance, 1e-4f);
        // The contact is on the box's edge, 0.4 to the side of the path. The sphere's centre is
        // then sqrt(0.25 - 0.16) = 0.3 before the face at 7.5, so the distance is 7.2.
        Assert.Equal(7.5f - MathF.Sqrt(0.25f - 0.16f), hits[2].Distance, 1e-3f);

        // Into a buffer: the same hits in the same order, and a short buffer keeps the nearest.
        var buffer = new RaycastHit[8];
        int count = Physics.SphereCastNonAlloc(Forward, 0.5f, buffer, 20f, Physics.AllLayers);
        Assert.Equal(hits.Select(hit => hit.Node!.Name), buffer.Take(count).Select(hit => hit.Node!.Name));
        var two = new RaycastHit[2];
        Assert.Equal(2, Physics.SphereCastNonAlloc(Forward, 0.5f, two, 20f, Physics.AllLayers));
        Assert.Equal(["around the origin", "ahead"], two.Select(hit => hit.Node!.Name));
        // A negative radius finds nothing and does not throw.
        Assert.Equal(0, Physics.SphereCastNonAlloc(Forward, -1f, buffer, 20f, Physics.AllLayers));
    }

    /// <summary>
    /// Returns the names of the hit nodes in the order the cast wrote them. The buffer holds eight
    /// hits, so a scene with more colliders on the ray needs a larger one.
    /// </summary>
    private static string[] Cast(Ray ray, int layerMask)
    {
        var results = new RaycastHit[8];
        int count = Physics.RaycastNonAlloc(ray, results, 1000f, layerMask);
        return results.Take(count).Select(hit => hit.Node!.Name).ToArray();
    }

    /// <summary>
    /// The position is the box's centre, so a ray along +Z reaches it half a unit earlier.
    /// </summary>
    private static BoxCollider Box(string name, float z, int layer = 0)
    {
        var node = new SceneNode(name) { Layer = layer };
        node.Transform.Position = new Vector3(0f, 0f, z);
        return node.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The quad has no depth and faces -Z, towards the origin, so a ray along +Z reaches it at
    /// exactly z.
    /// </summary>
    private static MeshCollider Panel(string name, float z)
    {
        var node = new SceneNode(name);
        node.Transform.Position = new Vector3(0f, 0f, z);
        MeshCollider collider = node.AddComponent<MeshCollider>();
        collider.SharedMesh = TestMeshes.Quad();
        return collider;
    }
}
