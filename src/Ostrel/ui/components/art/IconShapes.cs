/*
 * Builds icon outlines as functions that return the signed distance from a point to an edge,
 * negative inside. Primitive factories capture their parameters and return such a function, while
 * combinators wrap existing functions, so a complex icon becomes a tree evaluated from the root
 * for one point. IconCanvas samples that tree at pixel centres on several threads and turns the
 * distance into edge coverage, so the functions must not change what they capture. Distances need
 * to be close to true near an edge, or strokes and smoothing change width there.
 */
using System.Numerics;

namespace Ostrel.UI.Components;

/// <summary>Signed distance of a point to a shape: negative inside. Coordinates run 0..1 with y up.</summary>
public delegate float IconShape(Vector2 point);

/// <summary>The shapes the texture catalogue draws its icons from, and their combinations.</summary>
public static class IconShapes
{
    public static IconShape Circle(float x, float y, float radius) =>
        p => Vector2.Distance(p, new Vector2(x, y)) - radius;

    /// <summary>
    /// The radius runs to the middle of the band: radius 0.36 with half-width 0.045 covers 0.315 to
    /// 0.405 from the centre.
    /// </summary>
    public static IconShape Ring(float x, float y, float radius, float halfWidth) =>
        p => MathF.Abs(Vector2.Distance(p, new Vector2(x, y)) - radius) - halfWidth;

    /// <summary>An ellipse, approximately: distances are exact on its axes.</summary>
    public static IconShape Ellipse(float x, float y, float radiusX, float radiusY)
    {
        // Scaling by the smaller radius makes the distance true along the shorter axis but too
        // small along the longer one, so an outlined ellipse is thicker at its long ends.
        float scale = MathF.Min(radiusX, radiusY);
        return p =>
        {
            var q = new Vector2((p.X - x) / radiusX, (p.Y - y) / radiusY);
            return (q.Length() - 1f) * scale;
        };
    }

    /// <summary>
    /// The half extents include the rounding. Keep cornerRadius at or below the smaller one; when
    /// equal to it, that side becomes a semicircle.
    /// </summary>
    public static IconShape Box(float x, float y, float halfWidth, float halfHeight, float cornerRadius = 0f) => p =>
    {
        // Measures from a core box shrunk by the corner radius, which is taken off again at the
        // end. With half extents 0.2 and radius 0.06, a point 0.25 right of centre gives qx 0.11,
        // and 0.11 - 0.06 leaves the true distance 0.05.
        float qx = MathF.Abs(p.X - x) - halfWidth + cornerRadius;
        float qy = MathF.Abs(p.Y - y) - halfHeight + cornerRadius;
        float outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - cornerRadius;
    };

    /// <summary>
    /// The band straddles the edge, so the result reaches halfWidth beyond the original shape.
    /// </summary>
    public static IconShape Outline(IconShape shape, float halfWidth) => p => MathF.Abs(shape(p)) - halfWidth;

