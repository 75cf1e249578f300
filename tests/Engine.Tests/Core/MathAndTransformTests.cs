/*
 * Fixes the conventions of the engine's math and transforms: rotation order and direction, how a
 * child's local values combine with its parent's, and rounding. Vector results go through Near,
 * which allows for float error, while counts, names and references are compared exactly. The later
 * tests change the parent links of small trees and check that poses, change stamps and child lists
 * follow.
 */
using Xunit;

namespace Rollout.Engine.Tests;

public class MathAndTransformTests : EngineTest
{
    /// <summary>
    /// Compares the length of the difference with the tolerance, so the error counts across all
    /// three axes together.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True((expected - actual).magnitude < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The last row tells the orders apart: pitching up by 90 gives forward, and yawing that by 90
    /// gives right. With Y applied first, up would stay up and then pitch to forward.
    /// </summary>
    public static TheoryData<float, float, float, Vector3, Vector3> Rotations => new()
    {
        // euler x, y, z; vector; rotated vector
        { 0, 90, 0, Vector3.forward, Vector3.right },      // yaw right turns forward toward +x
        { 0, -90, 0, Vector3.forward, Vector3.left },
        { 90, 0, 0, Vector3.forward, Vector3.down },       // pitch down
        { 0, 0, 90, Vector3.right, Vector3.up },           // roll
        { 90, 90, 0, Vector3.up, Vector3.right },          // Z, then X, then Y
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void EulerAnglesApplyZThenXThenY(float x, float y, float z, Vector3 v, Vector3 expected)
        => Near(expected, Quaternion.Euler(x, y, z) * v);

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 350)]
    [InlineData(0, 359, 0)]
    [InlineData(300, 45, 120)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var back = Quaternion.Euler(q.eulerAngles);
        // Compares the rotations and not the three numbers, since different angle triples can
        // describe the same rotation, such as a yaw of 359 and one of -1.
        Assert.True(Quaternion.Angle(q, back) < 0.01f, $"{q.eulerAngles}");
    }

    [Fact]
    public void LookRotationPointsForwardAtTheTarget()
    {
        var dir = new Vector3(1, 2, 3).normalized;
        Near(dir, Quaternion.LookRotation(dir) * Vector3.forward);
        // Looking along forward is no rotation at all, so up must stay up; this catches an
        // unwanted roll.
        Near(Vector3.up, Quaternion.LookRotation(Vector3.forward) * Vector3.up);
    }

    [Fact]
    public void ChildrenFollowTheirParentAndKeepWorldPoseWhenReparented()
    {
        var p = new GameObject("P").transform;
        var c = new GameObject("C").transform;
        p.position = new Vector3(10, 0, 0);
        p.rotation = Quaternion.Euler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        // With false the local values are kept, so the child takes on the parent's pose and scale.
        c.SetParent(p, false);
        c.localPosition = new Vector3(0, 0, 1);
        // Local (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0), then moved by
        // the parent's position to (12, 0, 0).
        Near(new Vector3(12, 0, 0), c.position);
        Near(Vector3.right, c.forward);

        c.SetParent(null, true);
        Near(new Vector3(12, 0, 0), c.position);
        Near(Vector3.right, c.forward);
        // With no parent left to supply it, the factor of 2 has to move into the child's own scale
        // to keep the world pose.
        Near(new Vector3(2, 2, 2), c.localScale);

        c.SetParent(p, true);
        Near(new Vector3(0, 0, 1), c.localPosition);
        Near(new Vector3(12, 0, 0), p.TransformPoint(c.localPosition));
        Near(c.localPosition, p.InverseTransformPoint(c.position));
        // c is below p at this point, so the call would close a loop in the tree and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(c));
    }

    [Fact]
    public void MovingAParentChangesTheChildsStamp()
    {
        var p = new GameObject("P").transform;
        var c = new GameObject("C").transform;
        c.SetParent(p);
        long before = c.changeStamp;
        p.position = Vector3.one;
        // The child itself was not touched; its stamp must still differ so that anyone comparing
        // stamps notices the move. Only inequality is checked, not direction.
        Assert.NotEqual(before, c.changeStamp);
    }

    /// <summary>
    /// The rows are all ties, where the rule matters: 2.5 lies between 2 and 3 and goes to the even
    /// 2, while 3.5 goes to 4. Rounding away from zero would give 3 and -3 for the outer rows.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    public void RoundingIsHalfToEven(float v, int expected) => Assert.Equal(expected, Mathf.RoundToInt(v));

    [Fact]
    public void Leaves_keep_their_own_children_apart_as_children_come_go_and_change_places()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        Assert.Equal((0, 0), (a.childCount, b.childCount));

        var x = new GameObject("x").transform;
        var y = new GameObject("y").transform;
        x.SetParent(a);
        y.SetParent(a);
        Assert.Equal((2, 0, 0), (a.childCount, b.childCount, c.childCount));
        y.SetAsFirstSibling();
        // Enumerating a transform yields its direct children in sibling order.
        Assert.Equal(new[] { "y", "x" }, a.Cast<Transform>().Select(t => t.name));
        x.SetParent(b);
        GameObject.DestroyImmediate(y.gameObject);
        // Both ways of losing a child count at once: x left a by moving and y by immediate
        // destruction, with no frame in between.
        Assert.Equal((0, 1, 0), (a.childCount, b.childCount, c.childCount));
        Assert.Same(x, b.GetChild(0));
        Assert.Same(x, b.Find("x"));
        Assert.Empty(c);
        // x has been a child of two parents but never had children itself, so its own list must
        // still be empty.
        Assert.Empty(x);
    }
}
