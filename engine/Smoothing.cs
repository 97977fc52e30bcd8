using System.Numerics;

namespace Kiln;

/// <summary>Critically damped smoothing towards a moving target, for followers that should ease in without overshooting.</summary>
public static class Smoothing
{
    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/> as a critically damped
    /// spring that arrives in about <paramref name="smoothTime"/> seconds, no faster than
    /// <paramref name="maxSpeed"/> units per second; <paramref name="velocity"/> carries the
    /// spring's state between calls. Never passes the target.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        if (deltaTime <= 0f) return current;
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // A rational fit of e^-x, accurate to a fraction of a percent for the step sizes of a frame.
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = current - target;
        Vector3 original = target;
        float maxChange = maxSpeed * smoothTime;
        if (float.IsFinite(maxChange) && change.LengthSquared() > maxChange * maxChange)
            change = Vector3.Normalize(change) * maxChange;
        target = current - change;
        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        Vector3 result = target + (change + temp) * decay;
        // Arriving: stop exactly on the target rather than swinging past it.
        if (Vector3.Dot(original - current, result - original) > 0f)
        {
            result = original;
            velocity = (result - original) / deltaTime;
        }
        return result;
    }
}
