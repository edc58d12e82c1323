using System.Numerics;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.UI;
using Xunit;

namespace TallyTrail.Platform.Tests.Rendering;

/// <summary>World sprites: drawn in layer, order and creation order however they arrive, and only when they can reach the picture.</summary>
public sealed class WorldDrawTests
{
    // A view of 7.2 × 12.8 units over the whole picture, the origin at its centre.
    private static Camera MakeCamera()
    {
        var o = new SceneObject("cam");
        o.transform.position = new Vector3(0f, 0f, -10f);
        Camera cam = o.AddComponent<Camera>();
        cam.orthographicSize = 6.4f;
        return cam;
    }

    // A 0.5-unit square sprite.
    private static Sprite Square()
    {
        ITexture tex = Engine.current.graphics.LoadTexture(File.ReadAllBytes(Path.Combine(UITestBed.packagePath, "images", "dot.png")))!;
        return new Sprite("dot", tex, new Rect(0f, 0f, 8f, 8f), new Vector2(0.5f, 0.5f), 16f, (0f, 0f, 0f, 0f));
    }

    private static SpriteRenderer Place(Sprite sprite, Vector2 at, string layer, int order)
    {
        var o = new SceneObject("s");
        o.transform.position = new Vector3(at.X, at.Y, 0f);
        SpriteRenderer r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    private static readonly string[] Layers = ["Bar", "Block", "Top"];

    public enum Arrival { InOrder, Reversed, Shuffled }

    [Theory]
    [InlineData(Arrival.InOrder)]
    [InlineData(Arrival.Reversed)]
    [InlineData(Arrival.Shuffled)]
    public void Sprites_draw_by_layer_then_order_then_creation_through_later_changes(Arrival arrival)
    {
        using var bed = new UITestBed();
        SortingLayers.Define(Layers);
        MakeCamera();
        Sprite sprite = Square();
        var rng = new Random(5);
        const int count = 150;
        int[] keys = new int[count];
        for (int i = 0; i < count; i++) keys[i] = i;
        if (arrival == Arrival.Reversed) Array.Reverse(keys);
        if (arrival == Arrival.Shuffled) rng.Shuffle(keys);
        // Each sprite's key sets its layer and order and its own place, by which its draw is known.
        var sprites = new List<(SpriteRenderer r, int key)>();
        foreach (int k in keys) sprites.Add((Place(sprite, At(k), Layers[k / 50], (k % 50) / 5), k));

        bed.Step();
        AssertDrawnInOrder(bed, sprites);

        // Some change order, and new ones join in the middle of the layers.
        for (int i = 0; i < count; i += 7) sprites[i].r.sortingOrder = 60 - sprites[i].r.sortingOrder;
        for (int k = count; k < count + 20; k++) sprites.Add((Place(sprite, At(k), Layers[k % 3], k % 4), k));
        bed.Step();
        AssertDrawnInOrder(bed, sprites);
    }

    // A place on the picture for each key: a 20-column grid, 0.3 units apart.
    private static Vector2 At(int key) => new(-3f + (key % 20 * 0.3f), -6f + (key / 20 * 0.3f));

    private static void AssertDrawnInOrder(UITestBed bed, List<(SpriteRenderer r, int key)> sprites)
    {
        // Creation order breaks ties: the list is in creation order already.
        var expected = sprites
            .Select((s, created) => (s.r, s.key, created))
            .OrderBy(s => Array.IndexOf(Layers, s.r.sortingLayerName))
            .ThenBy(s => s.r.sortingOrder)
            .ThenBy(s => s.created)
            .Select(s => s.key)
            .ToList();
        List<DrawCall> drawn = bed.graphics.calls.FindAll(c => c.kind == "texture");
        Assert.Equal(expected.Count, drawn.Count);
        float ppu = bed.graphics.height / 12.8f;
        for (int i = 0; i < expected.Count; i++)
        {
            Vector2 at = At(expected[i]);
            Assert.Equal((bed.graphics.width / 2f) + (at.X * ppu), drawn[i].rect.x, 2);
            Assert.Equal((bed.graphics.height / 2f) - (at.Y * ppu), drawn[i].rect.y, 2);
        }
    }

    [Theory]
    // The picture is 3.6 units either side and 6.4 above and below; the square reaches 0.25 units from its centre.
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(-3.8f, 0f, 0f, true)]
    [InlineData(0f, 6.6f, 45f, true)]
    [InlineData(3.7f, -6.5f, 30f, true)]
    [InlineData(-4.7f, 0f, 0f, false)]
    [InlineData(0f, -8f, 45f, false)]
    [InlineData(0f, 300f, 0f, false)]
    [InlineData(5f, 8f, 0f, false)]
    public void A_sprite_is_drawn_only_when_it_can_reach_the_picture(float x, float y, float rotation, bool drawn)
    {
        using var bed = new UITestBed();
        SortingLayers.Define(Layers);
        MakeCamera();
        SpriteRenderer r = Place(Square(), new Vector2(x, y), "Block", 0);
        r.transform.rotation = rotation;
        bed.Step();
        Assert.Equal(drawn ? 1 : 0, bed.graphics.calls.Count(c => c.kind == "texture"));
    }
}
