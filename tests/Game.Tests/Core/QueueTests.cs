/*
 * Tests how MyQueue turns a list of conditions into entries shown one by one, and when
 * ActionManager raises its menu event. AddQueue asks each condition in list order and queues those
 * that pass; ShowNextQueue then takes one entry and fires its OnConditionMatch. Entry builds
 * conditions that write their name to a shared list, so the tests can compare the order shown.
 */
using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests;

public class QueueTests : GameTest
{
    /// <summary>
    /// Without an answer the condition is unconditional and is never asked. With twice set, it
    /// calls back two times in the same turn, and each true answer queues an entry of its own.
    /// </summary>
    static Condition Entry(string name, List<string> shown, Func<bool>? answer = null, bool twice = false)
    {
        var c = new Condition { QueueName = name, Unconditional = answer is null };
        c.OnConditionMatch.AddListener(() => shown.Add(name));
        if (answer is not null)
            c.TargetCondition.AddListener(cb => { cb(answer()); if (twice) cb(answer()); });
        return c;
    }

    [Fact]
    public void PassingEntriesShowOneAtATimeInListOrder()
    {
        var shown = new List<string>();
        var log = new List<string>();
        Debug.MessageLogged += (_, m) => log.Add(m);
        var q = new MyQueue();
        q.conditions.Add(Entry("TryBall", shown, () => true));
        q.conditions.Add(Entry("Never", shown, () => false));
        q.conditions.Add(Entry("Always", shown));
        q.conditions.Add(Entry("Twice", shown, () => true, twice: true));
        q.AddQueue();

        Assert.Contains("Queue: Never Condition becomes False", log);
        Assert.Contains("Queue: TryBall Condition becomes True", log);
        var expected = new[] { "TryBall", "Always", "Twice", "Twice" };
        for (int i = 0; i < expected.Length; i++)
        {
            q.ShowNextQueue();
            Assert.Equal(expected[..(i + 1)], shown);
        }
        q.ShowNextQueue();                 // empty: nothing happens
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void ASecondPassAppendsBehindWhatIsWaitingAndALateAnswerIsIgnored()
    {
        var shown = new List<string>();
        Action<bool>? kept = null;
        var late = new Condition { QueueName = "Late" };
        // Keeps the callback without answering, so this condition's turn passes with no result.
        // The second AddQueue overwrites it, so the answer given later belongs to the second pass.
        late.TargetCondition.AddListener(cb => kept = cb);
        late.OnConditionMatch.AddListener(() => shown.Add("Late"));
        var q = new MyQueue();
        q.conditions.Add(Entry("A", shown));
        q.conditions.Add(late);
        q.AddQueue();
        q.AddQueue();
        kept!(true);                       // after its turn: belongs to no entry
        Assert.Equal(2, q.Queues.Count);
        q.ShowNextQueue();
        q.ShowNextQueue();
        Assert.Equal(new[] { "A", "A" }, shown);
    }

    [Fact]
    public void TheHubRaisesMenuOnceOnItsFirstFrameOfEveryLoad()
    {
        int menus = 0;
        SceneManager.Register("ClassicMode", _ =>
        {
            var hub = new GameObject("Actions").AddComponent<ActionManager>();
            hub.OnMenu.AddListener(() => menus++);
        });
        SceneManager.LoadScene("ClassicMode");
        Frames(3);
        Assert.Equal(1, menus);
        // Index 0 is the scene registered above, so this reloads it with a new hub, which raises
        // the event once more.
        SceneManager.LoadScene(0);
        Frames(3);
        Assert.Equal(2, menus);
    }
}
