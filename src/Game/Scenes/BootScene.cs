using TallyTrail.Framework.Engine;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Scenes;

/// <summary>The first scene: its start-up object sets up the framework and hands over to "Main".</summary>
public static class BootScene
{
    /// <summary>Builds the boot scene.</summary>
    public static void Build()
    {
        var boot = new SceneObject("InitGameEngine");
        boot.AddComponent<InitGameEngine>();
    }
}
