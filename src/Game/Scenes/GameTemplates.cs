/*
 * Builds the gameplay's objects in code and makes them available by resource name. RegisterAll
 * names the sorting and physics layers, then hands one builder method per "Prefabs/..." name to
 * Resources. A builder creates a root object, adds its colliders, pictures and child objects, puts
 * the game's own component on near the end and returns the root. Child, NumberPanel, Burst and
 * AtlasSprite hold the steps the builders share. Layer numbers, sorting layer names and child
 * names are plain constants or strings, so a change to one has to be matched wherever it is used.
 */
using System.Numerics;
using TallyTrail.Game.Core;
using TallyTrail.Platform;
using TallyTrail.Platform.Particles;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.UI;

namespace TallyTrail.Game.Scenes;

/// <summary>
/// The gameplay's resource templates ("Prefabs/Block", "Prefabs/Food", "Prefabs/Bar", the two hit effects, the
/// snake ball and the skin preview), its physics layers and its sorting layers.
/// </summary>
public static class GameTemplates
{
    /// <summary>Physics layer of the snake's balls.</summary>
    public const int snakeLayer = 8;

    /// <summary>Physics layer of blocks.</summary>
    public const int blockLayer = 9;

    /// <summary>Physics layer of bars.</summary>
    public const int barLayer = 10;

    /// <summary>Physics layer of food.</summary>
    public const int foodLayer = 11;

    /// <summary>The atlas of skins, block boxes, the bar and the particle.</summary>
    public const string atlasPath = "atlas/atlas.json";

    // One design pixel of a number panel in world units: a 76-pixel block number stands about 0.6 units tall.
    private const float NumberPixel = 0.008f;

    /// <summary>Ball images are drawn at this scale of the sprite; the snake and the food use it.</summary>
    public const float ballScale = 0.8f;

    /// <summary>Registers the layers and every template.</summary>
    public static void RegisterAll()
    {
        // The builders below pick their sorting layer by these exact strings, so a renamed entry
        // must be renamed there too.
        SortingLayers.Define("Bar", "Block", "Food", "Ghost", "Snake", "Fx", "Top");
        // The numbers are what the builders assign and what obstacleMask shifts by: blocks on 9
        // and bars on 10 give 512 + 1024 = 1536.
        LayerMask.SetName(snakeLayer, "Snake");
        LayerMask.SetName(blockLayer, "Block");
        LayerMask.SetName(barLayer, "Bar");
        LayerMask.SetName(foodLayer, "Food");
        // The method itself is passed, not an object built from it; the string is the key that a
        // load has to repeat exactly.
        Resources.Register("Prefabs/Block", Block);
        Resources.Register("Prefabs/Food", Food);
        Resources.Register("Prefabs/Bar", Bar);
        Resources.Register("Prefabs/BlockHitFx", BlockHitFx);
        Resources.Register("Prefabs/SnakeNodeHitFx", SnakeNodeHitFx);
        Resources.Register("Prefabs/SnakeNode", SnakeNode);
        Resources.Register("Prefabs/SkinItem", SkinItem);
    }

    /// <summary>The layers of obstacles: blocks and bars.</summary>
    public static int obstacleMask => (1 << blockLayer) | (1 << barLayer);

    private static Sprite? AtlasSprite(string name) => SpriteAtlas.Load(atlasPath).GetSprite(name);

