using Rollout.Engine.Hosting;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Engine.Tests.UI;

/// <summary>
/// A sprite made ready ahead (<see cref="Sprite.Prepare"/>) draws for the first time without inflating or
/// uploading its packed texture in that frame: the frame that first shows it allocates nothing.
/// </summary>
public sealed class SpritePrepareWindowedTests : UITestBase
{
    // A ball's icon: a shaded disc on a clear background (flat enough for packing to pay).
    static Texture PackedIcon(int size)
    {
        var t = new Texture(size, size) { name = "icon" };
        var px = t.Pixels;
        float r = size * 0.45f, c = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            if (d > r) continue;
            int i = (y * size + x) * 4;
            byte shade = (byte)(255 - (int)(d / r * 8f) * 16);
            px[i] = shade; px[i + 1] = (byte)(shade / 2); px[i + 2] = 40; px[i + 3] = 255;
        }
        t.Apply();
        t.Pack();
        return t;
    }

    [WindowedFact]
    public void A_prepared_sprites_first_draw_allocates_nothing() => FirstDraw(prepared: true);

    /// <summary>Unprepared, the frame that first shows it inflates the picture: the count sees the first draw's work.</summary>
    [WindowedFact]
    public void An_unprepared_packed_sprite_is_inflated_at_its_first_draw() => FirstDraw(prepared: false);

    static void FirstDraw(bool prepared)
    {
        const int Size = 200;
        var canvas = Canvas.Create("C");
        // Drawn from the first frame, a textured run between plain ones: the interface's own lists are sized
        // and its paths run before the measured frame.
        Solid(Box("Backdrop", canvas.transform, 0f, 0f, 300f, 300f), Color.gray);
        var other = new Texture(8, 8) { name = "other" };
        Box("Other", canvas.transform, -100f, 0f, 60f, 60f).gameObject.AddComponent<Image>(i => i.sprite = Sprite.Create(other));
        Solid(Box("Front", canvas.transform, 100f, 0f, 60f, 60f), Color.red);
        var spare = Box("Spare", canvas.transform, 0f, 100f, 60f, 60f).gameObject.AddComponent<Image>(i => i.sprite = Sprite.Create(other));
        var texture = PackedIcon(Size);
        Assert.True(texture.IsPacked, "the test picture did not pack");
        var sprite = Sprite.Create(texture);
        var icon = Box("Icon", canvas.transform, 0f, 0f, 120f, 120f).gameObject.AddComponent<Image>(i => i.sprite = sprite);
        icon.gameObject.SetActive(false);

        long bytes = -1;
        bool packedWhenShown = true, drawn = false;
        CollectionHold hold = default;
        long before = 0;
        new GameObject("steps").AddComponent<FirstShowSteps>(s =>
        {
            s.Ahead = () => { if (prepared) sprite.Prepare(); };
            s.Show = () =>
            {
                packedWhenShown = texture.IsPacked;
                hold = CollectionHold.Start();
                before = GC.GetAllocatedBytesForCurrentThread();
                spare.gameObject.SetActive(false);
                icon.gameObject.SetActive(true);
            };
            s.Measure = () =>
            {
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                hold.Dispose();
                drawn = texture.hasGpu;
            };
        });

        WindowHost.Run(new HostOptions { Frames = 5, FixedDt = 0.02f, FpsCap = 0, Width = 320, Height = 320, Msaa = false });

        Assert.True(drawn, "the icon was never drawn");
        if (prepared)
        {
            Assert.False(packedWhenShown, "the prepared texture was still packed when the image showed");
            Assert.Equal(0, bytes);
        }
        else
        {
            Assert.True(packedWhenShown);
            Assert.True(bytes >= Size * Size * 4, $"the unprepared first draw allocated only {bytes} B");
        }
    }
}
