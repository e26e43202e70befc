using System.Numerics;

namespace GameHost.Engine.Tests.World;

internal static class VectorAssert
{
    /// Fails unless the two points lie within <paramref name="tolerance"/> of each other.
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
