using System.Diagnostics;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Engine.Tests.UI;

/// <summary>
/// Work that a picture needs once is done ahead of its first draw: shape masks on a worker as an image is set
/// up, the layout's working lists sized once, a particle system's array when it is enabled.
/// </summary>
public sealed class FirstDrawAllocationTests : UITestBase
{
    // Masks are shared by the process: pick a radius share (32 keys) and ring thickness (64 keys) no test has painted yet.
    static float Unpainted(bool ring)
    {
        int steps = ring ? 64 : 32;
        for (int k = steps - 1; k >= 1; k--)
            if (!ShapeTextures.IsPainted(ring, k / (float)steps)) return k / (float)steps;
        throw new InvalidOperationException("every mask is painted already");
    }

    static void WaitFor(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
    }

    [Fact]
    public void Setting_a_shadow_or_a_ring_paints_its_mask_on_a_worker_before_the_image_is_drawn()
    {
        var canvas = Canvas.Create("C");
        // A rounded panel of radius r and softness b needs the mask of r / (r + 2b): r = 40 gives share q with b = 20 (1 - q) / q.
        float q = Unpainted(false);
        var panel = Box("Panel", canvas.transform, 0f, 0f, 400f, 80f).gameObject.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.RoundedRectangle;
            i.cornerRadius = 40f;
        });
        panel.gameObject.SetActive(false);   // built hidden, as a hint shown later
        panel.WithShadow(0.3f, 20f * (1f - q) / q);
        WaitFor(() => ShapeTextures.IsPainted(false, q));
        Assert.True(ShapeTextures.IsPainted(false, q), "the shadow's mask was not painted ahead");

        // A ring of half-size 100 and width w needs the mask of w / 100.
        float t = Unpainted(true);
        Box("Ring", canvas.transform, 0f, 0f, 200f, 200f).gameObject.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.Ring;
            i.ringThickness = 100f * t;
        }).gameObject.SetActive(false);
        WaitFor(() => ShapeTextures.IsPainted(true, t));
        Assert.True(ShapeTextures.IsPainted(true, t), "the ring's mask was not painted ahead");

        using var hold = CollectionHold.Start();
        long before = GC.GetAllocatedBytesForCurrentThread();
        ShapeTextures.Shadow(q);
        ShapeTextures.Ring(t);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_new_labels_first_long_layout_reuses_the_shared_working_lists()
    {
        var runs = new List<TextRun> { new(string.Concat(Enumerable.Repeat("A long line of words that wraps. ", 60)), Color.white, false, 40f) };
        var rect = new Rect(0f, 0f, 600f, 4000f);
        new TextLayout().Build(runs, rect, TextAnchor.UpperLeft, true, TextOverflow.Overflow, 1f, 1f);

        var fresh = new TextLayout();
        fresh.glyphs.EnsureCapacity(4096);   // its own output; only the working lists are measured
        using var hold = CollectionHold.Start();
        long before = GC.GetAllocatedBytesForCurrentThread();
        fresh.Build(runs, rect, TextAnchor.UpperLeft, true, TextOverflow.Overflow, 1f, 1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(fresh.lineCount > 10, "the text did not wrap into many lines");
    }

    [Fact]
    public void A_particle_systems_first_burst_fits_the_array_sized_when_it_was_enabled()
    {
        ParticleSystem Make() => new GameObject("ps").AddComponent<ParticleSystem>(p =>
        {
            p.main.startLifetime = 2f;
            p.main.maxParticles = 5000;
            p.emission.rateOverTime = 0f;
            p.emission.SetBursts(new ParticleBurst(0f, 400));
        });
        Make();
        Frame();   // the first system's burst runs every path once
        var ps = Make();
        using var hold = CollectionHold.Start();
        long before = GC.GetAllocatedBytesForCurrentThread();
        ps.Emit(0);
        for (int i = 0; i < 400; i++) ps.Emit(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(400, ps.particleCount);
    }

    [Fact]
    public void A_counters_new_plain_text_is_laid_out_without_allocating()
    {
        var canvas = Canvas.Create("C");
        var label = Box("Count", canvas.transform, 0f, 0f, 300f, 80f).gameObject.AddComponent<Text>(t => { t.fontSize = 40f; t.text = "12"; });
        var rect = label.rectTransform.rect;
        Assert.Equal(2, label.Glyphs(rect).Count);
        string next = 13.ToString(System.Globalization.CultureInfo.InvariantCulture), markup = "<b>14</b> left";
        label.text = "99";
        label.Glyphs(rect);   // the first change runs every path once
        label.text = next;
        using var hold = CollectionHold.Start();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int glyphs = label.Glyphs(rect).Count;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, glyphs);

        // Plain text is one run of itself; markup is still parsed into its styled runs.
        var runs = RichText.Parse(next, Color.white, 40f);
        Assert.Equal(new TextRun(next, Color.white, false, 40f), Assert.Single(runs));
        Assert.Same(next, runs[0].text);
        Assert.Equal(new[] { ("14", true), (" left", false) }, RichText.Parse(markup, Color.white, 40f).Select(r => (r.text, r.bold)));
    }
}