    public static IconShape Segment(float ax, float ay, float bx, float by, float halfWidth)
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        // The floor prevents 0/0 when both ends coincide; the segment then becomes a circle of
        // radius halfWidth.
        float lengthSquared = MathF.Max(ab.LengthSquared(), 1e-12f);
        return p =>
        {
            // Position of the nearest point along the segment, clamped to its ends, which gives
            // round caps.
            float h = Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
            return Vector2.Distance(p, a + ab * h) - halfWidth;
        };
    }

    /// <summary>A stroked open path through the points (x0, y0, x1, y1, ...).</summary>
    public static IconShape Polyline(float halfWidth, params float[] points)
    {
        // Needs at least two points: one point gives an empty union that paints nothing, and an
        // empty array gives a negative length, which throws. An odd last number is ignored.
        var segments = new IconShape[points.Length / 2 - 1];
        for (int i = 0; i < segments.Length; i++)
        {
            segments[i] = Segment(points[2 * i], points[2 * i + 1], points[2 * i + 2], points[2 * i + 3], halfWidth);
        }
        return Union(segments);
    }

    /// <summary>A filled polygon through the points (x0, y0, x1, y1, ...), convex or not.</summary>
    public static IconShape Polygon(params float[] points)
    {
        int count = points.Length / 2;
        var vertices = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            vertices[i] = new Vector2(points[2 * i], points[2 * i + 1]);
        }
        return p =>
        {
            float distanceSquared = Vector2.DistanceSquared(p, vertices[0]);
            bool inside = false;
            // j trails i and starts at the last vertex, so the closing edge is included without
            // repeating the first point.
            for (int i = 0, j = count - 1; i < count; j = i, i++)
            {
                var e = vertices[j] - vertices[i];
                var w = p - vertices[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-12f), 0f, 1f);
                distanceSquared = MathF.Min(distanceSquared, b.LengthSquared());
                // Even-odd test: each edge crossed by a ray towards +x flips the state. A
                // horizontal edge fails the first condition, so the division below never meets a
                // zero height.
                if ((vertices[i].Y > p.Y) != (vertices[j].Y > p.Y)
                    && p.X < (vertices[j].X - vertices[i].X) * (p.Y - vertices[i].Y) / (vertices[j].Y - vertices[i].Y) + vertices[i].X)
                {
                    inside = !inside;
                }
            }
            float distance = MathF.Sqrt(distanceSquared);
            return inside ? -distance : distance;
        };
    }

    /// <summary>A stroked arc; angles in degrees, counter-clockwise from +x.</summary>
    public static IconShape Arc(float x, float y, float radius, float startDegrees, float endDegrees, float halfWidth)
    {
        const int steps = 32;
        var points = new float[(steps + 1) * 2];
        for (int i = 0; i <= steps; i++)
        {
            // The angles may be negative or exceed 360, which lets an arc pass through +x; 120 to
            // 420 sweeps 300 degrees in 32 chords.
            float angle = (startDegrees + (endDegrees - startDegrees) * i / steps) * MathF.PI / 180f;
            points[2 * i] = x + radius * MathF.Cos(angle);
            points[2 * i + 1] = y + radius * MathF.Sin(angle);
        }
        return Polyline(halfWidth, points);
    }

    /// <summary>A five-pointed star.</summary>
    public static IconShape Star(float x, float y, float outerRadius, float innerRadius)
    {
        var points = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float radius = i % 2 == 0 ? outerRadius : innerRadius;
            // Starts at the top and advances 36 degrees per vertex, alternating outer and inner
            // radius.
            float angle = MathF.PI / 2f + i * MathF.PI / 5f;
            points[2 * i] = x + radius * MathF.Cos(angle);
            points[2 * i + 1] = y + radius * MathF.Sin(angle);
        }
        return Polygon(points);
    }

    /// <summary>
    /// The nearest shape wins. Without shapes the distance stays at float.MaxValue, which paints
    /// nothing.
    /// </summary>
    public static IconShape Union(params IconShape[] shapes) => p =>
    {
        float distance = float.MaxValue;
        foreach (var shape in shapes)
        {
            distance = MathF.Min(distance, shape(p));
        }
        return distance;
    };

    /// <summary>
    /// Negating the cut swaps its inside and outside, so the maximum keeps points in the shape but
    /// not in the cut.
    /// </summary>
    public static IconShape Subtract(IconShape shape, IconShape cut) => p => MathF.Max(shape(p), -cut(p));

    public static IconShape Intersect(IconShape a, IconShape b) => p => MathF.Max(a(p), b(p));

    /// <summary>The shape turned by the angle (degrees, counter-clockwise) around (x, y).</summary>
    public static IconShape Rotated(IconShape shape, float x, float y, float degrees)
    {
        // The sample point is turned backwards so that the shape appears turned forwards: at 90
        // degrees, a point above the centre reads what lay to its right.
        float radians = -degrees * MathF.PI / 180f;
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);
        return p =>
        {
            float dx = p.X - x;
            float dy = p.Y - y;
            return shape(new Vector2(x + dx * cos - dy * sin, y + dx * sin + dy * cos));
        };
    }

    /// <summary>The shape moved by (dx, dy).</summary>
    public static IconShape Moved(IconShape shape, float dx, float dy) => p => shape(new Vector2(p.X - dx, p.Y - dy));
}
