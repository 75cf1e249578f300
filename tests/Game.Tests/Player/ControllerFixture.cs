/*
 * Builds the scene the controller tests run in: ground, ball, camera rig and PlayerController,
 * exposed as read-only fields. The body and the rig are made before the controller because its
 * initialiser hands both to it. The constructor runs no frames, so a test advances time itself and
 * then allows movement.
 */
using Classic;
using Rollout.Engine;

namespace Rollout.Game.Tests;

/// <summary>A long flat ground box, a slope beyond it, the ball with its controller, and a follow camera.</summary>
public sealed class ControllerFixture
{
    public readonly GameObject Ground;
    public readonly Rigidbody Body;
    public readonly PlayerController Controller;
    public readonly CameraRig Rig;
    public readonly Camera Camera;

    public ControllerFixture(bool onGround = true, Action<PlayerController>? configure = null)
    {
        Ground = new GameObject("Ground") { layer = LayerMask.NameToLayer("Ground") };
        // A box 1 high centred at -0.5 has its top at y 0, so a ball of radius 0.5 rests with its
        // centre at 0.5.
        Ground.transform.position = new Vector3(0f, -0.5f, 200f);
        Ground.AddComponent<BoxCollider>(b => b.size = new Vector3(20f, 1f, 420f));

        var ball = new GameObject("Player") { layer = LayerMask.NameToLayer("Player") };
        ball.transform.position = onGround ? new Vector3(0f, 0.5f, 0f) : new Vector3(0f, 50f, 0f);
        Body = ball.AddComponent<Rigidbody>(r => { r.mass = 1f; r.angularDrag = 0.5f; });
        ball.AddComponent<SphereCollider>(s => s.radius = 0.5f);

        var rigObject = new GameObject("Player Cam");
        Rig = rigObject.AddComponent<CameraRig>(r => { r.Follow = ball.transform; r.LookAt = ball.transform; r.FollowOffset = new Vector3(0f, 4.2f, -7.5f); });
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera = cam.AddComponent<Camera>();
        cam.AddComponent<CameraRigDriver>();

        Controller = ball.AddComponent<PlayerController>(c =>
        {
            c.rb = Body;
            c.vCam = Rig;
            // Comes after rb and vCam are set, so a test's own settings win.
            configure?.Invoke(c);
        });
    }

    public Vector3 Horizontal(Vector3 v) => new(v.x, 0f, v.z);
}
