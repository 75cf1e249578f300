/*
 * Follows a texture's pixels as they move between CPU memory, a packed form and a GPU copy, and
 * checks that the bytes survive each move. The windowed tests paint a texture, hang a Steps
 * behaviour on a game object and then call Run, which drives four frames. Upload fires on the
 * second frame and Check on the third, while the window is still open. Results leave those
 * callbacks through captured locals, which are asserted once Run has returned.
 */
using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

public sealed class TextureWindowedTests : EngineTest
{
    /// <summary>Uploads the textures on the second frame and runs checks on the third, inside the window.</summary>
    sealed class Steps : Behaviour
    {
        /// <summary>
        /// Either callback may stay null: a test that only cares about what happens after the
        /// window closes sets Upload alone.
        /// </summary>
        public Action? Upload, Check;
        int frame;

        protected override void Update()
        {
            frame++;
            if (frame == 2) Upload?.Invoke();
            if (frame == 3) Check?.Invoke();
        }
    }

    /// <summary>
    /// The byte cast wraps, so the pattern repeats every 256 bytes; with seed 5, index 36 gives
    /// 257, stored as 1. Different seeds keep two textures from matching by accident.
    /// </summary>
    static Texture Painted(string name, int seed)
    {
        var t = new Texture(37, 23) { name = name };
        var px = t.Pixels;
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7 + seed);
        t.Apply();
        return t;
    }

    static void Run() => WindowHost.Run(new HostOptions { Frames = 4, FixedDt = 0.02f, FpsCap = 0, Width = 64, Height = 64 });

    [WindowedFact]
    public void An_uploaded_texture_lets_go_of_its_pixels_and_gives_the_same_bytes_back_when_asked()
    {
        var read = Painted("read", 3);
        var edited = Painted("edited", 5);
        // ToArray takes a separate copy up front, so the comparison does not depend on the array
        // the texture lets go of.
        byte[] want = read.Pixels.ToArray();
        bool droppedAfterUpload = false;
        byte[]? got = null;
        Color before = default, after = default;
        new GameObject("steps").AddComponent<Steps>(s =>
        {
            s.Upload = () =>
            {
                read.GetGpu();
                edited.GetGpu();
                // The flags are read before anything touches Pixels, because reading the pixels is
                // what brings them back. HasPixels stays true even while only the GPU holds them.
                droppedAfterUpload = read.PixelsOnlyOnGpu && edited.PixelsOnlyOnGpu && read.HasPixels;
            };
            s.Check = () =>
            {
                // This runs on the third frame because the bytes have to be read back while the
                // window still exists.
                got = read.Pixels.ToArray();
                // An edit after the upload reaches the GPU copy, and the pixels stay on the CPU from then on.
                before = edited.GetPixel(1, 0);
                edited.SetPixel(1, 0, Color.red);
                edited.GetGpu();
                after = edited.GetPixel(1, 0);
            };
        });

        Run();

        Assert.True(droppedAfterUpload, "after the upload only the GPU should hold the pixels");
        Assert.Equal(want, got);
        // Pixel (1, 0) starts at byte 4, with four bytes to a pixel: 4 * 7 + 5 = 33, then 40, 47
        // and 54.
        Assert.Equal(Color.FromBytes(33, 40, 47, 54), before);
        Assert.Equal(Color.red, after);
        Assert.False(edited.PixelsOnlyOnGpu);
    }

    [WindowedFact]
    public void Closing_the_window_brings_the_pixels_back_for_the_next_one()
    {
        var t = Painted("kept", 9);
        byte[] want = t.Pixels.ToArray();
        // No Check is set, so nothing reads the pixels inside the window and the flags after Run
        // show the effect of closing it.
        new GameObject("steps").AddComponent<Steps>(s => s.Upload = () => t.GetGpu());

        Run();

        Assert.False(t.PixelsOnlyOnGpu);
        Assert.False(t.hasGpu);
        Assert.Equal(want, t.Pixels.ToArray());
    }

    [Fact]
    public void A_packed_texture_gives_the_same_bytes_back_and_a_noisy_one_stays_unpacked()
    {
        var t = Painted("packed", 11);
        byte[] want = t.Pixels.ToArray();
        t.Pack();
        // Both flags come before the Pixels read below, which inflates the data and clears
        // IsPacked.
        Assert.True(t.IsPacked && t.HasPixels);
        Assert.Equal(want, t.Pixels.ToArray());
        Assert.False(t.IsPacked);

        // Pixels that do not shrink by half are not worth inflating later.
        var noise = new Texture(64, 64);
        // The fixed seed gives the same noise on each run, and random bytes hardly deflate, so
        // Pack leaves this texture as it was.
        new System.Random(1).NextBytes(noise.Pixels);
        noise.Pack();
        Assert.False(noise.IsPacked);
    }

    [WindowedFact]
    public void A_packed_texture_uploads_its_pixels()
    {
        var t = Painted("packed upload", 13);
        byte[] want = t.Pixels.ToArray();
        t.Pack();
        bool uploaded = false;
        byte[]? got = null;
        new GameObject("steps").AddComponent<Steps>(s =>
        {
            // The flags must be captured inside the frame, since closing the window takes the GPU
            // copy away.
            s.Upload = () => { t.GetGpu(); uploaded = t.hasGpu && t.PixelsOnlyOnGpu && !t.IsPacked; };
            s.Check = () => got = t.Pixels.ToArray();
        });

        Run();

        Assert.True(uploaded, "the first upload should inflate and send the pixels");
        Assert.Equal(want, got);
    }

    [WindowedFact]
    public void A_parked_texture_leaves_the_gpu_holds_its_pixels_deflated_and_is_drawn_again_from_them()
    {
        var t = Painted("parked", 17);
        byte[] want = t.Pixels.ToArray();
        bool parked = false, offThreadKept = false, back = false;
        byte[]? got = null;
        new GameObject("steps").AddComponent<Steps>(s =>
        {
            s.Upload = () =>
            {
                t.GetGpu();
                // Off the thread that uploads the pixels could not be read back: it stays as it is.
                var other = new Thread(() => t.Park());
                other.Start();
                // Waiting here means the other thread's Park has returned before the flags are
                // read and before this thread parks the texture itself.
                other.Join();
                offThreadKept = t.hasGpu && t.PixelsOnlyOnGpu;
                t.Park();
                parked = !t.hasGpu && t.IsPacked && !t.PixelsOnlyOnGpu;
            };
            s.Check = () =>
            {
                // The texture is parked at this point, so this call has to inflate the pixels and
                // upload them a second time.
                t.GetGpu();
                back = t.hasGpu && t.PixelsOnlyOnGpu;
                got = t.Pixels.ToArray();     // read back from the second upload
            };
        });

        Run();

        Assert.True(offThreadKept, "parking off the upload thread should leave the texture on the GPU");
        Assert.True(parked, "a parked texture should be off the GPU with its pixels deflated");
        Assert.True(back, "drawing it again should upload it again");
        Assert.Equal(want, got);
    }
}
