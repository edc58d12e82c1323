using System.Numerics;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Scenes;

/// <summary>The game's scene.</summary>
public static class MainScene
{
    /// <summary>Builds the scene: the camera and the course background.</summary>
    public static void Build()
    {
        var camObj = new SceneObject("Main Camera");
        camObj.transform.position = new Vector3(0f, 0f, -10f);
        Camera cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 9.6f;

        SpriteAtlas atlas = SpriteAtlas.Load("atlas/atlas.json");
        var bg = new SceneObject("Background");
        SpriteRenderer r = bg.AddComponent<SpriteRenderer>();
        r.sprite = atlas.GetSprite("background");
        bg.transform.localScale = new Vector3(3f, 3f, 1f);

        new SceneObject("AndroidOneKeyDownExitApp").AddComponent<AndroidOneKeyDownExitApp>();
    }
}
