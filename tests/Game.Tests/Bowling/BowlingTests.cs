/*
 * Drives BowlingPinManager against a real lane while the test plays the parts around it. Build
 * creates the objects and swaps the rewarded request for a delegate that only stores its
 * callbacks; Open queues a counting step and starts the board; ThrowAt makes a physical throw.
 * Tests either throw or turn pins and pass scores by hand, then call the stored callbacks to
 * decide how a request ends. Points live in the static BowlingPinManager.PinballReward, so tests
 * that score set it between Build and Open.
 */
using Classic;
using Classic.Content;
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>
/// The bowling board on its own: the real lane, pins and ball under the physics, with stand-in panels,
/// a small catalogue, the win queue and a rewarded request the test answers by hand.
/// </summary>
public class BowlingTests : GameTest
{
    BowlingBoard board = null!;
    BowlingPinManager m = null!;
    BallsManager balls = null!;
    QueueManager queues = null!;
    GameObject more = null!, reward = null!, gift = null!, prize = null!, claim = null!;
    /// <summary>
    /// Callbacks of the latest request. They are null until the manager asks for a reward, and each
    /// new request replaces them, so a test must call GetReward or MetMoreChance before invoking
    /// one.
    /// </summary>
    Action? showed, failed, granted;
    /// <summary>
    /// requests counts rewarded requests, continued counts runs of the step behind the board, and
    /// moreChances counts how often another throw was really granted.
    /// </summary>
    int requests, continued, moreChances;

    /// <summary>
    /// The default catalogue holds one ball that counts as owned, with Amount -1, and two locked
    /// ones. A test that needs no locked ball passes its own list or marks the balls as owned in
    /// Prefs.
    /// </summary>
    void Build(bool miniGame = true, Ball[]? catalogue = null)
    {
        var store = new GameObject("Firebase").AddComponent<FirebaseManager>(f => f._defaultValues = new[]
        {
            new FirebaseManager.DefaultValue { Key = "MiniGame", Value = miniGame ? "True" : "False", Type = FirebaseManager.ValueType.Bool },
        });
        // Lets the store finish starting before the objects that depend on its MiniGame value are
        // built.
        WaitForStartup(store);
        balls = new GameObject("Balls").AddComponent<BallsManager>(b => b.AllBalls = (catalogue ?? new[]
        {
            new Ball { Name = "Plain", Amount = -1 },
            new Ball { Name = "Ember", Amount = 500, Icon = SpriteFactory.Star() },
            new Ball { Name = "Frost", Amount = 900, Icon = SpriteFactory.Heart() },
        }).ToList());
        queues = new GameObject("Queues").AddComponent<QueueManager>();
        board = BowlingBoard.Build();
        GameObject Stub(string name, bool active = false) { var g = new GameObject(name); g.SetActive(active); return g; }
        more = Stub("More Chance");
        reward = Stub("Reward");
        // Gift and Claim start active, unlike the other panels, so a test can see the manager
        // switch them off at the right moment.
        gift = Stub("Gift", true);
        prize = Stub("Prize");
        claim = Stub("Claim", true);
        var ui = new GameObject("Bar");
        m = new GameObject("Bowling").AddComponent<BowlingPinManager>(x =>
        {
            x.AllPins = board.Pins;
            x.PinBallBoard = board.Root;
            x.Ball = board.Ball;
            x.BallEndPos = board.BallStart;
            x.GetMoreChanceCanvas = more;
            x.RewardCanvas = reward;
            x.GiftBox = gift;
            x.Reward = prize;
            x.GetRewardButton = claim;
            x.RewardImage = ui.AddComponent<Image>();
            x.ScoreSlider = new GameObject("Fill").AddComponent<Image>();
            x.ScoreText = new GameObject("Percent").AddComponent<Text>();
            // Both delays are half a second, which is 25 of the default 0.02 s frames; tests step
            // 26 frames to get just past one.
            x.RewardPanelShowDelay = 0.5f;
            x.GiftboxAnimDuration = 0.5f;
            x._ballsManager = balls;
            x._queueManager = queues;
            // Nothing is answered here, so the request stays open until the test invokes one of
            // the stored callbacks.
            x.Request = (s, f, g) => { requests++; showed = s; failed = f; granted = g; };
        });
        m.OnGetMoreChance.AddListener(() => moreChances++);
        Frames(1);
    }

