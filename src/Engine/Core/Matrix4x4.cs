/*
 * Builds, combines, applies and inverts 4×4 transforms. TRS makes a matrix from position, rotation
 * and scale, the product operator chains matrices, and the Multiply methods carry points or
 * directions through the result. Because vectors are columns, the rightmost matrix acts first and
 * translation sits in the last column. The inverse undoes a transform, but falls back to identity
 * when the determinant is almost zero.
 */
namespace Rollout.Engine;

/// <summary>A 4×4 matrix acting on column vectors (p' = M·p); mRC is row R, column C.</summary>
public struct Matrix4x4
{
    /// <summary>
    /// Public and mutable, and zero by default: a default matrix sends every point to the origin,
    /// so start from identity or TRS.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>
    /// Equals translation × rotation × scale, so a point is scaled first, then rotated, then moved.
    /// The rotation must be a unit quaternion, since nothing here normalises it and another length
    /// would distort the axes.
    /// </summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion q, Vector3 s)
    {
        // The doubled products turn the quaternion into a rotation matrix without trigonometry. A
        // quarter turn about z has z = w ≈ 0.7071, so zz and wz are both about 1; with unit scale
        // m00 becomes 0 and m10 becomes 1, which sends +x to +y.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        // Each scale factor multiplies a whole column, which is what applies scale before
        // rotation. The rest of the bottom row stays zero, keeping the matrix affine.
        return new Matrix4x4
        {
            m00 = (1f - (yy + zz)) * s.x, m01 = (xy - wz) * s.y, m02 = (xz + wy) * s.z, m03 = t.x,
            m10 = (xy + wz) * s.x, m11 = (1f - (xx + zz)) * s.y, m12 = (yz - wx) * s.z, m13 = t.y,
            m20 = (xz - wy) * s.x, m21 = (yz + wx) * s.y, m22 = (1f - (xx + yy)) * s.z, m23 = t.z,
            m33 = 1f,
        };
    }

    /// <summary>
    /// Each entry is a row of a times a column of b. The result applies b first and then a, so
    /// swapping the operands generally changes the transform.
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

