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
}

internal static class BehaviourCallbackCache
{
    private static readonly Dictionary<Type, BehaviourCallbacks> _cache = [];

    public static BehaviourCallbacks For(Type type)
    {
        if (_cache.TryGetValue(type, out BehaviourCallbacks flags)) return flags;
        flags = BehaviourCallbacks.None;
        if (Overrides(type, "Start")) flags |= BehaviourCallbacks.Start;
        if (Overrides(type, "Update")) flags |= BehaviourCallbacks.Update;
        if (Overrides(type, "LateUpdate")) flags |= BehaviourCallbacks.LateUpdate;
        if (Overrides(type, "FixedUpdate")) flags |= BehaviourCallbacks.FixedUpdate;
        if (Overrides(type, "OnApplicationPause")) flags |= BehaviourCallbacks.ApplicationPause;
        _cache[type] = flags;
        return flags;
    }

    private static bool Overrides(Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
