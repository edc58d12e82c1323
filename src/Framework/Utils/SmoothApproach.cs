namespace TallyTrail.Framework.Utils;

/// <summary>
/// Critically damped smoothing towards a target: eases in without overshooting. The head's movement and the
/// camera use it; the velocity state belongs to the caller and is carried from step to step.
/// </summary>
public static class SmoothApproach
{
    /// <summary>
    /// The value after deltaTime seconds of easing from current towards target with the smoothing time
    /// smoothTime (seconds); velocity (units per second) is read and written. maxSpeed caps the speed in units
    /// per second and is unlimited by default.
    /// </summary>
    public static float Step(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float e = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float maxChange = maxSpeed * smoothTime;
        float c = Math.Clamp(current - target, -maxChange, maxChange);
        float t = (velocity + (omega * c)) * deltaTime;
        velocity = (velocity - (omega * t)) * e;
        float result = current - c + ((c + t) * e);
        // Never pass the target: land on it and stop.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }
}
