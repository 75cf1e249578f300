/*
 * Checks the camera's mapping between world, viewport and screen, the choice of Camera.main, and
 * the frustum test against renderer bounds. The tests build a camera through MakeCamera, mostly at
 * (0, 1, -10), and compare its answers with geometry worked out by hand. Projection and culling
 * are asked for directly after a transform changes, so the results must follow the transform
 * without another frame.
 */
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

public sealed class CameraProjectionTests : EngineTest
{
    /// <summary>
    /// The MainCamera tag matters to the Camera.main test, and the 0.3 near plane is the distance
    /// the ray test expects its origin to have.
    /// </summary>
    static Camera MakeCamera(Vector3 pos, Vector3 euler, float fov = 60f)
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        go.transform.position = pos;
        go.transform.eulerAngles = euler;
        return go.AddComponent<Camera>(c => { c.fieldOfView = fov; c.nearClipPlane = 0.3f; });
    }

    /// <summary>
    /// Each row must put the point in front of a camera at (0, 1, -10), because the test requires a
    /// positive depth. The row with yaw 200 looks towards -z, hence its point at z = -30.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Points => new()
    {
        // camera euler (x, y, z) and a world point
        { 0f, 0f, 0f, 0f, 1f, 0f },
        { 15f, 30f, 0f, 4f, -2f, 25f },
        { -10f, 200f, 5f, -7f, 3f, -30f },
        { 45f, 90f, 0f, 20f, -15f, 1f },
    };

    [Theory, MemberData(nameof(Points))]
    public void A_world_point_projects_to_the_screen_and_back_along_the_ray_through_that_pixel(float ex, float ey, float ez, float px, float py, float pz)
    {
        var cam = MakeCamera(new Vector3(0f, 1f, -10f), new Vector3(ex, ey, ez));
        var world = new Vector3(px, py, pz);
        Vector3 screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.z > 0f);
        // screen.z carries the depth along the camera's forward axis, which is what lets a pixel
        // be turned back into one world point.
        Near.Equal(world, cam.ScreenToWorldPoint(screen), 2e-3f);

        Ray ray = cam.ScreenPointToRay(screen);
        // With a unit direction, the dot product is the distance along the ray to the point on it
        // nearest to world. That point must coincide with world for the ray to pass through it.
        float along = Vector3.Dot(world - ray.origin, ray.direction);
        Assert.True((ray.GetPoint(along) - world).magnitude < 1e-3f);
        // The ray starts on the near plane.
        Assert.Equal(0.3f, Vector3.Dot(ray.origin - cam.transform.position, cam.transform.forward), 4);
    }

    [Fact]
    public void Screen_axes_are_right_and_up_with_the_origin_bottom_left_and_farther_points_nearer_the_centre()
    {
        var cam = MakeCamera(new Vector3(0f, 1f, -10f), Vector3.zero);
        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0f, 1f, 0f));
        Assert.Equal(Screen.width / 2f, centre.x, 3);
        Assert.Equal(Screen.height / 2f, centre.y, 3);
        Assert.Equal(10f, centre.z, 4);

        Assert.True(cam.WorldToScreenPoint(new Vector3(3f, 1f, 0f)).x > Screen.width / 2f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 3f, 0f)).y > Screen.height / 2f);
        // Both points lie 1 below the camera axis, at depths 10 and 20. Their slopes are -1/10 and
        // -1/20, so the farther one is drawn higher, closer to the centre.
        float near = cam.WorldToScreenPoint(new Vector3(0f, 0f, 0f)).y;
        float far = cam.WorldToScreenPoint(new Vector3(0f, 0f, 10f)).y;
        Assert.True(far > near);

        // The top edge of the viewport sits at half the field of view above the axis.
        Vector3 top = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 10f));
        Assert.Equal(1f + 10f * MathF.Tan(30f * Mathf.Deg2Rad), top.y, 3);
    }

    [Fact]
    public void Main_prefers_the_tagged_camera_and_forgets_disabled_ones()
    {
        // An untagged camera serves as main only while no enabled, tagged one exists.
        var plain = new GameObject("plain").AddComponent<Camera>();
        Assert.Same(plain, Camera.main);
        var tagged = MakeCamera(Vector3.zero, Vector3.zero);
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(plain, Camera.main);
        plain.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void Frustum_test_uses_the_world_bounds_of_the_mesh()
    {
        var cam = MakeCamera(new Vector3(0f, 1f, -10f), Vector3.zero);
        cam.farClipPlane = 100f;
        var cube = Primitives.CreateObject(PrimitiveType.Cube);
        Frame();
        var r = cube.GetComponent<MeshRenderer>()!;
        Assert.True(RenderSystem.IsInView(cam, r.bounds));
        cube.transform.position = new Vector3(0f, 0f, -20f);          // behind
        Assert.False(RenderSystem.IsInView(cam, r.bounds));
        // The far plane is at z = -10 + 100 = 90. A unit cube here spans 94.5 to 95.5 and is out;
        // scaled to 30 deep it spans 80 to 110 and crosses the plane.
        cube.transform.position = new Vector3(0f, 0f, 95f);           // beyond far, but a long scale reaches back in
        Assert.False(RenderSystem.IsInView(cam, r.bounds));
        cube.transform.localScale = new Vector3(1f, 1f, 30f);
        Assert.True(RenderSystem.IsInView(cam, r.bounds));
        cube.transform.localScale = Vector3.one;
        cube.transform.position = new Vector3(40f, 1f, 0f);           // well right of a 60° view at 10 m
        Assert.False(RenderSystem.IsInView(cam, r.bounds));
    }
}