    /// <summary>
    /// Copies the parent's layer at the moment of the call, so a root's layer must be set before
    /// its children are made. The position is in the parent's units and is therefore subject to its
    /// scale.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name) { layer = parent.layer };
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = localPosition;
        return o;
    }

    /// <summary>
    /// pixelSize is the size of one design pixel in the host's own units, so a caller under a
    /// scaled parent has to divide that scale out, as Food does.
    /// </summary>
    private static UIPanel NumberPanel(SceneObject host, string component, string sortingLayer, float pixelSize)
    {
        UIPanel panel = host.AddComponent<UIPanel>();
        panel.packageName = "UI";
        panel.componentName = component;
        panel.renderMode = RenderMode.WorldSpace;
        panel.designPixelSize = pixelSize;
        panel.SetSortingLayer(sortingLayer, NumberLabel.textOrder);
        return panel;
    }

    private static SceneObject Block()
    {
        var root = new SceneObject("Block") { layer = blockLayer };
        BoxCollider2D solid = root.AddComponent<BoxCollider2D>();
        solid.size = new Vector2(2f, 2f);
        solid.friction = 0f;
        // The picture sits on a child while the collider stays on the root, so the view can be
        // moved or scaled without changing what the snake hits.
        SceneObject view = Child(root, "View", Vector3.Zero);
        SpriteRenderer box = view.AddComponent<SpriteRenderer>();
        box.sprite = AtlasSprite("bg_box_brown");
        box.sortingLayerName = "Block";
        NumberPanel(Child(root, "Num", Vector3.Zero), "BlockNum", "Block", NumberPixel);
        root.AddComponent<Block>();
        return root;
    }

    private static SceneObject Food()
    {
        var root = new SceneObject("Food") { layer = foodLayer };
        root.transform.localScale = new Vector3(ballScale, ballScale, 1f);
        CircleCollider2D trigger = root.AddComponent<CircleCollider2D>();
        // In the root's units: under the 0.8 scale it comes to 0.3125 * 0.8 = 0.25. As a trigger
        // it reports the touch without stopping the snake.
        trigger.radius = 0.3125f;
        trigger.isTrigger = true;
        SpriteRenderer image = root.AddComponent<SpriteRenderer>();
        image.sprite = AtlasSprite("snake_6_2");
        image.sortingLayerName = "Food";
        // Dividing by ballScale cancels the root's scale: 0.011 / 0.8 = 0.01375, which the root
        // brings back to 0.011. The label's offset is not corrected, so it stands 0.8 * 0.8 = 0.64
        // above the centre.
        NumberPanel(Child(root, "NumTxt", new Vector3(0f, 0.8f, 0f)), "NumLabel", "Food", 0.011f / ballScale);
        root.AddComponent<Food>();
        return root;
    }

    private static SceneObject Bar()
    {
        var root = new SceneObject("Bar") { layer = barLayer };
        BoxCollider2D wall = root.AddComponent<BoxCollider2D>();
        wall.size = new Vector2(0.16f, 2.1f);
        wall.friction = 0f;
        SpriteRenderer image = root.AddComponent<SpriteRenderer>();
        image.sprite = AtlasSprite("bar");
        // Sliced mode lets the picture take an explicit size, here the same 0.16 by 2.1 as the
        // collider; change both together or the bar will look different from what it blocks.
        image.drawMode = SpriteDrawMode.Sliced;
        image.size = new Vector2(0.16f, 2.1f);
        image.sortingLayerName = "Bar";
        root.AddComponent<Bar>();
        return root;
    }

    /// <summary>
    /// Sets what both hit effects share but no material, which the caller must add. Particles
    /// shrink to a fifth of their size, for example from 0.6 to 0.12.
    /// </summary>
    private static ParticleBurst Burst(SceneObject root, int count, float size)
    {
        ParticleBurst burst = root.AddComponent<ParticleBurst>();
        burst.count = count;
        burst.lifetime = new FloatRange(0.35f, 0.65f);
        burst.speed = new FloatRange(2.5f, 6f);
        burst.spread = 360f;
        burst.radius = 0.3f;
        burst.startSize = size;
        burst.endSize = size * 0.2f;
        burst.gravity = 6f;
        burst.damping = 2f;
        burst.spin = new FloatRange(-360f, 360f);
        burst.sortingLayerName = "Fx";
        return burst;
    }

    private static SceneObject BlockHitFx()
    {
        var root = new SceneObject("BlockHitFx");
        Burst(root, 26, 0.6f).material = new ParticleMaterial("brown", AtlasSprite("particle"), Color.white);
        root.AddComponent<BlockHitFx>();
        return root;
    }

    private static SceneObject SnakeNodeHitFx()
    {
        var root = new SceneObject("SnakeNodeHitFx");
        ParticleBurst burst = Burst(root, 12, 0.32f);
        // These three replace values Burst has just written, so they must come after it; they make
        // a smaller, slower and shorter burst than a block's.
        burst.radius = 0.1f;
        burst.speed = new FloatRange(1.5f, 3.5f);
        burst.lifetime = new FloatRange(0.25f, 0.45f);
        burst.material = new ParticleMaterial("spark", AtlasSprite("particle"), new Color(1f, 0.95f, 0.8f, 1f));
        root.AddComponent<SnakeNodeHitFx>();
        return root;
    }

    private static SceneObject SnakeNode()
    {
        var root = new SceneObject("SnakeNode") { layer = snakeLayer };
        Rigidbody2D body = root.AddComponent<Rigidbody2D>();
        // With no gravity and no rotation, the ball is neither pulled down nor spun by what it
        // touches.
        body.gravityScale = 0f;
        body.freezeRotation = true;
        // Without friction the head slides up along the side of a block or a bar it is pushed against.
        CircleCollider2D ball = root.AddComponent<CircleCollider2D>();
        ball.radius = 0.3125f;
        ball.friction = 0f;
        ball.bounciness = 0f;
        SceneObject image = Child(root, "Image", Vector3.Zero);
        SpriteRenderer sr = image.AddComponent<SpriteRenderer>();
        sr.sprite = AtlasSprite("snake_6_1");
        sr.sortingLayerName = "Snake";
        SnakeNode node = root.AddComponent<SnakeNode>();
        SnakeNodeMovementController move = root.AddComponent<SnakeNodeMovementController>();
        // The node and its movement controller each hold the other, so both are added before
        // either link is set.
        move._node = node;
        node._movementCotroller = move;
        return root;
    }

    /// <summary>
    /// The order matters: the index sets both a part's height and its drawing order in SkinItem.
    /// </summary>
    private static readonly string[] SkinParts = ["Head", "Body1", "Body2", "Body3", "Body4", "Tail"];

    private static SceneObject SkinItem()
    {
        var root = new SceneObject("SkinItem");
        for (int i = 0; i < SkinParts.Length; i++)
        {
            // Parts run downwards 0.4 apart, from the head at 1 to the tail at 1 - 5 * 0.4 = -1.
            SceneObject part = Child(root, SkinParts[i], new Vector3(0f, 1f - (i * 0.4f), 0f));
            part.transform.localScale = new Vector3(ballScale, ballScale, 1f);
            SpriteRenderer sr = part.AddComponent<SpriteRenderer>();
            sr.sortingLayerName = "Top";
            // Orders fall from 0 for the head to -5 for the tail, so where neighbours overlap the
            // one nearer the head is drawn on top.
            sr.sortingOrder = -i;
        }
        root.AddComponent<SkinItem>();
        return root;
    }
}