    /// <summary>The board as the win queue opens it, with the next step of the queue waiting behind it.</summary>
    void Open()
    {
        // Queued before the board starts, so continued stays at 0 for as long as the board holds
        // the queue.
        var next = new GameEvent();
        next.AddListener(() => continued++);
        queues.WinQueue.AddEvent(next);
        m.BoardStart();
        board.Root.SetActive(true);
        Frames(2);
    }

    /// <summary>Lets go of the pointer once the swing has the ball turned into the window, then lets everything come to rest.</summary>
    void ThrowAt(float yawFrom, float yawTo)
    {
        Assert.True(FramesUntil(() => board.Ball.eulerAngles.y is var y && y >= yawFrom && y <= yawTo, 400), $"the swing never turned the ball into {yawFrom}..{yawTo}°");
        // Press and release fall in separate frames so that both are noticed; the throw belongs to
        // the release, which is why AlreadyShoot is checked only after it.
        InputSimulator.PointerDown(new Vector2(200f, 300f));
        Frames(1);
        InputSimulator.PointerUp(new Vector2(200f, 300f));
        Frames(1);
        Assert.True(board.Bowl.AlreadyShoot);
        Assert.False(board.Bowl.Arrow!.activeSelf, "the arrow stayed up after the throw");
        Frames(250);   // 5 s: the ball has reached the pit and the pins have come to rest
    }

    /// <summary>
    /// Measures how far the body is from its starting place and ignores its rotation. That makes it
    /// an independent check on IsDown, which goes by yaw.
    /// </summary>
    static bool Moved(Pin pin) => (pin.rb!.position - pin.pinPos).magnitude > 0.01f;

    [Theory]
    [InlineData(2f, 3.5f, 6, 10)]    // at the head pin: most of the rack goes
    [InlineData(14.5f, 15f, 0, 0)]   // the swing's far side: the gutter
    public void AThrowIsScoredFromWhereThePinsEndedUp(float yawFrom, float yawTo, int least, int most)
    {
        Build();
        // Starting from zero makes the stored points equal to this throw's count.
        PrefsSet(0);
        Open();
        Assert.All(board.Pins, p => Assert.False(p.rb!.useGravity));
        ThrowAt(yawFrom, yawTo);

        m.CheckPins();
        int down = m.LastPinsDown;
        Assert.InRange(down, least, most);
        Assert.Equal(down, BowlingPinManager.PinballReward);
        // The count is the pins' own state after the physics: every pin counted has been moved by the throw,
        // every pin left standing is where it stood.
        Assert.All(board.Pins, p => Assert.Equal(BowlingPinManager.IsDown(p), Moved(p)));
        Assert.Equal(down, board.Pins.Count(Moved));
    }

    static void PrefsSet(int points) => BowlingPinManager.PinballReward = points;

    /// <summary>
    /// Only rb is set on the Pin, so the verdict rests on the body's yaw: from 0 up to but not
    /// including 5 degrees it stands, from 5 on it is down. Angles are read as 0 to 360, so -3
    /// becomes 357 and counts as down while +3 does not.
    /// </summary>
    [Theory]
    [InlineData(2.5f, false)]
    [InlineData(0f, false)]
    [InlineData(4.99f, false)]
    [InlineData(5f, true)]
    [InlineData(-3f, true)]      // reads 357°
    [InlineData(3f, false)]
    [InlineData(90f, true)]
    public void APinIsDownByItsYaw(float yaw, bool down)
    {
        var go = new GameObject("Pin");
        go.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
        Assert.Equal(down, BowlingPinManager.IsDown(new Pin { rb = go.AddComponent<Rigidbody>() }));
    }

