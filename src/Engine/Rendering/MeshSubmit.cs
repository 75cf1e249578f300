using System.Runtime.CompilerServices;
using Raylib_cs;
using SN = System.Numerics;

namespace Rollout.Engine;

/// <summary>
/// Draws uploaded meshes through rlgl, keeping GL state bound across a run of draws. raylib's DrawMesh binds
/// the program, sends every matrix and the colour, binds the texture and vertex array, and unbinds it all
/// again after each mesh; a software GL re-validates its whole pipeline after that, which cost more per draw
/// than the draw itself. Here a run binds a program once, sends the view's matrices once per program, the
/// model's (mvp, matModel, matNormal) only when the model differs from the last one the program got (every
/// static chunk draws at identity), and the colour, texture and vertex array only when they change.
/// <see cref="End"/> leaves GL as raylib expects it (no program, no vertex array, no texture), so raylib's
/// own drawing after a run is unaffected. Matrices are built the way raylib builds them, so the picture is
/// the same to the bit.
/// </summary>
internal static unsafe class MeshSubmit
{
    const uint Unknown = uint.MaxValue;

    /// <summary>Inside a run: GL state is ours and tracked; nothing else may draw until <see cref="End"/>.</summary>
    public static bool Open { get; private set; }

    static uint program = Unknown, vao = Unknown, texture = Unknown;
    static int viewSerial = 1;
    static RlMatrix view, projection;

    /// <summary>The camera's view and projection for the draws that follow (numerics layout, as handed to rlgl).</summary>
    public static void SetView(in SN.Matrix4x4 v, in SN.Matrix4x4 p)
    {
        view = Unsafe.As<SN.Matrix4x4, RlMatrix>(ref Unsafe.AsRef(in v));
        projection = Unsafe.As<SN.Matrix4x4, RlMatrix>(ref Unsafe.AsRef(in p));
        viewSerial++;
    }

