namespace TallyTrail.Framework.Utils;

/// <summary>One key of a <see cref="KeyframeCurve"/>: a time, a value and the slopes on either side.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);
