/*
 * Compares vectors by the length of their difference, failing the test when it exceeds the
 * tolerance, 0.001 by default.
 */
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        if ((expected - actual).magnitude > tolerance)
            Assert.Fail($"expected {expected} within {tolerance}, got ({actual.x:F5}, {actual.y:F5}, {actual.z:F5})");
    }
}
