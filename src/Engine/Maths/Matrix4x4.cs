/*
 * Supplies the value types for spatial maths: a float 4×4 matrix, a 2D rectangle and a 3D
 * axis-aligned box. TRS builds an affine matrix, the product operator chains matrices, and the
 * Multiply methods apply the result to points or directions. Perspective and Ortho build
 * projections, and only the perspective one needs the divide by w in MultiplyPoint.
 * Bounds.Transformed links the two halves by carrying a box through an affine matrix. Apart from
 * the box's setters and Encapsulate, which change it in place, the operations return new values.
 */
namespace Blockline.Engine;

/// <summary>
/// 4×4 matrix for column vectors (M * v). m{row}{col}. Used for transform hierarchies and cameras.
/// </summary>
public struct Matrix4x4
{
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    /// <summary>
    /// Stays 0, 0, 0, 1 in an affine matrix; a default matrix is all zeros, not identity.
    /// </summary>
    public float m30, m31, m32, m33;

    public static readonly Matrix4x4 identity = new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };

    /// <summary>
    /// Scales first, then rotates, then moves: each rotation column is multiplied by one scale
    /// component and p fills the last column. q must have unit length, as it is not normalised
    /// here. A 90° turn about z gives zz = 1 and wz = 1, so m00 = 0 and m10 = s.x: the x axis lands
    /// on y.
    /// </summary>
    public static Matrix4x4 TRS(Vector3 p, Quaternion q, Vector3 s)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Matrix4x4
        {
            m00 = (1f - (yy + zz)) * s.x, m01 = (xy - wz) * s.y, m02 = (xz + wy) * s.z, m03 = p.x,
            m10 = (xy + wz) * s.x, m11 = (1f - (xx + zz)) * s.y, m12 = (yz - wx) * s.z, m13 = p.y,
            m20 = (xz - wy) * s.x, m21 = (yz + wx) * s.y, m22 = (1f - (xx + yy)) * s.z, m23 = p.z,
            m30 = 0, m31 = 0, m32 = 0, m33 = 1,
        };
    }

    /// <summary>
    /// With column vectors, a * b applies b first, so a parent's matrix goes on the left of its
    /// child's.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
        m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    public readonly Vector3 MultiplyPoint(Vector3 v)
    {
        float x = m00 * v.x + m01 * v.y + m02 * v.z + m03;
        float y = m10 * v.x + m11 * v.y + m12 * v.z + m13;
        float z = m20 * v.x + m21 * v.y + m22 * v.z + m23;
        float w = m30 * v.x + m31 * v.y + m32 * v.z + m33;
        // The divide is skipped at w = 1, where it changes nothing, and at w = 0, where it would
        // give infinities or NaN.
        if (w != 1f && w != 0f) { x /= w; y /= w; z /= w; }
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// Ignores the bottom row, so it matches MultiplyPoint only for affine matrices.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z + m03,
        m10 * v.x + m11 * v.y + m12 * v.z + m13,
        m20 * v.x + m21 * v.y + m22 * v.z + m23);

    /// <summary>
    /// Leaves out the translation column, as directions have no position; scale still changes their
    /// length.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>x, y, z and w of M * (v, 1), without the divide.</summary>
    public readonly (float x, float y, float z, float w) Transform4(Vector3 v) => (
        m00 * v.x + m01 * v.y + m02 * v.z + m03,
        m10 * v.x + m11 * v.y + m12 * v.z + m13,
        m20 * v.x + m21 * v.y + m22 * v.z + m23,
        m30 * v.x + m31 * v.y + m32 * v.z + m33);

    /// <summary>
    /// Copies element by element without transposing. System.Numerics multiplies row vectors, so
    /// its own transform functions would misread the result; inversion is unaffected by that
    /// convention.
    /// </summary>
    public readonly System.Numerics.Matrix4x4 ToNumerics() => new(
        m00, m01, m02, m03, m10, m11, m12, m13, m20, m21, m22, m23, m30, m31, m32, m33);

    public static Matrix4x4 FromNumerics(System.Numerics.Matrix4x4 n) => new()
    {
        m00 = n.M11, m01 = n.M12, m02 = n.M13, m03 = n.M14,
        m10 = n.M21, m11 = n.M22, m12 = n.M23, m13 = n.M24,
        m20 = n.M31, m21 = n.M32, m22 = n.M33, m23 = n.M34,
        m30 = n.M41, m31 = n.M42, m32 = n.M43, m33 = n.M44,
    };

    /// <summary>
    /// Inverts anew at each read. A singular matrix, such as one with zero scale on an axis, yields
    /// identity.
    /// </summary>
    public readonly Matrix4x4 inverse =>
        System.Numerics.Matrix4x4.Invert(ToNumerics(), out var inv) ? FromNumerics(inv) : identity;

    /// <summary>Perspective projection (OpenGL clip space, camera looking along +Z in a left-handed view).</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        // Cotangent of half the vertical angle: 90° gives 1, so the view reaches y = ±z. m32
        // copies view z into w, and near and far then land on -1 and 1. With near 1 and far 3, m22
        // = 2 and m23 = -3: z = 3 gives 3 / 3 = 1.
        float f = 1f / MathF.Tan(fovYDegrees * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4
        {
            m00 = f / aspect, m11 = f,
            m22 = (far + near) / (far - near), m23 = -2f * far * near / (far - near),
            m32 = 1f,
        };
    }

    /// <summary>Orthographic projection; size is half the view height.</summary>
    public static Matrix4x4 Ortho(float halfHeight, float aspect, float near, float far)
    {
        // w stays 1 here, so depth is linear: near 1 and far 3 give z - 2, which runs from -1 to
        // 1.
        float hw = halfHeight * aspect;
        return new Matrix4x4
        {
            m00 = 1f / hw, m11 = 1f / halfHeight,
            m22 = 2f / (far - near), m23 = -(far + near) / (far - near),
            m33 = 1f,
        };
    }
}

