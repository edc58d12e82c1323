using System.Numerics;
using TallyTrail.Framework.Utils;
using TallyTrail.Game.Core;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.Platform.Particles;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Scenes;

/// <summary>
/// The game's scene: the camera, the gameplay's managers, the snake and its head label, the course's items
/// root, and the screens. Objects are made in the order their per-frame and late calls must run.
/// </summary>
public static class MainScene
{
    /// <summary>The camera's height at the first launch: the head (at −1.5) then stands 0.6 above the centre and settles on it.</summary>
    public const float cameraStartY = -2.1f;

    /// <summary>Half the view's height: 19.2 units tall, 10.8 across at 9:16, the five columns with a margin.</summary>
    public const float orthographicSize = 9.6f;

    /// <summary>
    /// Smoothing time of the camera's follow, in seconds: short, so a climb that starts or stops (a block met, a
    /// block broken) moves the view by little more than a tenth of a unit before it catches up.
    /// </summary>
    public const float cameraSmoothTime = 0.1f;

    /// <summary>
    /// How far ahead the camera aims, in seconds of climb: about what the follow lags at a steady climb (a little
    /// less than the smoothing time, since it is stepped per frame), so the head keeps the height it settles at when
    /// resting and the view shows the same stretch of course ahead at every speed.
    /// </summary>
    public const float cameraSpeedLead = 0.09f;

    /// <summary>How far below the head passed items are dropped: the screen's bottom edge plus the camera's lag at top speed.</summary>
    public const float bottomOffset = -17.5f;

    // The break bursts take the colours of the six boxes: brown, green, purple, red, yellow, blue.
    private static readonly (string name, Color color)[] BurstColors =
    [
        ("brown", new Color(0.86f, 0.58f, 0.36f)),
        ("green", new Color(0.36f, 0.82f, 0.42f)),
        ("purple", new Color(0.68f, 0.46f, 0.95f)),
        ("red", new Color(0.97f, 0.38f, 0.40f)),
        ("yellow", new Color(1f, 0.84f, 0.30f)),
        ("blue", new Color(0.36f, 0.62f, 1f)),
    ];

    /// <summary>
    /// Smoothing time of the head's climbing speed, in seconds. A new head starts from rest after each hit, so this
    /// bounds how fast a long snake can push a block down: at 0.1 a block of 20 goes in about 1.7 s.
    /// </summary>
    public const float verticalSmoothTime = 0.1f;

    /// <summary>The hit pause by the count of hits in a row on one block: a tenth of a second at first, quicker as the block gives.</summary>
    public static KeyframeCurve HitDelayCurve() => KeyframeCurve.Linear((1f, 0.1f), (3f, 0.05f), (10f, 0.03f));

    /// <summary>World units per design pixel of the head's count (a food's number uses 0.011).</summary>
    public const float headNumberPixelSize = 0.0165f;

    /// <summary>Builds the scene.</summary>
    public static void Build()
    {
        SpriteAtlas atlas = SpriteAtlas.Load(GameTemplates.atlasPath);
        // The order of creation is the order of the frame's calls, so it stays as it is.
        Camera cam = BuildCamera(atlas);
        new SceneObject("GameManager").AddComponent<GameManager>();
        SnakeMovementManager movement = BuildMovement();
        new SceneObject("ModelManager").AddComponent<ModelManager>()._snakeSpriteAtlas = atlas;
        BuildBlockManager(atlas);
        new SceneObject("SpawnManager").AddComponent<SpawnManager>();
        new SceneObject("Spawner").AddComponent<Spawner>().windowBottomOffset = bottomOffset;
        BuildSnake();

        // After the snake, so the camera follows the balls as laid out in this frame.
        CameraFollowController follow = cam.sceneObject.AddComponent<CameraFollowController>();
        follow.smoothTime = cameraSmoothTime;
        follow.speedLead = cameraSpeedLead;
        follow.maxLeadSpeed = movement.verticalSpeedMax;

        BuildUiScaler();
        ScreensSetup.Build();
        if (GameSetup.autoplay) new SceneObject("AutoPlayer").AddComponent<AutoPlayer>();
        if (GameSetup.hitchProbe) new SceneObject("HitchProbe").AddComponent<Screens.HitchProbe>();
        new SceneObject("AndroidOneKeyDownExitApp").AddComponent<AndroidOneKeyDownExitApp>();
        // Last, so the run's own objects are made as they always were; it only draws, beneath the snake.
        new SceneObject("Ghost").AddComponent<Ghost.GhostSnake>().sortingLayerName = "Ghost";
    }

