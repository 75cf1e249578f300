using System.Collections;
using Rollout.Engine;

namespace VelkorAssets.AppLovin;

/// <summary>Starts the first network's SDK, then fires the designer's start-up actions one after another.</summary>
public class AppLovinInitialization : Behaviour
{
    /// <summary>A start-up action and the game seconds to wait before it (counted from the previous one).</summary>
    public class OnInitializedEvent
    {
        public float Delay { get; set; }
        public GameEvent Action { get; set; } = new();
    }

    public OnInitializedEvent[] _onInitializedEvents = Array.Empty<OnInitializedEvent>();

    public void Init(Action? callback)
    {
        ApplovinSdk.Current.Initialize(() =>
        {
            // The sandbox has no mediation debugger; a development build says which adapters answered instead.
            if (Application.isDevelopmentBuild) Debug.Log("Applovin - mediation: " + ApplovinSdk.NetworkName + " sandbox", this);
            Debug.Log("MAX SDK Initialized", this);
            callback?.Invoke();
            if (this) StartCoroutine(OnInitializedRoutine());
        });
    }

    IEnumerator OnInitializedRoutine()
    {
        foreach (var e in _onInitializedEvents)
        {
            yield return new WaitForSeconds(e.Delay);
            e.Action.Invoke();
        }
    }
}
