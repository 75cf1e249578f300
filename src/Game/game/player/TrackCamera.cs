using Classic.Levels;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// Turns the follow camera's orbit toward the direction the track runs where the ball is, so "forward"
/// is always down the track and "sideways" across it. The heading comes from the level's track pieces,
/// never from the ball's motion: steering cannot swing the camera that defines the steering directions.
/// </summary>
public sealed class TrackCamera : Behaviour
{
    public CameraRig? Rig;
    public Rigidbody? Body;
    /// <summary>The level whose track is followed; null: the game manager's current level.</summary>
    public Transform? Level;
    /// <summary>How fast the orbit closes on the track's heading (1/s): about a fifth of a second to settle.</summary>
    public float Rate = 5f;
    /// <summary>A move longer than this in one frame is a respawn or a placement: the camera turns at once.</summary>
    public float TeleportDistance = 6f;

    TrackGuide? guide;
    Transform? guideOf;
    Vector3 lastPosition;
    bool snap = true;

    /// <summary>The track's heading at the ball last frame, when there was one.</summary>
    public float? TrackHeading { get; private set; }

    protected override void LateUpdate()
    {
        if (Rig is null || Body is null || !Body) return;
        var level = Level is not null && Level ? Level : GameManager.Main?.CurrentLevel;
        if (level is null || !level) { TrackHeading = null; return; }
        if (guide is null || level != guideOf)
        {
            // A new level (or a bonus field in its place): build its guide and face its track at once.
            guide = TrackGuide.Of(level);
            guideOf = level;
            snap = true;
        }
        Vector3 at = Body.position;
        if ((at - lastPosition).magnitude > TeleportDistance) snap = true;
        lastPosition = at;
        if (!guide.TryHeading(at, out float heading)) { TrackHeading = null; return; }
        TrackHeading = heading;
        if (snap)
        {
            Rig.HorizontalOrbit = heading;
            Rig.ForceSnap();
            snap = false;
            return;
        }
        float t = 1f - MathF.Exp(-Rate * Time.deltaTime);
        Rig.HorizontalOrbit = Mathf.LerpAngle(Rig.HorizontalOrbit, heading, t);
    }
}
