using Rollout.Engine;

namespace Classic;

/// <summary>One candidate popup: shown when its turn comes, if its condition passed when the queue was built.</summary>
[Serializable]
public class Condition
{
    public string QueueName = "";
    public bool Unconditional;
    /// <summary>Raised with an answer callback; the provider must answer before it returns.</summary>
    public GameEvent<Action<bool>> TargetCondition = new();
    public GameEvent OnConditionMatch = new();
}

/// <summary>An ordered list of candidates and the first-in first-out queue of those that passed.</summary>
[Serializable]
public class MyQueue
{
    public List<Condition> conditions = new();
    public Queue<GameEvent> Queues = new();

    /// <summary>Evaluates every condition in list order and appends the passing entries (no clearing first).</summary>
    public void AddQueue()
    {
        foreach (var c in conditions)
        {
            if (c.Unconditional)
            {
                AddEvent(c.OnConditionMatch);
                continue;
            }
            // The answer belongs to the entry being visited; a late answer is ignored.
            bool visiting = true;
            var entry = c;
            c.TargetCondition.Invoke(answer =>
            {
                if (!visiting)
                {
                    Debug.LogWarning($"Queue: {entry.QueueName} answered after its turn; ignored");
                    return;
                }
                if (answer) AddEvent(entry.OnConditionMatch);
                Debug.Log($"Queue: {entry.QueueName} Condition becomes {(answer ? "True" : "False")}");
            });
            visiting = false;
        }
    }

    public void AddEvent(GameEvent newEvent) => Queues.Enqueue(newEvent);

    public void ShowNextQueue()
    {
        if (Queues.Count == 0) return;
        Queues.Dequeue().Invoke();
    }
}

/// <summary>The three popup queues of the gameplay scene: menu, gameplay start and win.</summary>
public class QueueManager : Behaviour
{
    public MyQueue MenuQueue = new();
    public MyQueue GameplayStartQueue = new();
    public MyQueue WinQueue = new();

    public void SetMenuQueue() => MenuQueue.AddQueue();
    public void SetGameplayStartQueue() => GameplayStartQueue.AddQueue();
    public void SetWinQueue() => WinQueue.AddQueue();
    public void ShowMenuNextQueue() => MenuQueue.ShowNextQueue();
    public void ShowGameplayNextQueue() => GameplayStartQueue.ShowNextQueue();
    public void ShowWinNextQueue() => WinQueue.ShowNextQueue();
}
