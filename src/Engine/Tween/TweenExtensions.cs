namespace Rollout.Engine;

/// <summary>
/// Tweens of transforms and tinted things. Transform tweens take the transform as their target and end
/// quietly when its object is destroyed; colour tweens do the same when the tinted thing is a scene object.
/// </summary>
public static class TweenExtensions
{
    // --- position --------------------------------------------------------------------------------

    public static Tweener TweenPosition(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.position, v => t.position = v, end, duration).SetTarget(t);

    public static Tweener TweenLocalPosition(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.localPosition, v => t.localPosition = v, end, duration).SetTarget(t);

    public static Tweener TweenPositionX(this Transform t, float end, float duration)
        => Tweens.To(() => t.position.x, v => { var p = t.position; p.x = v; t.position = p; }, end, duration).SetTarget(t);

    public static Tweener TweenPositionY(this Transform t, float end, float duration)
        => Tweens.To(() => t.position.y, v => { var p = t.position; p.y = v; t.position = p; }, end, duration).SetTarget(t);

    public static Tweener TweenPositionZ(this Transform t, float end, float duration)
        => Tweens.To(() => t.position.z, v => { var p = t.position; p.z = v; t.position = p; }, end, duration).SetTarget(t);

    public static Tweener TweenLocalPositionX(this Transform t, float end, float duration)
        => Tweens.To(() => t.localPosition.x, v => { var p = t.localPosition; p.x = v; t.localPosition = p; }, end, duration).SetTarget(t);

    public static Tweener TweenLocalPositionY(this Transform t, float end, float duration)
        => Tweens.To(() => t.localPosition.y, v => { var p = t.localPosition; p.y = v; t.localPosition = p; }, end, duration).SetTarget(t);

    public static Tweener TweenLocalPositionZ(this Transform t, float end, float duration)
        => Tweens.To(() => t.localPosition.z, v => { var p = t.localPosition; p.z = v; t.localPosition = p; }, end, duration).SetTarget(t);

    /// <summary>Jumps to a world position: <paramref name="jumps"/> arcs topping out <paramref name="power"/>
    /// above the straight line (world up).</summary>
    public static Tweener TweenJump(this Transform t, Vector3 end, float power, int jumps, float duration, bool snapping = false)
        => Tweens.Jump(() => t.position, v => t.position = v, end, power, jumps, duration, snapping).SetTarget(t);

    /// <summary>Jumps to a local position; the arcs rise along the parent's up.</summary>
    public static Tweener TweenLocalJump(this Transform t, Vector3 end, float power, int jumps, float duration, bool snapping = false)
    {
        var j = new JumpTweener(() => t.localPosition, v => t.localPosition = v, end, power, jumps, duration,
            static () => Vector3.up) { snapping = snapping };
        TweenSystem.Instance.Add(j);
        return j.SetTarget(t);
    }

    // --- scale -----------------------------------------------------------------------------------

    public static Tweener TweenScale(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.localScale, v => t.localScale = v, end, duration).SetTarget(t);

    public static Tweener TweenScale(this Transform t, float end, float duration)
        => t.TweenScale(new Vector3(end, end, end), duration);

    // --- rotation --------------------------------------------------------------------------------

    public static Tweener TweenRotation(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest)
        => Tweens.Rotate(() => t.rotation, q => t.rotation = q, endEuler, duration, mode).SetTarget(t);

    public static Tweener TweenLocalRotation(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest)
        => Tweens.Rotate(() => t.localRotation, q => t.localRotation = q, endEuler, duration, mode).SetTarget(t);

    // --- punch and shake (local values; they end where they began) ---------------------------------

    public static Tweener TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tweens.Punch(() => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    public static Tweener TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tweens.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Punches the local Euler angles by <paramref name="punch"/> degrees.</summary>
    public static Tweener TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Tweens.Punch(() => t.localEulerAngles, v => t.localEulerAngles = v, punch, duration, vibrato, elasticity).SetTarget(t);

    public static Tweener TweenShakePosition(this Transform t, Vector3 strength, float duration, int vibrato = 10, bool fadeOut = true)
        => Tweens.Shake(() => t.localPosition, v => t.localPosition = v, strength, duration, vibrato, fadeOut).SetTarget(t);

    public static Tweener TweenShakeScale(this Transform t, Vector3 strength, float duration, int vibrato = 10, bool fadeOut = true)
        => Tweens.Shake(() => t.localScale, v => t.localScale = v, strength, duration, vibrato, fadeOut).SetTarget(t);

    public static Tweener TweenShakeRotation(this Transform t, Vector3 strength, float duration, int vibrato = 10, bool fadeOut = true)
        => Tweens.Shake(() => t.localEulerAngles, v => t.localEulerAngles = v, strength, duration, vibrato, fadeOut).SetTarget(t);

    // --- colour ----------------------------------------------------------------------------------

    /// <summary>Fades the alpha of anything tinted (images, texts, materials).</summary>
    public static Tweener TweenAlpha(this IHasColor c, float endAlpha, float duration)
        => Tweens.To(() => c.color.a, a => { var col = c.color; col.a = a; c.color = col; }, endAlpha, duration).SetTarget(c);

    public static Tweener TweenColor(this IHasColor c, Color end, float duration)
        => Tweens.To(() => c.color, v => c.color = v, end, duration).SetTarget(c);

    // --- kill by target ----------------------------------------------------------------------------

    /// <summary>Kills the tweens whose target is this transform; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>Kills the tweens whose target is this tinted thing; returns how many.</summary>
    public static int KillTweens(this IHasColor c, bool complete = false) => Tweens.Kill(c, complete);
}