    public static void Begin()
    {
        // Unconditional: a run cut short by an exception must not leave a stale idea of what is bound.
        Open = true;
        Forget();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Back to raylib's resting state: no program, vertex array or buffers bound, texture unit 0 empty.</summary>
    public static void End()
    {
        if (!Open) return;
        Open = false;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        Forget();
    }

    /// <summary>Something outside this class may have bound other objects (an upload, a new program).</summary>
    public static void Forget() { program = vao = texture = Unknown; }

    /// <summary>A texture may have been uploaded, which rebinds texture unit 0.</summary>
    public static void ForgetTexture() => texture = Unknown;

    /// <summary>Makes <paramref name="id"/> the current program (inside a run only when it is not already).</summary>
    public static void Use(uint id)
    {
        if (Open && program == id) return;
        Rlgl.EnableShader(id);
        if (Open) program = id;
    }

    /// <summary>Draws the whole mesh with the program's current uniforms plus this model, colour and texture.</summary>
    public static void Draw(GpuMesh g, ShaderProgram p, in Matrix4x4 model, Raylib_cs.Color color, uint textureId)
    {
        if (Prepare(p, model, color, textureId, g.mesh.VaoId)) Rlgl.DrawVertexArrayElements(g.firstIndex, g.mesh.TriangleCount * 3, null);
    }

    /// <summary>Draws <paramref name="count"/> corners from <paramref name="first"/> on of a vertex array with 16-bit indices.</summary>
    public static void DrawRange(uint vaoId, int first, int count, ShaderProgram p, in Matrix4x4 model, Raylib_cs.Color color, uint textureId)
    {
        if (count > 0 && Prepare(p, model, color, textureId, vaoId)) Rlgl.DrawVertexArrayElements(first, count, null);
    }

    static bool Prepare(ShaderProgram p, in Matrix4x4 model, Raylib_cs.Color color, uint textureId, uint vaoId)
    {
        Use(p.shader.Id);
        int* locs = p.shader.Locs;
        if (p.submitSerial != viewSerial)
        {
            p.submitSerial = viewSerial;
            p.modelSent = p.colorSent = false;
            int lv = locs[(int)ShaderLocationIndex.MatrixView], lp = locs[(int)ShaderLocationIndex.MatrixProjection];
            if (lv != -1) Rlgl.SetUniformMatrix(lv, AsNumerics(view));
            if (lp != -1) Rlgl.SetUniformMatrix(lp, AsNumerics(projection));
            int ls = locs[(int)ShaderLocationIndex.MapAlbedo];
            if (ls != -1) { int unit = 0; Rlgl.SetUniform(ls, &unit, (int)ShaderUniformDataType.Int, 1); }
        }
        if (!p.modelSent || !Same(p.lastModel, model))
        {
            p.lastModel = model;
            p.modelSent = true;
            var m = FromModel(model);
            int lm = locs[(int)ShaderLocationIndex.MatrixModel], ln = locs[(int)ShaderLocationIndex.MatrixNormal];
            if (lm != -1) Rlgl.SetUniformMatrix(lm, AsNumerics(m));
            if (ln != -1) Rlgl.SetUniformMatrix(ln, AsNumerics(Transpose(Invert(m))));
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], AsNumerics(Multiply(Multiply(m, view), projection)));
        }
        int lc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (lc != -1 && (!p.colorSent || !SameColor(p.lastColor, color)))
        {
            p.lastColor = color;
            p.colorSent = true;
            var v = new SN.Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
            Rlgl.SetUniform(lc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (texture != textureId)
        {
            Rlgl.EnableTexture(textureId);
            texture = textureId;
        }
        if (vao != vaoId)
        {
            if (!Rlgl.EnableVertexArray(vaoId)) { vao = Unknown; return false; }
            vao = vaoId;
        }
        return true;
    }

    static bool Same(in Matrix4x4 a, in Matrix4x4 b) =>
        a.m00 == b.m00 && a.m01 == b.m01 && a.m02 == b.m02 && a.m03 == b.m03 &&
        a.m10 == b.m10 && a.m11 == b.m11 && a.m12 == b.m12 && a.m13 == b.m13 &&
        a.m20 == b.m20 && a.m21 == b.m21 && a.m22 == b.m22 && a.m23 == b.m23 &&
        a.m30 == b.m30 && a.m31 == b.m31 && a.m32 == b.m32 && a.m33 == b.m33;

    // Raylib_cs.Color's Equals takes an object: comparing through it boxes.
    static bool SameColor(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    static SN.Matrix4x4 AsNumerics(in RlMatrix m) => Unsafe.As<RlMatrix, SN.Matrix4x4>(ref Unsafe.AsRef(in m));

    // --- raylib's matrix layout and arithmetic (column-major mN; same operations in the same order) -------

    struct RlMatrix
    {
        public float m0, m4, m8, m12, m1, m5, m9, m13, m2, m6, m10, m14, m3, m7, m11, m15;
    }

    static RlMatrix FromModel(in Matrix4x4 a) => new()
    {
        m0 = a.m00, m4 = a.m01, m8 = a.m02, m12 = a.m03,
        m1 = a.m10, m5 = a.m11, m9 = a.m12, m13 = a.m13,
        m2 = a.m20, m6 = a.m21, m10 = a.m22, m14 = a.m23,
        m3 = a.m30, m7 = a.m31, m11 = a.m32, m15 = a.m33,
    };

    /// <summary>raylib's MatrixMultiply(left, right): <paramref name="left"/> applied first.</summary>
    static RlMatrix Multiply(in RlMatrix l, in RlMatrix r) => new()
    {
        m0 = l.m0 * r.m0 + l.m1 * r.m4 + l.m2 * r.m8 + l.m3 * r.m12,
        m1 = l.m0 * r.m1 + l.m1 * r.m5 + l.m2 * r.m9 + l.m3 * r.m13,
        m2 = l.m0 * r.m2 + l.m1 * r.m6 + l.m2 * r.m10 + l.m3 * r.m14,
        m3 = l.m0 * r.m3 + l.m1 * r.m7 + l.m2 * r.m11 + l.m3 * r.m15,
        m4 = l.m4 * r.m0 + l.m5 * r.m4 + l.m6 * r.m8 + l.m7 * r.m12,
        m5 = l.m4 * r.m1 + l.m5 * r.m5 + l.m6 * r.m9 + l.m7 * r.m13,
        m6 = l.m4 * r.m2 + l.m5 * r.m6 + l.m6 * r.m10 + l.m7 * r.m14,
        m7 = l.m4 * r.m3 + l.m5 * r.m7 + l.m6 * r.m11 + l.m7 * r.m15,
        m8 = l.m8 * r.m0 + l.m9 * r.m4 + l.m10 * r.m8 + l.m11 * r.m12,
        m9 = l.m8 * r.m1 + l.m9 * r.m5 + l.m10 * r.m9 + l.m11 * r.m13,
        m10 = l.m8 * r.m2 + l.m9 * r.m6 + l.m10 * r.m10 + l.m11 * r.m14,
        m11 = l.m8 * r.m3 + l.m9 * r.m7 + l.m10 * r.m11 + l.m11 * r.m15,
        m12 = l.m12 * r.m0 + l.m13 * r.m4 + l.m14 * r.m8 + l.m15 * r.m12,
        m13 = l.m12 * r.m1 + l.m13 * r.m5 + l.m14 * r.m9 + l.m15 * r.m13,
        m14 = l.m12 * r.m2 + l.m13 * r.m6 + l.m14 * r.m10 + l.m15 * r.m14,
        m15 = l.m12 * r.m3 + l.m13 * r.m7 + l.m14 * r.m11 + l.m15 * r.m15,
    };

    static RlMatrix Transpose(in RlMatrix m) => new()
    {
        m0 = m.m0, m1 = m.m4, m2 = m.m8, m3 = m.m12,
        m4 = m.m1, m5 = m.m5, m6 = m.m9, m7 = m.m13,
        m8 = m.m2, m9 = m.m6, m10 = m.m10, m11 = m.m14,
        m12 = m.m3, m13 = m.m7, m14 = m.m11, m15 = m.m15,
    };

    static RlMatrix Invert(in RlMatrix m)
    {
        float a00 = m.m0, a01 = m.m1, a02 = m.m2, a03 = m.m3;
        float a10 = m.m4, a11 = m.m5, a12 = m.m6, a13 = m.m7;
        float a20 = m.m8, a21 = m.m9, a22 = m.m10, a23 = m.m11;
        float a30 = m.m12, a31 = m.m13, a32 = m.m14, a33 = m.m15;
        float b00 = a00 * a11 - a01 * a10, b01 = a00 * a12 - a02 * a10, b02 = a00 * a13 - a03 * a10;
        float b03 = a01 * a12 - a02 * a11, b04 = a01 * a13 - a03 * a11, b05 = a02 * a13 - a03 * a12;
        float b06 = a20 * a31 - a21 * a30, b07 = a20 * a32 - a22 * a30, b08 = a20 * a33 - a23 * a30;
        float b09 = a21 * a32 - a22 * a31, b10 = a21 * a33 - a23 * a31, b11 = a22 * a33 - a23 * a32;
        float inv = 1f / (b00 * b11 - b01 * b10 + b02 * b09 + b03 * b08 - b04 * b07 + b05 * b06);
        return new RlMatrix
        {
            m0 = (a11 * b11 - a12 * b10 + a13 * b09) * inv,
            m1 = (-a01 * b11 + a02 * b10 - a03 * b09) * inv,
            m2 = (a31 * b05 - a32 * b04 + a33 * b03) * inv,
            m3 = (-a21 * b05 + a22 * b04 - a23 * b03) * inv,
            m4 = (-a10 * b11 + a12 * b08 - a13 * b07) * inv,
            m5 = (a00 * b11 - a02 * b08 + a03 * b07) * inv,
            m6 = (-a30 * b05 + a32 * b02 - a33 * b01) * inv,
            m7 = (a20 * b05 - a22 * b02 + a23 * b01) * inv,
            m8 = (a10 * b10 - a11 * b08 + a13 * b06) * inv,
            m9 = (-a00 * b10 + a01 * b08 - a03 * b06) * inv,
            m10 = (a30 * b04 - a31 * b02 + a33 * b00) * inv,
            m11 = (-a20 * b04 + a21 * b02 - a23 * b00) * inv,
            m12 = (-a10 * b09 + a11 * b07 - a12 * b06) * inv,
            m13 = (a00 * b09 - a01 * b07 + a02 * b06) * inv,
            m14 = (-a30 * b03 + a31 * b01 - a32 * b00) * inv,
            m15 = (a20 * b03 - a21 * b01 + a22 * b00) * inv,
        };
    }
}