public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    public readonly Vector2 size => new(width, height);
    /// <summary>
    /// The low edges are inside and the high edges outside, so a point on the edge shared by two
    /// adjoining rectangles belongs to one of them. A zero or negative size contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;
    public override readonly string ToString() => FormattableString.Invariant($"(x:{x:F2}, y:{y:F2}, w:{width:F2}, h:{height:F2})");
}

/// <summary>Axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 center;
    /// <summary>
    /// Half the size on each axis; min and max are worked out from it and must not cross, so keep
    /// it non-negative.
    /// </summary>
    public Vector3 extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    /// <summary>
    /// A default box is a point at the origin, not an empty box, so growing one keeps the origin
    /// inside.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        // Both corners are taken before center is written, because min and max depend on it.
        Vector3 mn = Vector3.Min(min, p), mx = Vector3.Max(max, p);
        center = (mn + mx) * 0.5f; extents = (mx - mn) * 0.5f;
    }

    /// <summary>
    /// Two opposite corners are enough, since the box is axis-aligned.
    /// </summary>
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }

    /// <summary>
    /// Both faces count as inside, unlike Rect.Contains.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;

    /// <summary>
    /// Boxes that merely touch intersect; a gap on one axis is enough to separate them.
    /// </summary>
    public readonly bool Intersects(Bounds o) =>
        min.x <= o.max.x && max.x >= o.min.x && min.y <= o.max.y && max.y >= o.min.y && min.z <= o.max.z && max.z >= o.min.z;

    /// <summary>The squared distance from a point to the nearest point of the box (0 inside it).</summary>
    public readonly float SqrDistance(Vector3 p)
    {
        // How far p lies beyond the face on this axis, or 0 within the slab. Excesses of 3, 4 and
        // 0 give 25.
        float dx = MathF.Max(MathF.Abs(p.x - center.x) - extents.x, 0f);
        float dy = MathF.Max(MathF.Abs(p.y - center.y) - extents.y, 0f);
        float dz = MathF.Max(MathF.Abs(p.z - center.z) - extents.z, 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>The box around this box after a transform.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        Vector3 c = m.MultiplyPoint3x4(center);
        // Absolute values add up the farthest reach of the corners on each axis, whatever the
        // signs in m. Extents (1, 1, 0) turned 45° about z become about (1.41, 1.41, 0), so the
        // result can be looser than the turned box.
        Vector3 e = new(
            MathF.Abs(m.m00) * extents.x + MathF.Abs(m.m01) * extents.y + MathF.Abs(m.m02) * extents.z,
            MathF.Abs(m.m10) * extents.x + MathF.Abs(m.m11) * extents.y + MathF.Abs(m.m12) * extents.z,
            MathF.Abs(m.m20) * extents.x + MathF.Abs(m.m21) * extents.y + MathF.Abs(m.m22) * extents.z);
        return new Bounds { center = c, extents = e };
    }
}
