using Rollout.Engine;

namespace Classic;

/// <summary>
/// A teaching volume on the tutorial track: when the ball enters it, it calls the tutorial manager as the
/// designer set it (a prompt, the magnet lesson, slow motion on or off). Each volume teaches once.
/// </summary>
public class TutorialLesson : Behaviour
{
    public enum Lessons { Prompt = 0, Magnet = 1, SlowMotionOff = 2 }

    public Lessons Lesson;
    /// <summary>Which of the scene's prompts a prompt volume shows.</summary>
    public int Prompt;
    bool taught;

    protected override void OnTriggerEnter(Collider other)
    {
        if (taught || Tags.Of(other) is not { Tag: Tag.PLAYER } || TutorialManager.Main is not { } m) return;
        taught = true;
        switch (Lesson)
        {
            case Lessons.Prompt:
                m.OnPrompt.Invoke(Prompt);
                break;
            case Lessons.Magnet:
                // The magnet lesson: explain, slow the world down, and give the ball a magnet to try.
                m.OnMagnetTriggered();
                m.SetTime(true);
                if (m.PlayerReferences is { } refs && Resources.Load(GameManager.MAGNET_ADDRESS) is { } prefab)
                    Instantiate(prefab).GetComponent<Magnet>()!.Player = refs.transform;
                break;
            case Lessons.SlowMotionOff:
                m.SetTime(false);
                break;
        }
    }
}
