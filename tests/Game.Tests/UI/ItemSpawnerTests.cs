/*
 * Drives ItemSpawner's coin bursts one frame at a time and checks when the icons appear, where
 * they go and when `OnComplete` fires. Each test builds its own Rig, gets an Item with known
 * timings from it, starts the burst and then counts frames against the phases: start delay,
 * spread, pause, fly-in. Icons are read back as children of the burst container, and completions
 * from the rig's `completed` counter, which the Items made by one rig share. A test that sets the
 * window size does so before building the rig and measuring any screen points.
 */
using Classic;
using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Game.Tests.UI;

public sealed class ItemSpawnerTests : GameTest
{
    // Powers of two keep the clock exact: the start delay is 4 frames, the spread 8, the pause 4, the fly-in 8.
    const float Dt = 1f / 64f;
    const int DelayFrames = 4, SpreadFrames = 8, PauseFrames = 4;
    /// <summary>
    /// Counted from the `ShowCash` call: 4 + 8 + 4 = 16. This is where the fly-in starts, not where
    /// the icons land; FireRound adds a frame per icon.
    /// </summary>
    const int CompleteFrame = DelayFrames + SpreadFrames + PauseFrames;

    /// <summary>
    /// A canvas with the burst container (inset, off-centre pivot), the origin low on a panel and the
    /// coin counter at the top left of a HUD strip: three different parents, as in the game's screens.
    /// </summary>
    sealed class Rig
    {
        public readonly Canvas canvas;
        public readonly RectTransform container, origin, target;
        public readonly ItemSpawner spawner;
        public int completed;

        public Rig()
        {
            canvas = Canvas.Create("UI");
            var burst = Ui.Rect("Burst", canvas.transform);
            burst.pivot = new Vector2(0.2f, 0.7f);
            container = burst.Stretch(30f, 50f, 70f, 90f);
            var panel = Ui.Rect("Win panel", canvas.transform).Pin(new Vector2(0.5f, 0.3f), new Vector2(800f, 600f));
            origin = Ui.Rect("Origin", panel.transform).Pin(new Vector2(0.5f, 0.5f), new Vector2(10f, 10f), new Vector2(0f, -120f));
            var hud = Ui.Rect("HUD", canvas.transform).Pin(new Vector2(0f, 1f), new Vector2(500f, 160f), new Vector2(40f, -40f));
            target = Ui.Rect("Coin counter", hud.transform).Pin(new Vector2(0f, 0.5f), new Vector2(90f, 90f), new Vector2(60f, 0f), new Vector2(0.5f, 0.5f));
            spawner = new GameObject("Item Spawner").AddComponent<ItemSpawner>();
        }

