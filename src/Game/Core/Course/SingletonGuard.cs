using TallyTrail.Platform;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Core;

/// <summary>The rule of the course's singletons: the first instance stays, a second one is said and destroyed.</summary>
internal static class SingletonGuard
{
    /// <summary>True, after a warning and the newcomer's destruction, when another instance already exists.</summary>
    public static bool RefuseSecond(Behaviour? existing, Behaviour newcomer)
    {
        if (existing == null || existing == newcomer) return false;
        PlatformLog.Warning("A singleton can only be instantiated once!");
        SceneObject.Destroy(newcomer.sceneObject);
        return true;
    }
}
