using System.Numerics;

namespace Cicerone.Layouts;

/// <summary>
/// Signed distances from a point to simple shapes (negative inside), from which the pictograms are painted
/// with smooth edges.
/// </summary>
public static class SignedDistance
{
    /// <summary>A box of half size <paramref name="half"/> around <paramref name="centre"/>, its corners rounded by <paramref name="radius"/>.</summary>
    public static float Box(Vector2 p, Vector2 centre, Vector2 half, float radius = 0)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>A segment from <paramref name="a"/> to <paramref name="b"/>, thickened by <paramref name="radius"/>.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + (ab * t)) - radius;
    }

    /// <summary>A convex polygon given clockwise on the screen (y down): the largest signed distance to its edges.</summary>
    public static float Polygon(Vector2 p, params Vector2[] corners)
    {
        var d = float.MinValue;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var edge = Vector2.Normalize(corners[(i + 1) % corners.Length] - a);
            var outward = new Vector2(edge.Y, -edge.X);
            d = MathF.Max(d, Vector2.Dot(p - a, outward));
        }

        return d;
    }

    /// <summary>A ring of the given half width, kept within <paramref name="halfAngle"/> of the direction <paramref name="facing"/>.</summary>
    public static float Arc(Vector2 p, Vector2 centre, float radius, float halfWidth, float halfAngle, float facing)
    {
        var v = p - centre;
        var ring = MathF.Abs(v.Length() - radius) - halfWidth;
        var angle = MathF.Abs(MathF.IEEERemainder(MathF.Atan2(v.Y, v.X) - facing, MathF.Tau));
        var past = (angle - halfAngle) * radius;
        return past <= 0 ? ring : MathF.Max(ring, past);
    }
}
