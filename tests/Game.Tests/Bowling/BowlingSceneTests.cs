/*
 * Launches the full game, wins a level through its real finish trigger and then drives the bowling
 * board that the win queue opens over the win panel. LaunchAndWin does the setup and puts a
 * counting step behind the board in that queue, Throw plays one scored throw, and the tests leave
 * by the panels' buttons. The recurring question is who holds the queue and the input: the board
 * while it is open, the win panel once it has closed.
 */
using Classic;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The bowling board in the game scene: shown by the win queue after a real win, played with the keys, left through its panels.</summary>
public class BowlingSceneTests : OfferRig
{
    BowlingPinManager board = null!;
    /// <summary>
    /// Counts runs of the step queued behind the board: 0 means the queue is still held, 1 means it
    /// has gone on exactly once.
    /// </summary>
    int after;

    /// <summary>
    /// Remote values travel as text, so miniGame is "True" or "False" and not a bool. The extra
    /// queue step is added before Play, so it is already waiting when the win starts the queue.
    /// </summary>
    void LaunchAndWin(bool rewardedPath, string miniGame = "True")
    {
        Launch(rewardedPath, remote: new() { ["MiniGame"] = miniGame, ["LevelWinAd"] = "False" });
        board = EngineObject.FindObjectOfType<BowlingPinManager>()!;
        // The step the win queue holds after the board.
        var next = new Condition { QueueName = "After", Unconditional = true };
        next.OnConditionMatch.AddListener(() => after++);
        Gm.QueueManager!.WinQueue.conditions.Add(next);
        Play();
        var body = Gm.PlayerReferences!.PlayerBody!;
        // Places the player half a unit above the finish with no speed, so the game's own trigger
        // registers the win and everything after it runs as it would for a played level.
        body.position = TagManager.Instance!.EndPos + Vector3.up * 0.5f;
        body.velocity = Vector3.zero;
        Assert.True(FramesUntil(() => Gm.PlayerReferences.PlayerTrigger!.Won, 60, Dt), "the finish was not reached");
    }

    Bowl Bowl => board.Ball!.GetComponent<Bowl>()!;
    CanvasGroup WinGroup => Gm.UITransition!.WinPanel!.GetComponent<CanvasGroup>()!;

