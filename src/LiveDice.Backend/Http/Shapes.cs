/*
 * Builds inside-or-outside tests for points: each factory captures its geometry and returns a
 * function of (x, y). And, Or and Not wrap such functions into new ones, so shapes combine freely.
 * The geometry is evaluated only when the returned test is called.
 */
namespace LiveDice.Backend.Http;

/// <summary>Point tests for the painter's shapes.</summary>
internal static class Shapes
{
    public static Func<float, float, bool> Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return dx * dx + dy * dy <= 1;
    };

    public static Func<float, float, bool> Capsule(float ax, float ay, float bx, float by, float radius) => (x, y) =>
    {
        float vx = bx - ax, vy = by - ay;
        float length = vx * vx + vy * vy;
        // Projects the point on the segment, clamped so that the ends are round; a zero-length
        // segment takes t = 0 and becomes a circle. From (0,0) to (10,0), point (13,4) gives t = 1
        // and distance 5.
        float t = length <= 0 ? 0 : Math.Clamp(((x - ax) * vx + (y - ay) * vy) / length, 0, 1);
        float dx = x - (ax + t * vx), dy = y - (ay + t * vy);
        return dx * dx + dy * dy <= radius * radius;
    };

    public static Func<float, float, bool> Rect(float left, float top, float right, float bottom) =>
        (x, y) => x >= left && x <= right && y >= top && y <= bottom;

    public static Func<float, float, bool> RoundedRect(float left, float top, float right, float bottom, float radius) => (x, y) =>
    {
        if (x < left || x > right || y < top || y > bottom)
            return false;
        // How far the point lies past the nearest corner's centre, or 0 between the centres, so
        // only corners are rounded: left 0, radius 4 and x = 1 give 3.
        float dx = MathF.Max(MathF.Max(left + radius - x, x - (right - radius)), 0);
        float dy = MathF.Max(MathF.Max(top + radius - y, y - (bottom - radius)), 0);
        return dx * dx + dy * dy <= radius * radius;
    };

    /// <summary>A ring: inside the outer ellipse and outside the inner one.</summary>
    public static Func<float, float, bool> Ring(float cx, float cy, float rx, float ry, float width)
    {
        var outer = Ellipse(cx, cy, rx + width / 2, ry + width / 2);
        var inner = Ellipse(cx, cy, rx - width / 2, ry - width / 2);
        return (x, y) => outer(x, y) && !inner(x, y);
    }

    public static Func<float, float, bool> Polygon(params (float X, float Y)[] points) => (x, y) =>
    {
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var (xi, yi) = points[i];
            var (xj, yj) = points[j];
            // Flips for each edge crossed to the right of the point, so an odd count means inside.
            // Horizontal edges fail the first test, which keeps yj - yi from being zero.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi)
                inside = !inside;
        }
        return inside;
    };

    public static Func<float, float, bool> And(this Func<float, float, bool> a, Func<float, float, bool> b) => (x, y) => a(x, y) && b(x, y);

    public static Func<float, float, bool> Or(this Func<float, float, bool> a, Func<float, float, bool> b) => (x, y) => a(x, y) || b(x, y);

    public static Func<float, float, bool> Not(this Func<float, float, bool> a) => (x, y) => !a(x, y);
}