    /// <summary>
    /// Takes w as 1 and ignores the bottom row, which gives the full answer for affine matrices
    /// such as those from TRS; a projection needs MultiplyPoint.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        Vector3 r = MultiplyPoint3x4(p);
        // The divide by w gives perspective: a result of (4, 2, 2) with w = 2 becomes (2, 1, 1). A
        // w of zero would give infinities, so the point is returned undivided, and a w of 1 needs
        // no division.
        return w != 0f && w != 1f ? r / w : r;
    }

    /// <summary>
    /// Leaves out the last column, so translation has no effect on a direction. Scale still
    /// applies, so a unit vector may come back with another length.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// For a TRS matrix, columns 0 to 2 are the rotated axes multiplied by their scale, and the
    /// last is the position. Any index other than 0, 1 or 2 returns that last column instead of
    /// throwing.
    /// </summary>
    public readonly Vector3 GetColumn3(int c) => c switch
    {
        0 => new Vector3(m00, m10, m20),
        1 => new Vector3(m01, m11, m21),
        2 => new Vector3(m02, m12, m22),
        _ => new Vector3(m03, m13, m23),
    };

    /// <summary>
    /// Worked out again on every read, so keep the result in a local when transforming many points.
    /// </summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            // Cofactor expansion; matrices here are small affine ones, so precision is ample.
            Span<float> m = stackalloc float[16]
            {
                m00, m01, m02, m03, m10, m11, m12, m13, m20, m21, m22, m23, m30, m31, m32, m33,
            };
            // Both spans are row-major, with row R, column C at index R * 4 + C. The cofactors are
            // written already transposed, so inv[4] comes from row 0, column 1 of the source and
            // the final copy needs no swap.
            Span<float> inv = stackalloc float[16];
            inv[0] = m[5] * m[10] * m[15] - m[5] * m[11] * m[14] - m[9] * m[6] * m[15] + m[9] * m[7] * m[14] + m[13] * m[6] * m[11] - m[13] * m[7] * m[10];
            inv[4] = -m[4] * m[10] * m[15] + m[4] * m[11] * m[14] + m[8] * m[6] * m[15] - m[8] * m[7] * m[14] - m[12] * m[6] * m[11] + m[12] * m[7] * m[10];
            inv[8] = m[4] * m[9] * m[15] - m[4] * m[11] * m[13] - m[8] * m[5] * m[15] + m[8] * m[7] * m[13] + m[12] * m[5] * m[11] - m[12] * m[7] * m[9];
            inv[12] = -m[4] * m[9] * m[14] + m[4] * m[10] * m[13] + m[8] * m[5] * m[14] - m[8] * m[6] * m[13] - m[12] * m[5] * m[10] + m[12] * m[6] * m[9];
            inv[1] = -m[1] * m[10] * m[15] + m[1] * m[11] * m[14] + m[9] * m[2] * m[15] - m[9] * m[3] * m[14] - m[13] * m[2] * m[11] + m[13] * m[3] * m[10];
            inv[5] = m[0] * m[10] * m[15] - m[0] * m[11] * m[14] - m[8] * m[2] * m[15] + m[8] * m[3] * m[14] + m[12] * m[2] * m[11] - m[12] * m[3] * m[10];
            inv[9] = -m[0] * m[9] * m[15] + m[0] * m[11] * m[13] + m[8] * m[1] * m[15] - m[8] * m[3] * m[13] - m[12] * m[1] * m[11] + m[12] * m[3] * m[9];
            inv[13] = m[0] * m[9] * m[14] - m[0] * m[10] * m[13] - m[8] * m[1] * m[14] + m[8] * m[2] * m[13] + m[12] * m[1] * m[10] - m[12] * m[2] * m[9];
            inv[2] = m[1] * m[6] * m[15] - m[1] * m[7] * m[14] - m[5] * m[2] * m[15] + m[5] * m[3] * m[14] + m[13] * m[2] * m[7] - m[13] * m[3] * m[6];
            inv[6] = -m[0] * m[6] * m[15] + m[0] * m[7] * m[14] + m[4] * m[2] * m[15] - m[4] * m[3] * m[14] - m[12] * m[2] * m[7] + m[12] * m[3] * m[6];
            inv[10] = m[0] * m[5] * m[15] - m[0] * m[7] * m[13] - m[4] * m[1] * m[15] + m[4] * m[3] * m[13] + m[12] * m[1] * m[7] - m[12] * m[3] * m[5];
            inv[14] = -m[0] * m[5] * m[14] + m[0] * m[6] * m[13] + m[4] * m[1] * m[14] - m[4] * m[2] * m[13] - m[12] * m[1] * m[6] + m[12] * m[2] * m[5];
            inv[3] = -m[1] * m[6] * m[11] + m[1] * m[7] * m[10] + m[5] * m[2] * m[11] - m[5] * m[3] * m[10] - m[9] * m[2] * m[7] + m[9] * m[3] * m[6];
            inv[7] = m[0] * m[6] * m[11] - m[0] * m[7] * m[10] - m[4] * m[2] * m[11] + m[4] * m[3] * m[10] + m[8] * m[2] * m[7] - m[8] * m[3] * m[6];
            inv[11] = -m[0] * m[5] * m[11] + m[0] * m[7] * m[9] + m[4] * m[1] * m[11] - m[4] * m[3] * m[9] - m[8] * m[1] * m[7] + m[8] * m[3] * m[5];
            inv[15] = m[0] * m[5] * m[10] - m[0] * m[6] * m[9] - m[4] * m[1] * m[10] + m[4] * m[2] * m[9] + m[8] * m[1] * m[6] - m[8] * m[2] * m[5];
            // Expands along row 0, reusing the cofactors that now lie in the first column of inv.
            float det = m[0] * inv[0] + m[1] * inv[4] + m[2] * inv[8] + m[3] * inv[12];
            // A flattened matrix, such as one with a zero scale on an axis, cannot be inverted and
            // yields identity without an error. The limit also catches tiny scales: a uniform 1e-7
            // has a determinant of 1e-21.
            if (MathF.Abs(det) < 1e-20f) return identity;
            float d = 1f / det;
            return new Matrix4x4
            {
                m00 = inv[0] * d, m01 = inv[1] * d, m02 = inv[2] * d, m03 = inv[3] * d,
                m10 = inv[4] * d, m11 = inv[5] * d, m12 = inv[6] * d, m13 = inv[7] * d,
                m20 = inv[8] * d, m21 = inv[9] * d, m22 = inv[10] * d, m23 = inv[11] * d,
                m30 = inv[12] * d, m31 = inv[13] * d, m32 = inv[14] * d, m33 = inv[15] * d,
            };
        }
    }
}