    /// <summary>Space as the swing passes the head pin.</summary>
    void Throw()
    {
        // Yaw is read as 0 to 360 degrees, so this window lies just to one side of straight ahead.
        // Waiting for AlreadyShoot to be false as well makes the method usable for a second throw,
        // when the ball may still be on its way back.
        Assert.True(FramesUntil(() => !Bowl.AlreadyShoot && board.Ball!.eulerAngles.y is >= 2f and <= 3.5f, 600, Dt), "the ball never swung past the head pin");
        InputSimulator.KeyPress(KeyCode.Space);
        Frames(2, Dt);
        Assert.True(Bowl.AlreadyShoot, "Space did not throw");
        // Either panel ends the wait, because the score decides which one opens: the offer of
        // another throw, or the reward once the bar is full.
        Assert.True(FramesUntil(() => board.GetMoreChanceCanvas!.activeInHierarchy || board.RewardCanvas!.activeInHierarchy, 400, Dt), "the throw was never scored");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWinShowsTheBoardOverTheWinPanelAndEveryWayOutGoesOnWithTheQueue(bool rewardedPath)
    {
        LaunchAndWin(rewardedPath);
        Assert.True(FramesUntil(() => board.PinBallBoard!.activeInHierarchy, 300, Dt), "the board did not open after the win");
        Assert.Equal(0, after);
        Assert.True(FramesUntil(() => Gm.UITransition!.WinPanel!.activeInHierarchy, 60, Dt));
        Assert.Equal(0f, WinGroup.alpha);   // open under the board, unseen
        Assert.False(WinGroup.blocksRaycasts);

        Throw();
        var label = board.GetMoreChanceCanvas!.transform.Find("Pins Down")!.GetComponent<Text>()!;
        // Ten pins read as STRIKE and any other count as its digits, so seven pins must show "7".
        // The invariant culture keeps the expected text the same on every machine.
        Assert.Contains(board.LastPinsDown == 10 ? "STRIKE" : board.LastPinsDown.ToString(System.Globalization.CultureInfo.InvariantCulture), label.text);
        int points = BowlingPinManager.PinballReward;
        // The points equal this one throw because none were stored before it.
        Assert.Equal(board.LastPinsDown, points);

        Mark();
        Take("Throw Again");
        Assert.Equal(Expect(rewardedPath, new[] { "Bowl_MoreChance_Click" }, new[] { "Bowl_MoreChance_Showed" }, new[] { "Bowl_MoreChance_Rewarded" }),
            Funnel("Bowl_MoreChance_Click", "Bowl_MoreChance_Showed", "Bowl_MoreChance_Failed", "Bowl_MoreChance_Rewarded"));
        Assert.True(FramesUntil(() => !Bowl.AlreadyShoot, 120, Dt), "the ball was not made ready again");
        Assert.False(board.GetMoreChanceCanvas.activeInHierarchy);
        Assert.All(board.AllPins, p => Assert.False(BowlingPinManager.IsDown(p)));

        Throw();
        // Points add up over the throws of one board: 7 and then 2 would give 9. Two throws reach
        // 20 at most, far from a full bar, so the panel with No Thanks is the one that is open
        // here.
        Assert.Equal(points + board.LastPinsDown, BowlingPinManager.PinballReward);
        board.GetMoreChanceCanvas.transform.Find("No Thanks")!.GetComponent<Button>()!.onClick.Invoke();
        Frames(2, Dt);
        Assert.False(board.PinBallBoard!.activeInHierarchy);
        // The step behind the board has run once, so closing the board is what released the queue.
        Assert.Equal(1, after);
        Assert.Equal(1f, WinGroup.alpha);

        // The win panel has the keys again.
        InputSimulator.KeyPress(KeyCode.Return);
        Frames(3, Dt);
        // The event carries the number of the level that was won, which is one below Gm.Level by
        // this time.
        Assert.Contains($"Level_{Gm.Level - 1}_Winpanel_Continue_Click", Logged());
    }

    [Fact]
    public void TheWinsCoinsWaitUnseenUnderTheBoardAndFlyToTheCounterOnceItCloses()
    {
        LaunchAndWin(rewardedPath: true);
        var overlay = GameObject.Find("HUD")!.transform.Find("Overlay")!;
        // Passing false skips inactive objects, so coins that exist but are switched off count as
        // not shown.
        int Shown() => overlay.GetComponentsInChildren<Image>(false).Count(i => i.gameObject.name.StartsWith("Coin Icon", StringComparison.Ordinal));
        int completed = 0;
        Gm.ItemSpawner!.WinCashItem!.OnComplete.AddListener(() => completed++);
        Assert.True(FramesUntil(() => board.PinBallBoard!.activeInHierarchy, 300, Dt), "the board did not open after the win");
        // Three seconds under the board: well past the burst's start and its whole flight.
        for (int i = 0; i < 180; i++)
        {
            Frames(1, Dt);
            // Checked after each frame and not once at the end, so a coin that appears for a
            // single frame still fails the test.
            Assert.Equal(0, Shown());
        }
        // The completion event is held back together with the coins; otherwise the counter could
        // go up while the board still hides it.
        Assert.Equal(0, completed);

        board.NoThanks();
        Assert.True(FramesUntil(() => Shown() > 0, 30, Dt), "no coins flew once the board closed");
        Assert.True(FramesUntil(() => completed == 1, 120, Dt), "the counter was never told");
        Assert.True(FramesUntil(() => Shown() == 0, 120, Dt), "coins stayed on screen");
    }

    [Theory]
    [InlineData("Reward/Card/No Thanks")]
    [InlineData("Leave")]
    public void ADoubleClickThatClosesTheBoardDoesNotPassTheWinPanel(string button)
    {
        LaunchAndWin(rewardedPath: true);
        Assert.True(FramesUntil(() => board.PinBallBoard!.activeInHierarchy, 300, Dt), "the board did not open after the win");
        var bowling = GameObject.Find("HUD")!.transform.Find("Bowling")!;
        var target = bowling.Find(button)!;
        for (var t = target; t != bowling; t = t.parent!) t.gameObject.SetActive(true);   // as a full bar or an empty one shows it
        Frames(30, Dt);
        Vector2 at = target.GetComponent<RectTransform>()!.GetScreenRect().center;
        var winContinue = Gm.UITransition!.WinPanel!.transform.Find("Card/Continue")!.GetComponent<RectTransform>()!.GetScreenRect();
        // Guards the premise of the test: if the two buttons did not overlap, the second click
        // could not land on CONTINUE and the checks below would pass without proving anything.
        Assert.True(winContinue.Contains(at), "the board's button is not over the win panel's CONTINUE; the case is gone");

        InputSimulator.Click(at);
        Frames(8, Dt);       // a double click's second press, 0.16 s later
        InputSimulator.Click(at);
        Frames(4, Dt);
        Assert.False(board.PinBallBoard!.activeInHierarchy);
        Assert.DoesNotContain(Logged(), e => e.Contains("Winpanel_Continue", StringComparison.Ordinal));
        Assert.True(Gm.UITransition.WinPanel.activeInHierarchy);

        Frames(30, Dt);      // a deliberate press afterwards
        // Shows that CONTINUE is only shielded for a short while: the same button must work again
        // once the double click is over.
        InputSimulator.Click(winContinue.center);
        Frames(4, Dt);
        Assert.Contains($"Level_{Gm.Level - 1}_Winpanel_Continue_Click", Logged());
    }

    [Fact]
    public void WithTheRemoteSwitchOffTheQueueGoesStraightOn()
    {
        LaunchAndWin(rewardedPath: true, miniGame: "False");
        Assert.True(FramesUntil(() => Gm.UITransition!.WinPanel!.activeInHierarchy, 300, Dt));
        // Gives a board that opens late the time to show itself, so the check that follows means
        // more than "not open yet".
        Frames(120, Dt);
        Assert.False(board.PinBallBoard!.activeInHierarchy);
        Assert.Equal(1, after);
    }
}
