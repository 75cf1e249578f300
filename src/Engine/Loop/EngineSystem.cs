namespace Rollout.Engine;

/// <summary>
/// A subsystem driven by the frame loop (input, physics, rendering, audio). Each hook runs at its fixed
/// place in the frame; see <see cref="EngineLoop.RunFrame"/>.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first within a hook.</summary>
    public virtual int Order => 0;
    /// <summary>Start of the frame, after the clock advanced and before scene loads (input polling).</summary>
    public virtual void EarlyUpdate() { }
    /// <summary>Inside each fixed step, after FixedUpdate (the physics step and its callbacks).</summary>
    public virtual void FixedStep() { }
    /// <summary>After Update, routines and delayed calls; before LateUpdate (tweens).</summary>
    public virtual void AfterUpdate() { }
    /// <summary>After LateUpdate (audio mixing, camera rigs that follow late).</summary>
    public virtual void PreRender() { }
    /// <summary>Drawing; only the windowed host calls it.</summary>
    public virtual void Render() { }
    /// <summary>End of the frame, after destruction.</summary>
    public virtual void EndFrame() { }
    /// <summary>The engine is shutting down or being reset.</summary>
    public virtual void Shutdown() { }
}
