/*
 * Checks that Gpu.PackNormal stores a direction as three signed 10-bit fields, x lowest, then y
 * and z, with the top two bits zero. Each test packs a vector and unpacks it with Decode.
 */
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

public sealed class VertexFormatTests
{
    // What the GPU reads back from a signed normalised 10-bit component.
    static float Decode(uint bits) => MathF.Max(((int)(bits << 22) >> 22) / 511f, -1f);

    public static TheoryData<float, float, float> Normals() => new()
    {
        { 0f, 1f, 0f }, { 0f, -1f, 0f }, { 1f, 0f, 0f }, { -1f, 0f, 0f }, { 0f, 0f, 1f }, { 0f, 0f, -1f },
        { 0.577f, -0.577f, 0.577f }, { -0.3f, 0.9f, -0.316f }, { 0.01f, -0.02f, 0.9997f },
        // Not unit length: the direction is what is kept.
        { 2f, 0.5f, 0f }, { -0.1f, -0.1f, 0.05f },
    };

    [Theory]
    [MemberData(nameof(Normals))]
    public void A_packed_normal_keeps_its_direction_within_a_fifth_of_a_degree(float x, float y, float z)
    {
        var n = new Vector3(x, y, z).normalized;
        // The raw vector goes in, not n, so inputs that are not unit length test the packing's own
        // scaling.
        uint p = Gpu.PackNormal(new Vector3(x, y, z));
        var back = new Vector3(Decode(p), Decode(p >> 10), Decode(p >> 20));
        Assert.Equal(0u, p >> 30);
        // Rounding can push the dot product just past 1, where Acos would return NaN; the clamp
        // prevents that.
        float degrees = MathF.Acos(Math.Clamp(Vector3.Dot(n, back.normalized), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(degrees < 0.2f, $"({x}, {y}, {z}) came back as {back} ({degrees:F3}° off)");
    }

    [Fact]
    public void A_zero_normal_packs_as_up()
    {
        uint p = Gpu.PackNormal(Vector3.zero);
        Assert.Equal((0f, 1f, 0f), (Decode(p), Decode(p >> 10), Decode(p >> 20)));
    }
}
