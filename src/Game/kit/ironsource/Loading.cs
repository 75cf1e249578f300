using Rollout.Engine;

namespace VelkorAssets.IronSource;

/// <summary>Hides its object a fixed time (game time) after it is shown.</summary>
public class Loading : Behaviour
{
    public float _duration = 2f;

    protected override void OnEnable() => Invoke(Disable, _duration);

    protected override void OnDisable() => CancelInvoke(Disable);

    public void Disable() => gameObject.SetActive(false);
}
