namespace Blockline.Content;

/// <summary>
/// Signed distances of the simple shapes the procedural pictures are drawn from (negative inside),
/// shared by the interface, the menu and the menu's picture painter.
/// </summary>
public static class DistanceShapes
{
    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>A box of half sizes hw, hh round (cx, cy), its corners rounded by r.</summary>
    public static float Box(float x, float y, float cx, float cy, float hw, float hh, float r = 0f)
    {
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>Distance to the segment from (ax, ay) to (bx, by), which must have a length.</summary>
    public static float Seg(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    public static float Stroke(float d, float halfWidth) => d - halfWidth;
}