    // The camera that keeps the five columns across any window shape, with the starfield behind it.
    private static Camera BuildCamera(SpriteAtlas atlas)
    {
        var camObj = new SceneObject("Main Camera");
        camObj.transform.position = new Vector3(0f, cameraStartY, -10f);
        Camera cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = orthographicSize;
        cam.backgroundColor = new Color(0.05f, 0.05f, 0.14f, 1f);
        // Any window shape keeps the five columns across: a narrower one sees more height, a wider one more sides.
        Camera3DScale fit = camObj.AddComponent<Camera3DScale>();
        fit.isOrthographic = true;
        fit.designWidth = 720f;
        fit.designHeight = 1280f;
        fit.initOrthographicSize = orthographicSize;
        var bg = new SceneObject("Background");
        bg.transform.SetParent(camObj.transform, false);
        bg.transform.localPosition = new Vector3(0f, 0f, 10f);
        SpriteRenderer bgr = bg.AddComponent<SpriteRenderer>();
        bgr.sprite = atlas.GetSprite("background");
        bgr.sortingOrder = -100;
        // The square starfield, scaled by the view's longer side, covers the view to every edge at any shape.
        FullScreenSprite bgFit = bg.AddComponent<FullScreenSprite>();
        bgFit.isRatio = true;
        bgFit._camera = cam;
        return cam;
    }

    private static SnakeMovementManager BuildMovement()
    {
        SnakeMovementManager movement = new SceneObject("SnakeMovementManager").AddComponent<SnakeMovementManager>();
        movement.delayBetweenHitByHitCountCurve = HitDelayCurve();
        movement.verticalSmoothTime = verticalSmoothTime;
        return movement;
    }

    // The block pool's parent and the hit bursts' colours.
    private static void BuildBlockManager(SpriteAtlas atlas)
    {
        var blocksObj = new SceneObject("BlockManager");
        var items = new SceneObject("Items");
        items.transform.SetParent(blocksObj.transform, false);
        BlockManager blocks = blocksObj.AddComponent<BlockManager>();
        blocks._blocksRoot = items.transform;
        Sprite? particle = atlas.GetSprite("particle");
        for (int i = 0; i < BurstColors.Length; i++) blocks._blockHitFxMaterials[i] = new ParticleMaterial(BurstColors[i].name, particle, BurstColors[i].color);
    }

    // The snake with the world-space number above its head.
    private static void BuildSnake()
    {
        var snakeObj = new SceneObject("Snake");
        var label = new SceneObject("HeadNum");
        label.transform.SetParent(snakeObj.transform, false);
        UIPanel panel = label.AddComponent<UIPanel>();
        panel.packageName = "UI";
        panel.componentName = "NumLabel";
        panel.renderMode = RenderMode.WorldSpace;
        // Half as large again as a food's number: the count is read at a glance while the snake climbs at speed.
        panel.designPixelSize = headNumberPixelSize;
        panel.pivot = new Vector2(0.5f, 1f);
        panel.SetSortingLayer("Top", NumberLabel.textOrder);
        Snake snake = snakeObj.AddComponent<Snake>();
        SnakeOutline outline = snakeObj.AddComponent<SnakeOutline>();
        outline.sortingLayerName = "Snake";
        outline.sortingOrder = int.MinValue;
        snake._headNumTxtTransform = label.transform;
        snake._moveCheckCollisonLayer = GameTemplates.obstacleMask;
    }

    // The UI keeps its design proportions: the whole 720 × 1280 design fits, the longer side gets more room.
    private static void BuildUiScaler()
    {
        UIContentScaler scaler = new SceneObject("UIContentScaler").AddComponent<UIContentScaler>();
        scaler.scaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.designResolutionX = 720;
        scaler.designResolutionY = 1280;
        scaler.screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    }
}
