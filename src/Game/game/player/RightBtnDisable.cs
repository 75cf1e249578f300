using Rollout.Engine;

namespace Classic;

/// <summary>
/// A container of buttons that hides itself once none of its buttons is shown. It never shows itself
/// again: whoever shows a button shows the container too.
/// </summary>
public class RightBtnDisable : Behaviour
{
    protected override void Update()
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.activeSelf) return;
        gameObject.SetActive(false);
    }
}
