/*
 * Compares floating-point results within an absolute tolerance and fails the running test with
 * both values in the message when they lie too far apart.
 */
using System.Numerics;

namespace FuseTown.Host.Tests.Core;

/// <summary>Approximate comparisons for vectors and rotations.</summary>
public static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
        {
            Assert.Fail($"Expected {expected} but got {actual}");
        }
    }

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    public static void SameTurn(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // For unit quaternions this is the cosine of half the angle between them, so a tolerance
        // of 1e-4 admits turns about 1.6 degrees apart.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        if (1f - dot > tolerance)
        {
            Assert.Fail($"Expected turn {expected} but got {actual} (|dot| {dot})");
        }
    }

    public static void Equal(float expected, float actual, float tolerance = 1e-4f)
    {
        if (MathF.Abs(expected - actual) > tolerance)
        {
            Assert.Fail($"Expected {expected} but got {actual}");
        }
    }
}
