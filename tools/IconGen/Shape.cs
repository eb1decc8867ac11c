namespace Stackfire.Tools.IconGen;

/// <summary>An axis-aligned rectangle in canvas pixels.</summary>
internal readonly record struct Bounds(double X0, double Y0, double X1, double Y1)
{
    public static readonly Bounds Everything = new(double.MinValue / 4, double.MinValue / 4, double.MaxValue / 4, double.MaxValue / 4);

    public Bounds Union(Bounds o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public Bounds Intersect(Bounds o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    public Bounds Grow(double by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);
}

/// <summary>
/// A 2D shape as a signed distance function in canvas pixels (negative inside) with the bounds it can cover.
/// Combinations keep the distance a lower bound of the true distance, which is all the rasteriser relies on.
/// </summary>
internal sealed class Shape(Func<double, double, double> distance, Bounds bounds)
{
    public Bounds Bounds { get; } = bounds;

    public double Distance(double x, double y) => distance(x, y);

    public static Shape Circle(double cx, double cy, double r) =>
        new((x, y) => Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, new Bounds(cx - r, cy - r, cx + r, cy + r));

    public static Shape Ellipse(double cx, double cy, double rx, double ry) =>
        Circle(0, 0, 1).Map(x => (x - cx) / rx, y => (y - cy) / ry, Math.Min(rx, ry), new Bounds(cx - rx, cy - ry, cx + rx, cy + ry));

    /// <summary>A box of half-width <paramref name="hw"/> and half-height <paramref name="hh"/> with rounded corners of radius <paramref name="radius"/>.</summary>
    public static Shape Box(double cx, double cy, double hw, double hh, double radius = 0)
    {
        double ix = hw - radius, iy = hh - radius;
        return new((x, y) =>
        {
            double qx = Math.Abs(x - cx) - ix, qy = Math.Abs(y - cy) - iy;
            double outside = Math.Sqrt(Math.Max(qx, 0) * Math.Max(qx, 0) + Math.Max(qy, 0) * Math.Max(qy, 0));
            return outside + Math.Min(Math.Max(qx, qy), 0) - radius;
        }, new Bounds(cx - hw, cy - hh, cx + hw, cy + hh));
    }

    /// <summary>A line from (ax, ay) to (bx, by) with round ends, <paramref name="r"/> half its thickness.</summary>
    public static Shape Segment(double ax, double ay, double bx, double by, double r)
    {
        double dx = bx - ax, dy = by - ay, lengthSq = dx * dx + dy * dy;
        return new((x, y) =>
        {
            double px = x - ax, py = y - ay;
            double h = lengthSq == 0 ? 0 : Math.Clamp((px * dx + py * dy) / lengthSq, 0, 1);
            double ex = px - dx * h, ey = py - dy * h;
            return Math.Sqrt(ex * ex + ey * ey) - r;
        }, new Bounds(Math.Min(ax, bx) - r, Math.Min(ay, by) - r, Math.Max(ax, bx) + r, Math.Max(ay, by) + r));
    }

    /// <summary>A closed polygon (any winding, no self-crossings).</summary>
    public static Shape Polygon(params (double X, double Y)[] points)
    {
        var b = new Bounds(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
        return new((x, y) =>
        {
            double d = double.MaxValue;
            bool inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
            {
                var (x0, y0) = points[j];
                var (x1, y1) = points[i];
                double ex = x1 - x0, ey = y1 - y0, wx = x - x0, wy = y - y0;
                double h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
                double qx = wx - ex * h, qy = wy - ey * h;
                d = Math.Min(d, qx * qx + qy * qy);
                if ((y0 > y) != (y1 > y) && x < x0 + (y - y0) * ex / ey)
                    inside = !inside;
            }
            return inside ? -Math.Sqrt(d) : Math.Sqrt(d);
        }, b);
    }

    /// <summary>
    /// A polygon whose convex corners are rounded with <paramref name="radius"/>: the outline is pulled in by the
    /// radius, then the shape is grown back by it.
    /// </summary>
    public static Shape RoundedPolygon(double radius, params (double X, double Y)[] points)
    {
        double area = 0;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
            area += points[j].X * points[i].Y - points[i].X * points[j].Y;
        double inward = area > 0 ? 1 : -1;
        int n = points.Length;
        var inset = new (double X, double Y)[n];
        for (int i = 0; i < n; i++)
        {
            var prev = points[(i + n - 1) % n];
            var here = points[i];
            var next = points[(i + 1) % n];
            var (n0x, n0y) = InwardNormal(prev, here, inward);
            var (n1x, n1y) = InwardNormal(here, next, inward);
            // the corner moves along the bisector so both neighbouring edges end up exactly radius further in
            double bx = n0x + n1x, by = n0y + n1y;
            double cos = (bx * n0x + by * n0y) / Math.Sqrt(bx * bx + by * by);
            double length = radius / cos;
            double norm = Math.Sqrt(bx * bx + by * by);
            inset[i] = (here.X + bx / norm * length, here.Y + by / norm * length);
        }
        var shape = Polygon(inset).Offset(radius);
        return new(shape.Distance, new Bounds(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y)));
    }

    private static (double X, double Y) InwardNormal((double X, double Y) a, (double X, double Y) b, double inward)
    {
        double dx = b.X - a.X, dy = b.Y - a.Y, length = Math.Sqrt(dx * dx + dy * dy);
        // with y pointing down, a positive signed area means clockwise on screen; the inside lies to the edge's right
        return (-dy / length * inward, dx / length * inward);
    }

    /// <summary>A regular star with <paramref name="points"/> tips, first tip straight up.</summary>
    public static Shape Star(double cx, double cy, int points, double outer, double inner, double turn = 0)
    {
        var vertices = new (double X, double Y)[points * 2];
        for (int i = 0; i < vertices.Length; i++)
        {
            double angle = -Math.PI / 2 + turn + Math.PI * i / points;
            double r = i % 2 == 0 ? outer : inner;
            vertices[i] = (cx + r * Math.Cos(angle), cy + r * Math.Sin(angle));
        }
        return Polygon(vertices);
    }

    /// <summary>
    /// A circular arc of radius <paramref name="r"/> around (cx, cy), centred on direction <paramref name="angle"/>
    /// (radians, 0 = +x, y down) and spanning ±<paramref name="halfSpan"/>, with round ends; <paramref name="halfWidth"/> half its thickness.
    /// </summary>
    public static Shape Arc(double cx, double cy, double r, double angle, double halfSpan, double halfWidth)
    {
        double e0x = cx + r * Math.Cos(angle - halfSpan), e0y = cy + r * Math.Sin(angle - halfSpan);
        double e1x = cx + r * Math.Cos(angle + halfSpan), e1y = cy + r * Math.Sin(angle + halfSpan);
        return new((x, y) =>
        {
            double a = Math.Atan2(y - cy, x - cx) - angle;
            a = Math.IEEERemainder(a, 2 * Math.PI);
            if (Math.Abs(a) <= halfSpan)
                return Math.Abs(Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - halfWidth;
            double d0 = Math.Sqrt((x - e0x) * (x - e0x) + (y - e0y) * (y - e0y));
            double d1 = Math.Sqrt((x - e1x) * (x - e1x) + (y - e1y) * (y - e1y));
            return Math.Min(d0, d1) - halfWidth;
        }, new Bounds(cx - r - halfWidth, cy - r - halfWidth, cx + r + halfWidth, cy + r + halfWidth));
    }

    public static Shape Union(params Shape[] shapes) =>
        new((x, y) =>
        {
            double d = double.MaxValue;
            foreach (var s in shapes)
                d = Math.Min(d, s.Distance(x, y));
            return d;
        }, shapes.Select(s => s.Bounds).Aggregate((a, b) => a.Union(b)));

    public Shape Minus(Shape cut) => new((x, y) => Math.Max(Distance(x, y), -cut.Distance(x, y)), Bounds);

    public Shape Intersect(Shape other) =>
        new((x, y) => Math.Max(Distance(x, y), other.Distance(x, y)), Bounds.Intersect(other.Bounds));

    /// <summary>Grows the shape by <paramref name="by"/> pixels (negative shrinks); outer corners of a grown shape become round.</summary>
    public Shape Offset(double by) => new((x, y) => Distance(x, y) - by, Bounds.Grow(Math.Max(by, 0)));

    /// <summary>The outline band of the shape, <paramref name="halfWidth"/> either side of its edge.</summary>
    public Shape Outline(double halfWidth) => new((x, y) => Math.Abs(Distance(x, y)) - halfWidth, Bounds.Grow(halfWidth));

    public Shape Translate(double dx, double dy) =>
        new((x, y) => Distance(x - dx, y - dy), new Bounds(Bounds.X0 + dx, Bounds.Y0 + dy, Bounds.X1 + dx, Bounds.Y1 + dy));

    /// <summary>Turns the shape by <paramref name="degrees"/> clockwise (y points down) around (cx, cy).</summary>
    public Shape Rotate(double degrees, double cx, double cy)
    {
        double a = degrees * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
        var b = Bounds;
        (double X, double Y)[] corners = [(b.X0, b.Y0), (b.X1, b.Y0), (b.X0, b.Y1), (b.X1, b.Y1)];
        var turned = corners.Select(p => (X: cx + (p.X - cx) * c - (p.Y - cy) * s, Y: cy + (p.X - cx) * s + (p.Y - cy) * c)).ToArray();
        return new((x, y) =>
        {
            double px = x - cx, py = y - cy;
            return Distance(cx + px * c + py * s, cy - px * s + py * c);
        }, new Bounds(turned.Min(p => p.X), turned.Min(p => p.Y), turned.Max(p => p.X), turned.Max(p => p.Y)));
    }

    /// <summary>Scales the shape by <paramref name="factor"/> around (cx, cy).</summary>
    public Shape Scale(double factor, double cx, double cy)
    {
        var b = Bounds;
        return new((x, y) => factor * Distance(cx + (x - cx) / factor, cy + (y - cy) / factor),
            new Bounds(cx + (b.X0 - cx) * factor, cy + (b.Y0 - cy) * factor, cx + (b.X1 - cx) * factor, cy + (b.Y1 - cy) * factor));
    }

    private Shape Map(Func<double, double> mapX, Func<double, double> mapY, double distanceScale, Bounds bounds) =>
        new((x, y) => Distance(mapX(x), mapY(y)) * distanceScale, bounds);
}
