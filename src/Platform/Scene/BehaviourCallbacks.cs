using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace TallyTrail.Platform.Scene;

/// <summary>Which callbacks a behaviour type overrides, worked out once per type.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Start = 1,
    Update = 2,
    LateUpdate = 4,
    FixedUpdate = 8,
    ApplicationPause = 16,
    CollisionEnter = 32,
    CollisionStay = 64,
    CollisionExit = 128,
    TriggerEnter = 256,
    TriggerExit = 512,
}

internal static class BehaviourCallbackCache
{
    // Tells the trimmer of the shipped build that every behaviour type keeps the methods looked up here by name.
    internal const DynamicallyAccessedMemberTypes Methods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    // What a type overrides is the same for every engine; engines on several threads share the answers.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourCallbacks> _cache = new();

    public static BehaviourCallbacks For([DynamicallyAccessedMembers(Methods)] Type type)
    {
        if (_cache.TryGetValue(type, out BehaviourCallbacks flags)) return flags;
        flags = BehaviourCallbacks.None;
        if (Overrides(type, "Start")) flags |= BehaviourCallbacks.Start;
        if (Overrides(type, "Update")) flags |= BehaviourCallbacks.Update;
        if (Overrides(type, "LateUpdate")) flags |= BehaviourCallbacks.LateUpdate;
        if (Overrides(type, "FixedUpdate")) flags |= BehaviourCallbacks.FixedUpdate;
        if (Overrides(type, "OnApplicationPause")) flags |= BehaviourCallbacks.ApplicationPause;
        if (Overrides(type, "OnCollisionEnter2D")) flags |= BehaviourCallbacks.CollisionEnter;
        if (Overrides(type, "OnCollisionStay2D")) flags |= BehaviourCallbacks.CollisionStay;
        if (Overrides(type, "OnCollisionExit2D")) flags |= BehaviourCallbacks.CollisionExit;
        if (Overrides(type, "OnTriggerEnter2D")) flags |= BehaviourCallbacks.TriggerEnter;
        if (Overrides(type, "OnTriggerExit2D")) flags |= BehaviourCallbacks.TriggerExit;
        _cache[type] = flags;
        return flags;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Methods)] Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
