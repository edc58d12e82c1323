using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Scenes;

/// <summary>The first scene: it only hands over to "Main".</summary>
public static class BootScene
{
    /// <summary>Builds the boot scene.</summary>
    public static void Build()
    {
        SceneManager.LoadScene("Main");
    }
}
