using Classic.Content;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Balls;

public sealed class BallIconCutTests
{
    // Texel (x, y), rows from the top, of a picture whose every texel differs.
    static Color At(int x, int y) => Color.FromBytes((byte)x, (byte)y, (byte)(x * 3 + y), 200);

    public static TheoryData<float, float, float> Crops() => new()
    {
        // left, bottom (rows from the bottom), side
        { 0f, 0f, 40f }, { 7.25f, 3.5f, 20.6f }, { 19.9f, 0.1f, 20.05f }, { 0.5f, 19.5f, 20.5f },
    };

    [Theory]
    [MemberData(nameof(Crops))]
    public void A_cut_icon_shows_the_same_texels_where_its_rectangle_lies(float left, float bottom, float side)
    {
        var big = new Texture(40, 40);
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 40; x++) big.SetPixel(x, y, At(x, y));
        var crop = new Rect(left, bottom, side, side);

        var cut = BallIcons.Cut(big, crop, out Rect inCut);

        Assert.Equal(crop.size, inCut.size);
        Assert.True(cut.width <= Math.Ceiling(side) + 1 && cut.height <= Math.Ceiling(side) + 1, $"{cut.width}×{cut.height} kept for a side of {side}");
        // A point of the rectangle, in both textures' texel space (rows from the top), falls in the same texel.
        for (float fy = 0.05f; fy < 1f; fy += 0.1f)
            for (float fx = 0.05f; fx < 1f; fx += 0.1f)
            {
                float bx = crop.xMin + fx * side, byTop = 40f - (crop.yMin + fy * side);
                float cx = inCut.xMin + fx * side, cyTop = cut.height - (inCut.yMin + fy * side);
                Assert.Equal(At((int)bx, (int)byTop), cut.GetPixel((int)cx, (int)cyTop));
            }
    }
}