        /// <summary>
        /// Returns a new Item on each call, so a test can change its fields without touching
        /// another burst. The linear curves make movement proportional to the frames elapsed, and
        /// the fly-in lasts 8 frames.
        /// </summary>
        public Item Item(SpawnStates state, int count)
        {
            var item = new Item
            {
                spanState = state,
                target = target.transform,
                InitParent = container.transform,
                InitPosition = origin.transform,
                _IconTemplate = ItemSpawner.CoinIcon(),
                _SpreadCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f),
                _EndCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f),
                StartDelay = DelayFrames * Dt,
                SpreadRange = 250f,
                SpreadDuration = SpreadFrames * Dt,
                DelayAfterSpread = PauseFrames * Dt,
                EndDuration = 8 * Dt,
                CashLimit = count,
            };
            item.OnComplete.AddListener(() => completed++);
            return item;
        }

        /// <summary>
        /// Includes inactive children, so icons still hidden by the start delay are counted.
        /// Nothing else is put in the container, so an empty list means no icons are left.
        /// </summary>
        public List<RectTransform> Icons()
        {
            var list = new List<RectTransform>();
            foreach (Transform t in container.transform) list.Add(t.gameObject.GetComponent<RectTransform>()!);
            return list;
        }

        /// <summary>
        /// Uses the same coordinates as an icon's `anchoredPosition`, so the two can be subtracted
        /// directly.
        /// </summary>
        public Vector2 OriginPoint => ItemSpawner.PointIn(container.transform, origin.transform);
    }

    static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Having no icons must not shorten the timing: completion stays on frame 16, and FireRound
    /// adds no frames for zero icons. The further 40 frames outlast the 8-frame fly-in and show
    /// that the callback is not repeated.
    /// </summary>
    [Theory]
    [InlineData(SpawnStates.FreeHand)]
    [InlineData(SpawnStates.Circle)]
    [InlineData(SpawnStates.FireRound)]
    public void A_burst_of_no_coins_shows_nothing_and_still_completes_after_delay_spread_and_pause(SpawnStates state)
    {
        var rig = new Rig();
        rig.spawner.ShowCash(rig.Item(state, 0));
        Frames(CompleteFrame - 1, Dt);
        Assert.Equal(0, rig.completed);
        Frames(1, Dt);
        Assert.Equal(1, rig.completed);
        Frames(40, Dt);
        Assert.Equal(1, rig.completed);
        Assert.Empty(rig.Icons());
    }

    /// <summary>
    /// Circle and FreeHand create their icons within the call, while FireRound creates one there
    /// and one more on each following frame. Ten FireRound icons are complete on frame 9, and the
    /// callback comes on frame 10 + 16 = 26.
    /// </summary>
    [Theory]
    [InlineData(SpawnStates.Circle, 10, CompleteFrame)]
    [InlineData(SpawnStates.FreeHand, 10, CompleteFrame)]
    [InlineData(SpawnStates.FireRound, 10, 10 + CompleteFrame)]   // one icon a frame; the timer starts on the 11th
    [InlineData(SpawnStates.FireRound, 1, 1 + CompleteFrame)]
    public void Icons_appear_together_or_one_a_frame_and_the_callbacks_fire_when_the_fly_in_starts(SpawnStates state, int count, int completeFrame)
    {
        var rig = new Rig();
        rig.spawner.ShowCash(rig.Item(state, count));
        bool oneAFrame = state == SpawnStates.FireRound;
        Assert.Equal(oneAFrame ? 1 : count, rig.Icons().Count);
        for (int frame = 1; frame < count; frame++)
        {
            EngineLoop.RunFrame(Dt);
            Assert.Equal(oneAFrame ? frame + 1 : count, rig.Icons().Count);
        }

        // The loop has already run `count - 1` frames. For ten FireRound icons, 26 - 1 - 9 = 16
        // more frames stop on frame 25, one short of completion.
        Frames(completeFrame - 1 - (count - 1), Dt);
        Assert.Equal(0, rig.completed);
        Frames(1, Dt);
        Assert.Equal(1, rig.completed);
        Assert.True(FramesUntil(() => rig.Icons().Count == 0, 100, Dt), "icons must be destroyed on arrival");
    }

    /// <summary>
    /// Angles run counter-clockwise from the right in steps of 360 / count, at 250 units from the
    /// origin. The check falls on frame 12, when the spread has ended and the pause still holds the
    /// icons in place.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0f })]               // a single icon goes to the right of the origin
    [InlineData(3, new[] { 0f, 120f, 240f })]
    [InlineData(4, new[] { 0f, 90f, 180f, 270f })]
    public void A_circle_spreads_its_icons_evenly_from_angle_zero(int count, float[] degrees)
    {
        var rig = new Rig();
        Vector2 origin = rig.OriginPoint;
        rig.spawner.ShowCash(rig.Item(SpawnStates.Circle, count));
        Frames(DelayFrames + SpreadFrames, Dt);

        var icons = rig.Icons();
        Assert.Equal(count, icons.Count);
        for (int i = 0; i < count; i++)
        {
            float a = degrees[i] * Mathf.Deg2Rad;
            AssertNear(origin + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 250f, icons[i].anchoredPosition, 0.02f);
        }
    }

    /// <summary>
    /// The end points are not predictable here, so the test checks their bounds, with 0.01 to spare
    /// for float rounding, and that at least two of them differ.
    /// </summary>
    [Fact]
    public void Free_hand_icons_land_inside_the_spread_range()
    {
        var rig = new Rig();
        Vector2 origin = rig.OriginPoint;
        rig.spawner.ShowCash(rig.Item(SpawnStates.FreeHand, 12));
        Frames(DelayFrames + SpreadFrames, Dt);

        var ends = rig.Icons().Select(i => i.anchoredPosition).ToList();
        Assert.All(ends, p => Assert.InRange((p - origin).magnitude, 0f, 250.01f));
        Assert.True(ends.Distinct().Count() > 1, "the spread must scatter the icons");
    }

    /// <summary>
    /// With a spread duration of 0 the icon skips the spread movement but keeps the delay and the
    /// pause: it becomes active on frame 4, stays at the origin through frame 7 and has left it
    /// after frame 8.
    /// </summary>
    [Fact]
    public void Without_a_spread_phase_the_icon_shows_at_the_origin_and_waits_before_flying()
    {
        var rig = new Rig();
        var item = rig.Item(SpawnStates.Circle, 1);
        item.SpreadDuration = 0f;
        Vector2 origin = rig.OriginPoint;
        rig.spawner.ShowCash(item);
        var icon = rig.Icons()[0];

        Frames(DelayFrames - 1, Dt);
        Assert.False(icon.gameObject.activeSelf, "hidden during the start delay");
        Frames(1, Dt);
        Assert.True(icon.gameObject.activeSelf);
        for (int i = 0; i < PauseFrames; i++)
        {
            AssertNear(origin, icon.anchoredPosition);
            EngineLoop.RunFrame(Dt);
        }
        Assert.True((icon.anchoredPosition - origin).magnitude > 1f, "the fly-in must have begun");
    }

    /// <summary>
    /// Compares in pixels, because the spread range is in canvas units and the canvas scale follows
    /// the window. At a scale of 0.5 the single icon must end its spread 250 * 0.5 = 125 pixels to
    /// the right.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Icons_leave_the_origin_and_land_on_the_coin_counter_on_screen_at_any_window_size(int w, int h)
    {
        Screen.SetSize(w, h);
        var rig = new Rig();
        Vector2 originPx = ItemSpawner.ScreenPoint(rig.origin.transform), targetPx = ItemSpawner.ScreenPoint(rig.target.transform);
        rig.spawner.ShowCash(rig.Item(SpawnStates.Circle, 1));
        var icon = rig.Icons()[0];
        AssertNear(originPx, ItemSpawner.ScreenPoint(icon.transform));

        Frames(DelayFrames + SpreadFrames, Dt);
        float scale = rig.canvas.scaleFactor;
        AssertNear(originPx + new Vector2(250f * scale, 0f), ItemSpawner.ScreenPoint(icon.transform), 0.05f);

        // `last` is sampled before each step, so it keeps the final position the icon had while it
        // existed. The icon must therefore rest on the target for a frame before it is destroyed.
        Vector2 last = default;
        for (int i = 0; i < 100 && icon.gameObject.Exists(); i++)
        {
            last = ItemSpawner.ScreenPoint(icon.transform);
            EngineLoop.RunFrame(Dt);
        }
        Assert.False(icon.gameObject.Exists());
        AssertNear(targetPx, last, 0.05f);
        Assert.InRange(targetPx.x, 0f, w);
        Assert.InRange(targetPx.y, 0f, h);
    }

    /// <summary>
    /// The end point is read once, when the fly-in begins on frame 16. `aimed` must be measured
    /// before the target is moved, or the test would expect the wrong place.
    /// </summary>
    [Fact]
    public void The_fly_in_aims_where_the_target_was_when_it_began()
    {
        var rig = new Rig();
        rig.spawner.ShowCash(rig.Item(SpawnStates.Circle, 1));
        var icon = rig.Icons()[0];
        Frames(CompleteFrame, Dt);   // the fly-in has taken its end point
        Vector2 aimed = ItemSpawner.PointIn(rig.container.transform, rig.target.transform);
        rig.target.anchoredPosition += new Vector2(300f, -200f);

        Vector2 last = default;
        for (int i = 0; i < 100 && icon.gameObject.Exists(); i++)
        {
            last = icon.anchoredPosition;
            EngineLoop.RunFrame(Dt);
        }
        AssertNear(aimed, last, 0.02f);
    }

    /// <summary>
    /// Frame 7 is well before completion at 3 + 16 = 19, so the burst is caught midway. One frame
    /// at time scale 0 lets positions settle before they become the reference for an exact
    /// comparison.
    /// </summary>
    [Fact]
    public void Stopped_game_time_freezes_a_burst_and_it_resumes_with_the_game()
    {
        var rig = new Rig();
        rig.spawner.ShowCash(rig.Item(SpawnStates.FireRound, 3));
        Frames(DelayFrames + 3, Dt);
        Time.timeScale = 0f;
        Frames(1, Dt);
        var held = rig.Icons().Select(i => i.anchoredPosition).ToList();

        Frames(200, Dt);
        Assert.Equal(held, rig.Icons().Select(i => i.anchoredPosition).ToList());
        Assert.Equal(0, rig.completed);

        Time.timeScale = 1f;
        Assert.True(FramesUntil(() => rig.Icons().Count == 0, 100, Dt));
        Assert.Equal(1, rig.completed);
    }

    /// <summary>
    /// The bursts are 8 and 6 frames old when the spawner is deactivated, both short of frame 16.
    /// The 40 frames afterwards outlast both timelines, so a count of 0 shows that the pending
    /// callbacks were dropped too.
    /// </summary>
    [Fact]
    public void Bursts_run_side_by_side_and_deactivating_the_spawner_clears_its_icons()
    {
        var rig = new Rig();
        rig.spawner.ShowCash(rig.Item(SpawnStates.Circle, 3));
        Frames(2, Dt);
        rig.spawner.ShowCash(rig.Item(SpawnStates.Circle, 2));
        Frames(6, Dt);
        Assert.Equal(5, rig.Icons().Count);

        rig.spawner.gameObject.SetActive(false);
        Frames(1, Dt);
        Assert.Empty(rig.Icons());
        Frames(40, Dt);
        Assert.Equal(0, rig.completed);
    }

    /// <summary>
    /// Losing the template or the container costs the icons but not the callback. A null Item is
    /// accepted and starts nothing, hence 2 completions from three calls.
    /// </summary>
    [Fact]
    public void A_burst_without_template_or_container_shows_no_icons_but_still_completes()
    {
        var rig = new Rig();
        var noTemplate = rig.Item(SpawnStates.Circle, 5);
        noTemplate._IconTemplate = null;
        var noContainer = rig.Item(SpawnStates.FireRound, 5);
        noContainer.InitParent = null;
        rig.spawner.ShowCash(noTemplate);
        rig.spawner.ShowCash(noContainer);
        rig.spawner.ShowCash(null);
        Frames(60, Dt);
        Assert.Empty(rig.Icons());
        Assert.Equal(2, rig.completed);
    }

    /// <summary>
    /// Each reward field gets a different icon count, 10 to 16, and Circle creates its icons within
    /// the call, so the number of children identifies the Item used. The field count of 7 fails if
    /// a public Item field is added without extending this test.
    /// </summary>
    [Theory]
    [InlineData(nameof(ItemSpawner.SpecialReward), nameof(ItemSpawner.SpecialRewardItem))]
    [InlineData(nameof(ItemSpawner.MenuAdRewardPack), nameof(ItemSpawner.MenuAdRewardItem))]
    [InlineData(nameof(ItemSpawner.ShowWinCash), nameof(ItemSpawner.WinCashItem))]
    [InlineData(nameof(ItemSpawner.ShowWin2XCash), nameof(ItemSpawner.Win2XCashItem))]
    [InlineData(nameof(ItemSpawner.SpecialOfferPack), nameof(ItemSpawner.SpecialOfferItem))]
    [InlineData(nameof(ItemSpawner.BallSelectionAdRewardPack), nameof(ItemSpawner.BallSelectionAdRewardItem))]
    [InlineData(nameof(ItemSpawner.BallPurchasedPack), nameof(ItemSpawner.BallPurchasedItem))]
    public void Each_entry_point_bursts_its_own_reward(string entry, string field)
    {
        var rig = new Rig();
        var fields = typeof(ItemSpawner).GetFields().Where(f => f.FieldType == typeof(Item)).ToList();
        Assert.Equal(7, fields.Count);
        for (int i = 0; i < fields.Count; i++) fields[i].SetValue(rig.spawner, rig.Item(SpawnStates.Circle, 10 + i));
        var expected = (Item)typeof(ItemSpawner).GetField(field)!.GetValue(rig.spawner)!;

        typeof(ItemSpawner).GetMethod(entry)!.Invoke(rig.spawner, null);
        Assert.Equal(expected.CashLimit, rig.Icons().Count);
    }
}
