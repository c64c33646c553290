/*
 * Checks the mapping between flat panel space and a cylinder around the vertical axis through the
 * origin. TransformVertex sends a flat point onto the cylinder, and InverseTransformRay turns a
 * viewer's ray into a straight one that hits the same spot of the flat panel. The round-trip
 * theory plays one against the other, and the remaining tests fix single values, the rays that
 * have no usable crossing, and the circle intersection helper.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class CurvingMathTests
{
    private const float Radius = 10f;

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Pairs four viewers with four points, 16 cases. The viewers stand inside the cylinder, some
    /// off its axis; x = 25 at radius 10 is 2.5 radians, past a quarter turn and so behind the
    /// origin.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> RoundTripCases()
    {
        var cases = new TheoryData<float, float, float, float, float, float>();
        var viewers = new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 1.6f, 0f), new Vector3(0.5f, 1.2f, -0.3f), new Vector3(-2f, -1f, 3f) };
        var flatPoints = new[] { new Vector2(0f, 0f), new Vector2(-12f, 2f), new Vector2(7.5f, -3f), new Vector2(25f, 4f) };
        foreach (var viewer in viewers)
        {
            foreach (var flat in flatPoints)
            {
                cases.Add(viewer.X, viewer.Y, viewer.Z, flat.X, flat.Y, Radius);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void RayAtTheBentPictureHitsTheSameSpotOfTheFlatPanel(float ox, float oy, float oz, float x, float y, float radius)
    {
        // Depth equal to the radius gives scale 1, so the point lands on the cylinder at its full
        // height.
        var flatPoint = new Vector3(x, y, radius);
        var viewer = new Vector3(ox, oy, oz);
        // Where the curving shader draws that spot of a panel laid out at the cylinder's depth.
        Vector3 seen = CurvingMath.TransformVertex(flatPoint, radius);

        Ray flatRay = CurvingMath.InverseTransformRay(new Ray(viewer, seen - viewer), radius);

        // The mapped ray starts at depth 0 and runs straight along +Z, which is why going one
        // radius along it reaches the panel.
        Assert.Equal(Vector3.UnitZ, flatRay.Direction);
        Assert.Equal(0f, flatRay.Origin.Z);
        AssertClose(flatPoint, flatRay.GetPoint(radius));
    }

    [Fact]
    public void InverseRayMappingCases()
    {
        AssertClose(new Vector3(0f, 1.5f, 0f), CurvingMath.InverseTransformRay(new Ray(new Vector3(0f, 1.5f, 0f), Vector3.UnitZ), Radius).Origin);
        // Looking along +X meets the cylinder a quarter turn round, which unrolls to an arc of 10
        // * pi / 2, about 15.708.
        Assert.Equal(10f * MathF.PI / 2f, CurvingMath.InverseTransformRay(new Ray(Vector3.Zero, Vector3.UnitX), Radius).Origin.X, 3);
        // The ray drops as fast as it advances, so it has fallen 10 by the time it reaches the
        // wall at distance 10.
        Assert.Equal(-10f, CurvingMath.InverseTransformRay(new Ray(Vector3.Zero, new Vector3(0f, -1f, 1f)), Radius).Origin.Y, 3);

        // Starts outside the cylinder and heads away from it, so there is no hit and the ray comes
        // back as it was.
        var away = new Ray(new Vector3(0f, 2f, 20f), new Vector3(0.2f, 0f, 1f));
        Ray unchanged = CurvingMath.InverseTransformRay(away, Radius);
        Assert.Equal(away.Origin, unchanged.Origin);
        Assert.Equal(away.Direction, unchanged.Direction);

        // A vertical ray has no direction in the XZ plane to intersect with; the result is a fixed
        // upward ray from the origin, even though this one points down.
        Ray vertical = CurvingMath.InverseTransformRay(new Ray(new Vector3(3f, 2f, 1f), -Vector3.UnitY), Radius);
        Assert.Equal(Vector3.Zero, vertical.Origin);
        Assert.Equal(Vector3.UnitY, vertical.Direction);
    }

    [Fact]
    public void SegmentCircleIntersections()
    {
        // The leftover entry shows that the call empties the list before adding its hits.
        var hits = new List<Vector2> { new(99f, 99f) };

        CurvingMath.FindLineSegCircleIntersections(Vector2.Zero, 1f, new Vector2(-2f, 0f), new Vector2(2f, 0f), hits);
        // The crossing farther along the segment comes first: x = 1 is at t = 0.75, x = -1 at t =
        // 0.25.
        Assert.Equal([new Vector2(1f, 0f), new Vector2(-1f, 0f)], hits);

        // Tangent point lies beyond the segment's end, yet is reported.
        CurvingMath.FindLineSegCircleIntersections(Vector2.Zero, 1f, new Vector2(-3f, 1f), new Vector2(-2f, 1f), hits);
        Assert.Equal([new Vector2(0f, 1f)], hits);

        // Crossings exactly at t = 0 and t = 1 are left out.
        CurvingMath.FindLineSegCircleIntersections(Vector2.Zero, 1f, new Vector2(-1f, 0f), new Vector2(1f, 0f), hits);
        Assert.Empty(hits);

        // A tiny segment wholly inside the circle touches it nowhere.
        CurvingMath.FindLineSegCircleIntersections(Vector2.Zero, 1f, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5001f), hits);
        Assert.Empty(hits);

        // The line y = 5 passes well clear of a circle of radius 1.
        CurvingMath.FindLineSegCircleIntersections(Vector2.Zero, 1f, new Vector2(5f, 5f), new Vector2(6f, 5f), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void PlacementOnTheCylinder()
    {
        // x / radius is pi / 4, or 45 degrees, and z / radius is a scale of 0.5, which halves the
        // height from 2 to 1 and puts the point 5 from the axis.
        var p = new Vector3(MathF.PI * 2.5f, 2f, 5f);

        Vector3 placed = CurvingMath.TransformVertex(p, Radius);
        AssertClose(new Vector3(5f * MathF.Sin(MathF.PI / 4f), 1f, 5f * MathF.Cos(MathF.PI / 4f)), placed);

        // The rotation turns a panel's forward to point away from the axis through the placed point.
        Quaternion rotation = EngineMath.EulerToQuaternion(CurvingMath.GetRotationAt(p, Radius));
        AssertClose(Vector3.Normalize(placed with { Y = 0f }), Vector3.Transform(Vector3.UnitZ, rotation), 1e-4f);
        Assert.Equal(45f, CurvingMath.GetRotationAt(p, Radius).Y, 3);

        Assert.Equal(10f * MathF.PI / 2f, CurvingMath.GetOffsetXFromCentralAngle(90f, Radius), 3);
        // Scale is depth over radius: 2.5 / 10.
        Assert.Equal(0.25f, CurvingMath.GetCurvedObjectScaleAtDepth(2.5f, Radius));
    }
}