    [Fact]
    public void CheckingTwiceScoresTheThrowOnce()
    {
        Build();
        PrefsSet(20);
        Open();
        // Turns three pins to 40 degrees, well past the 5 degree limit, so exactly three are down
        // without any physics.
        foreach (var pin in board.Pins.Take(3)) pin.rb!.rotation = Quaternion.Euler(0f, 40f, 0f);
        m.CheckPins();
        // Scoring the throw again here would give 26 instead of 20 + 3 = 23.
        m.CheckPins();
        Assert.Equal(23, BowlingPinManager.PinballReward);
        // The bar is full at 100 points, so 23 points fill 0.23 of it.
        Assert.Equal(0.23f, m.ScoreSlider!.fillAmount, 3);
        Assert.Equal("23%", m.ScoreText!.text);
        Assert.True(more.activeSelf, "the one-more-throw offer did not open");
        Assert.False(reward.activeSelf);
    }

    [Fact]
    public void AFullBarOffersALockedBallAndTheClaimOwnsItAndGoesOn()
    {
        Build();
        PrefsSet(95);
        Open();
        // 95 + 7 = 102 passes 100, which selects the reward panel instead of the offer of another
        // throw.
        m.RewardSelected(7);
        Assert.Equal(0, BowlingPinManager.PinballReward);   // reset as the panel is prepared: declining forfeits it
        var ball = m.selectedBall!;
        // Either locked ball may be picked, so both are accepted; Plain is already owned and must
        // not come up.
        Assert.Contains(ball.Name, new[] { "Ember", "Frost" });
        Assert.Same(ball.Icon, m.RewardImage!.sprite);
        Assert.False(claim.activeSelf);
        Assert.False(reward.activeSelf);
        // 26 frames are 0.52 s, just past RewardPanelShowDelay. The second 26 further down pass
        // GiftboxAnimDuration, after which the box gives way to the prize and the claim button.
        Frames(26);
        Assert.True(reward.activeSelf, "the reward panel did not open after its delay");
        Assert.True(gift.activeSelf);
        Assert.False(prize.activeSelf);
        Frames(26);
        Assert.False(gift.activeSelf);
        Assert.True(prize.activeSelf && claim.activeSelf, "the gift box was not opened");
        Assert.False(more.activeSelf);

        m.GetReward();
        failed!();                                          // a failed ad changes nothing
        Assert.True(reward.activeSelf);
        Assert.False(ball.IsPurchased);
        Assert.Equal(0, continued);
        // A failed request leaves the panel open, so the player can ask again; this second request
        // brings fresh callbacks.
        m.GetReward();
        granted!();
        Assert.True(ball.IsPurchased);
        Assert.Equal(ball, balls.SelectedBall);
        Assert.False(reward.activeSelf);
        Assert.False(board.Root.activeSelf, "the board stayed up after the claim");
        Assert.Equal(1, continued);
        // Both attempts are logged in order. There is no Showed entry, since the test never
        // invokes that callback.
        Assert.Equal(new[] { "Bowl_ClaimReward_Click", "Bowl_ClaimReward_Failed", "Bowl_ClaimReward_Click", "Bowl_ClaimReward_Rewarded" },
            Events().Where(e => e.StartsWith("Bowl_", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFullBarWithNoLockedBallLeftKeepsThePointsAndOpensNothing()
    {
        Build(catalogue: new[] { new Ball { Name = "Plain", Amount = -1 }, new Ball { Name = "Ember", Amount = 500 } });
        // Ownership is an integer stored under the ball's name, so this makes Ember owned and
        // leaves nothing to give away.
        Prefs.SetInt("Ember", 1);
        var log = new List<string>();
        Debug.MessageLogged += (_, msg) => log.Add(msg);
        int noneLeft = 0;
        m.OnNoRewardLeft.AddListener(() => noneLeft++);
        PrefsSet(98);
        Open();
        m.RewardSelected(4);
        // 60 frames are 1.2 s, longer than both half-second delays together, so a panel that
        // opened late would be caught.
        Frames(60);
        // 98 + 4 = 102 stays as it is: the points are reset only when there is a ball to offer for
        // them.
        Assert.Equal(102, BowlingPinManager.PinballReward);
        Assert.False(reward.activeSelf);
        Assert.False(more.activeSelf);
        Assert.Equal(1, noneLeft);
        // This case raises OnNoRewardLeft but does not move the queue on.
        Assert.Equal(0, continued);
        Assert.Contains(log, l => l.Contains("No Locked Ball available to reward in PinBall Game"));
    }

    [Fact]
    public void OneMoreThrowPutsThePinsAndTheBallBackBeforeTheSwingStartsAgain()
    {
        Build();
        PrefsSet(10);
        Open();
        ThrowAt(2f, 3.5f);
        m.CheckPins();
        int first = m.LastPinsDown;
        Assert.True(first > 0);
        Assert.True(more.activeSelf);

        m.MetMoreChance();
        failed!();
        // A failed request must not hand out the throw; only the granted callback raises
        // OnGetMoreChance.
        Assert.Equal(0, moreChances);
        m.MetMoreChance();
        granted!();
        Assert.Equal(1, moreChances);
        // The flag is down again before the second throw, which has to be scored anew.
        Assert.False(m.rewardTriggered);
        // No frame runs between the grant and these checks, so the pins must be put back within
        // the callback itself: in place, without speed and with gravity off.
        foreach (var pin in board.Pins)
        {
            Assert.Equal(pin.pinPos, pin.rb!.position);
            Assert.Equal(pin.pinRot.y, pin.rb.rotation.eulerAngles.y, 2);
            Assert.Equal(Vector3.zero, pin.rb.velocity);
            Assert.False(pin.rb.useGravity);
        }
        Assert.Equal(board.BallStart, board.Ball.localPosition);
        // 5 frames are 0.1 s, still inside the quarter second; the 9 that follow bring it to 0.28
        // s, just past it.
        Frames(5);
        Assert.True(board.Bowl.AlreadyShoot, "the ball was made ready before the pins had their quarter second");
        Frames(9);
        Assert.False(board.Bowl.AlreadyShoot);
        Assert.True(board.Bowl.Arrow!.activeSelf);
        Assert.All(board.Pins, p => Assert.False(BowlingPinManager.IsDown(p)));

        ThrowAt(2f, 3.5f);
        m.CheckPins();
        // The starting 10 and both throws add up: 6 pins and then 8 would give 24.
        Assert.Equal(10 + first + m.LastPinsDown, BowlingPinManager.PinballReward);
        Assert.Equal(new[] { "Bowl_MoreChance_Click", "Bowl_MoreChance_Failed", "Bowl_MoreChance_Click", "Bowl_MoreChance_Rewarded" },
            Events().Where(e => e.StartsWith("Bowl_", StringComparison.Ordinal)));
    }

    [Fact]
    public void NoThanksClosesTheBoardAndGoesOnWithTheQueue()
    {
        Build();
        PrefsSet(40);
        Open();
        // 40 + 2 = 42 is short of 100, so this leads to the offer of another throw and not to the
        // reward.
        m.RewardSelected(2);
        m.NoThanks();
        Assert.False(more.activeSelf);
        Assert.False(reward.activeSelf);
        Assert.False(board.Root.activeSelf);
        Assert.Equal(1, continued);
        // Declining keeps the points for a later board, unlike a full bar, where they are reset as
        // the reward is prepared.
        Assert.Equal(42, BowlingPinManager.PinballReward);
        Assert.Equal(0, requests);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]     // every ball already owned
    public void TheBoardIsOfferedOnlyWithTheRemoteSwitchOnAndABallLocked(bool miniGame, bool allOwned, bool offered)
    {
        Build(miniGame);
        if (allOwned) foreach (var b in balls.AllBalls) Prefs.SetInt(b.Name, 1);
        // Nullable so that a callback that is never called leaves null and fails both
        // expectations, instead of passing as false.
        bool? answer = null;
        m.CanShowPin(a => answer = a);
        Assert.Equal(offered, answer);
    }
}
