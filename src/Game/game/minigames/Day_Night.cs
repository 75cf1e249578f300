using Rollout.Engine;

namespace Classic;

/// <summary>A level's night-only objects, switched by the player's nature mode.</summary>
public class Day_Night : Behaviour
{
    public GameObject[] nightMode = Array.Empty<GameObject>();

    /// <summary>Shows the night objects exactly when the mode on screen is a night one (a night level's always is).</summary>
    public void UpdateNatureMode() => SetNightMode(Day_Night_Manager.IsNightIndex(Day_Night_Manager.ShownNatureMode));

    public void SetNightMode(bool activate) => SetObjects(nightMode, activate, this);

    /// <summary>The switch both night-object holders share (day-night spots and skybox portals).</summary>
    internal static void SetObjects(GameObject[] objects, bool activate, EngineObject sender)
    {
        Debug.Log(string.Format("Nature Night Mode set as {0}", activate), sender);
        foreach (var go in objects)
            if (go.Exists()) go.SetActive(activate);
    }
}
