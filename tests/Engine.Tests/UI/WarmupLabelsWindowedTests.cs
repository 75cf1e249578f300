using Rollout.Engine.Hosting;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Engine.Tests.UI;

/// <summary>The warm-up lays out every label, hidden ones too: a panel first shown in play draws its labels without garbage.</summary>
public sealed class WarmupLabelsWindowedTests : UITestBase
{
    [WindowedFact]
    public void A_hidden_panels_label_laid_out_by_the_warm_up_first_draws_without_garbage() => FirstShow(warmed: true);

    /// <summary>Without the warm-up the label's first layout is counted: the case shows the count sees it.</summary>
    [WindowedFact]
    public void A_hidden_panels_label_not_warmed_allocates_at_its_first_draw() => FirstShow(warmed: false);

    static Text Label(Transform parent, string name, float y, string text)
        => Box(name, parent, 0f, y, 280f, 60f).gameObject.AddComponent<Text>(t => { t.fontSize = 36f; t.text = text; });

    static void FirstShow(bool warmed)
    {
        var canvas = Canvas.Create("C");
        // Drawn from the first frame with a label as long: the interface's own lists are sized and its paths run,
        // and it gives way to the panel in the measured frame, so the mesh does not grow either.
        Solid(Box("Backdrop", canvas.transform, 0f, 0f, 300f, 300f), Color.gray);
        var spare = Label(canvas.transform, "Spare", 60f, "RESUMING NOW");
        var panel = Box("Panel", canvas.transform, 0f, 0f, 300f, 300f).gameObject;
        Label(panel.transform, "Title", -60f, "PAUSED RIGHT");
        panel.SetActive(false);

        long bytes = -1;
        CollectionHold hold = default;
        long before = 0;
        new GameObject("steps").AddComponent<FirstShowSteps>(s =>
        {
            s.Ahead = () => { if (warmed) foreach (var _ in RenderWarmup.Steps()) { } };
            s.Show = () =>
            {
                hold = CollectionHold.Start();
                before = GC.GetAllocatedBytesForCurrentThread();
                spare.gameObject.SetActive(false);
                panel.SetActive(true);
            };
            s.Measure = () =>
            {
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                hold.Dispose();
            };
        });

        WindowHost.Run(new HostOptions { Frames = 5, FixedDt = 0.02f, FpsCap = 0, Width = 320, Height = 320, Msaa = false });

        if (warmed) Assert.Equal(0, bytes);
        else Assert.True(bytes > 0, "the unwarmed label's first draw allocated nothing: the count does not see it");
    }
}
