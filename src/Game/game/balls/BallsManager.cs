using Rollout.Engine;

namespace Classic;

/// <summary>
/// The ball catalogue of the gameplay scene: every skin in the designer's browsing order. Ownership, ad
/// counts and the selection are read from the prefs at every query, so the list itself never changes.
/// </summary>
public class BallsManager : Behaviour
{
    /// <summary>The catalogue; list order is the shop's browsing order and decides the default selection.</summary>
    public List<Ball> AllBalls { get; set; } = new();

    /// <summary>
    /// The first ball whose <see cref="Ball.IsSelected"/> reads true (on a fresh install that is the first
    /// free ball, which selects and owns itself). A stored selection naming no ball of the catalogue (a
    /// renamed or removed skin) falls back to the first free ball, with a message; null only when the
    /// catalogue has no free ball either.
    /// </summary>
    public Ball? SelectedBall
    {
        get
        {
            foreach (var b in AllBalls)
                if (b.IsSelected) return b;
            string stored = Prefs.GetString(PrefsManager.SELECTED_BALL, "");
            foreach (var b in AllBalls)
            {
                if (!b.IsFree) continue;
                Debug.LogWarning($"Balls: the selected ball '{stored}' is not in the catalogue; selecting '{b.Name}'");
                b.Unlock();
                return b;
            }
            Debug.LogError($"Balls: no ball is selected ('{stored}') and the catalogue has no free ball");
            return null;
        }
    }

    /// <summary>Position of <see cref="SelectedBall"/> in <see cref="AllBalls"/>; −1 when there is none.</summary>
    public int IndexOfSelectedBall
    {
        get
        {
            var b = SelectedBall;
            return b is null ? -1 : AllBalls.IndexOf(b);
        }
    }

    /// <summary>The selected ball's model, which the session manager places as the ball in play.</summary>
    public GameObject? SelectedBallObj => SelectedBall?.Model;

    /// <summary>The selected model's transform, in the shape the session manager asks for it.</summary>
    public Transform? SelectedBallModel() => SelectedBallObj?.transform;

    public int TotalBalls => AllBalls.Count;

    /// <summary>The record at <paramref name="Index"/>; an index out of range is reported and clamped into the list.</summary>
    public Ball BallByIndex(int Index)
    {
        if (AllBalls.Count == 0) throw new InvalidOperationException("Balls: the catalogue is empty");
        if ((uint)Index >= (uint)AllBalls.Count)
        {
            Debug.LogError($"Balls: index {Index} is outside the catalogue of {AllBalls.Count}; using the nearest ball");
            Index = Math.Clamp(Index, 0, AllBalls.Count - 1);
        }
        return AllBalls[Index];
    }

    /// <summary>True when at least one ball is neither owned nor free.</summary>
    public bool IsAnyBallLocked
    {
        get
        {
            foreach (var b in AllBalls)
                if (b.IsLocked) return true;
            return false;
        }
    }

    /// <summary>A new list of every locked ball, in catalogue order.</summary>
    /// <summary>Adds the locked balls to <paramref name="into"/> (for callers that keep their list).</summary>
    public void FillLockedBalls(List<Ball> into)
    {
        foreach (var b in AllBalls)
            if (b.IsLocked) into.Add(b);
    }

    public List<Ball> GiveLockedBalls
    {
        get
        {
            var list = new List<Ball>();
            FillLockedBalls(list);
            return list;
        }
    }
}
