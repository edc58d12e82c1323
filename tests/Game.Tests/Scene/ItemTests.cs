/*
 * Checks what BlockManager and ModelManager hand out: blocks, food, bars, hit effects, snake balls
 * and skin sprites. Every test boots the game and asks the managers for objects, directly or
 * through the Play helpers, then compares sprites, fonts, materials and sizes. Pooling is a thread
 * through several tests: a freed object must go back to its named pool exactly once and be the
 * next one handed out. Most checks need no run; only the breaking block is hit by a real snake.
 */
using System.Numerics;
using TallyTrail.Framework.Pools;
using TallyTrail.Game.Core;
using TallyTrail.Platform.Rendering;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Game.Tests.Scene;

/// <summary>Blocks, food, bars and their effects as the factory makes them, and the skins they wear.</summary>
public sealed class ItemTests
{
    /// <summary>
    /// The colour index is (value - 1) / 10 in whole numbers, with everything below 1 in the first
    /// group. So 10 gives 0 and 11 gives 1, while 60 gives 5. The rows test both ends of each group
    /// of ten, where an off-by-one would show.
    /// </summary>
    [Theory]
    [InlineData(-5, "bg_box_brown", "brown_font", 0)]
    [InlineData(0, "bg_box_brown", "brown_font", 0)]
    [InlineData(1, "bg_box_brown", "brown_font", 0)]
    [InlineData(10, "bg_box_brown", "brown_font", 0)]
    [InlineData(11, "bg_box_green", "green_font", 1)]
    [InlineData(20, "bg_box_green", "green_font", 1)]
    [InlineData(21, "bg_box_purple", "purple_font", 2)]
    [InlineData(30, "bg_box_purple", "purple_font", 2)]
    [InlineData(31, "bg_box_red", "red_font", 3)]
    [InlineData(40, "bg_box_red", "red_font", 3)]
    [InlineData(41, "bg_box_yellow", "yellow_font", 4)]
    [InlineData(50, "bg_box_yellow", "yellow_font", 4)]
    [InlineData(51, "bg_box_blue", "blue_font", 5)]
    [InlineData(60, "bg_box_blue", "blue_font", 5)]
    public void TheColourRuleGoesByTens(int value, string sprite, string font, int material)
    {
        using GameHarness h = Play.Boot();
        BlockManager bm = BlockManager.inst!;
        Sprite? s = bm.GetBlockSprite(value, out string fontName, out var mat);
        Assert.Equal(sprite, s?.name);
        Assert.Equal(font, fontName);
        // The material must be the very instance in the manager's array, so the array's order has
        // to match the colours: brown, green, purple, red, yellow, blue.
        Assert.Same(bm._blockHitFxMaterials[material], mat);
    }

    [Fact]
    public void AHandedOutBlockIsLiveUnderTheItemsRootWithAColourAndItsFont()
    {
        using GameHarness h = Play.Boot();
        Block b = BlockManager.inst!.CreateBlock();
        Assert.False(b._isFree);
        Assert.Same(BlockManager.inst._blocksRoot, b.transform.parent);
        Assert.StartsWith("bg_box_", b._colorImage!.sprite!.name);
        // Sprite and font must name the same colour: bg_box_green goes with green_font.
        Assert.Equal(b._colorImage.sprite.name.Replace("bg_box_", "") + "_font", b._fontName);
        Assert.NotNull(Pools.PoolOf(b.sceneObject));
        Assert.Equal("P_block", Pools.PoolOf(b.sceneObject)!.poolName);
        // Freeing twice must count once. If the block were put in the pool twice, two later
        // callers could be given the same object.
        b.Free();
        b.Free();
        Assert.Equal(1, Pools.PoolOf(b.sceneObject)!.freeCount);
        Assert.Same(b, BlockManager.inst.CreateBlock());
    }

    [Fact]
    public void SettingTheSameValueChangesNothing()
    {
        using GameHarness h = Play.Boot();
        Food f = Play.PlaceFood(new Vector3(8f, 0f, 0f), 4);
        Sprite? sprite = f._imageRenderer!.sprite;
        // Repeating the assignment gives a setter that picks its sprite anew many chances to land
        // on a different one.
        for (int i = 0; i < 20; i++) f.Value = 4;
        Assert.Same(sprite, f._imageRenderer.sprite);
        Block b = Play.PlaceBlock(new Vector3(-8f, 0f, 0f), 7);
        b.Value = 7;
        Assert.Equal(7, b._value);
    }

    [Fact]
    public void ABarIsSizedByItsHeightAndWidth()
    {
        using GameHarness h = Play.Boot();
        Bar bar = BlockManager.inst!.CreateBar();
        // A wrong scale is set first, because setting Height has to bring it back to one. Left at
        // 3, a bar of height 6 would stand 18 units tall.
        bar.transform.localScale = new Vector3(3f, 3f, 1f);
        bar.Height = 6f;
        Assert.Equal(Vector3.One, bar.transform.localScale);
        Assert.Equal(new Vector2(0.16f, 6f), bar._imageRenderer!.size);
        // The collider must match the drawn size, or the snake would stop at a place where no bar
        // is seen.
        Assert.Equal(new Vector2(0.16f, 6f), bar._boxCollider!.size);
        // Extent is half the height: 6 / 2 = 3.
        Assert.Equal(3f, bar.Extent);
    }

    [Fact]
    public void ABreakingBlockLeavesABurstOfItsColourThatGoesBackToItsPool()
    {
        using GameHarness h = Play.Boot();
        Play.StartRun(h);
        Play.EmptyCourse();
        // A value of 1 makes the first hit the breaking one.
        Block b = Play.PlaceBlock(Play.headPos + new Vector3(0f, 2f, 0f), 1);
        // Material and position are read before the hit, since the block is freed when it breaks
        // and may then be changed.
        var expected = b._blockHitMaterial;
        Vector3 at = b.transform.position;
        Play.StepUntil(h, () => b._isFree, 120);
        // Single also fails when more than one burst is active, so one break must give exactly one
        // effect.
        BlockHitFx fx = h.FindAll<BlockHitFx>().Single(f => f.sceneObject.activeInHierarchy);
        Assert.Equal(at, fx.transform.position);
        Assert.Same(expected, fx.particle!.material);
        // The last hit plays both sounds, the hit and the break, once each.
        Assert.Equal(1, h.audio.oneShots.Count(n => n == "block"));
        Assert.Equal(1, h.audio.oneShots.Count(n => n == "break"));
        // The effect has to switch itself off when it is done; nothing here frees it.
        Play.StepUntil(h, () => !fx.sceneObject.activeSelf, 120);
        Assert.Equal(1, Pools.PoolOf(fx.sceneObject)!.freeCount);
    }

    [Fact]
    public void TheDefaultSkinIsSixWithItsBodySpritesInTurn()
    {
        using GameHarness h = Play.Boot();
        ModelManager mm = ModelManager.inst!;
        Assert.Equal("snake_6_1", mm.GetSpriteHead()!.name);
        Assert.Equal("snake_w_6", mm.GetSpriteTail()!.name);
        var atlas = mm._snakeSpriteAtlas!;
        // Suffix 1 is the head, so body sprites are counted from snake_6_2 up to the first name
        // the atlas lacks.
        int bodies = 0;
        while (atlas.Has("snake_6_" + (bodies + 2))) bodies++;
        Assert.True(bodies >= 4);
        // Two full rounds prove that the index wraps. With four body sprites, index 3 gives
        // snake_6_5 and index 4 gives snake_6_2 again.
        for (int i = 0; i < bodies * 2; i++) Assert.Equal("snake_6_" + ((i % bodies) + 2), mm.GetSpriteBody(i)!.name);
        Assert.Equal(6, mm.GetSkinSpritesById(12).Count);
        // The list order is head, then bodies, then tail.
        Assert.Equal(["snake_12_1", "snake_12_2", "snake_12_3", "snake_12_4", "snake_12_5", "snake_w_12"], mm.GetSkinSpritesById(12).Select(s => s!.name));
    }

    [Fact]
    public void AChangedSkinDressesTheSnakeAfterItReloads()
    {
        using GameHarness h = Play.Boot();
        Player.inst.SetSelectModelId(12);
        // The order matters: the id is chosen first, then its sprites are loaded, and only then
        // does the snake put them on.
        ModelManager.inst!.LoadSelectModelSprites();
        Play.snake.ReLoadSkin();
        Assert.Equal("snake_12_1", Play.head._nodeImage!.sprite!.name);
    }

    [Fact]
    public void BallsComeBackFromTheirPool()
    {
        using GameHarness h = Play.Boot();
        ModelManager mm = ModelManager.inst!;
        SnakeNode a = mm.CreateNode();
        SceneObjectPool pool = Pools.PoolOf(a.sceneObject)!;
        Assert.Equal("P_node", pool.poolName);
        a.RemoveNode();
        // The removed ball must be reused rather than a new one made.
        Assert.Same(a, mm.CreateNode());
    }

    [Fact]
    public void ASkinPreviewShowsItsSixPartsAndWriggles()
    {
        using GameHarness h = Play.Boot();
        var template = TallyTrail.Platform.Scene.Resources.Load("Prefabs/SkinItem")!;
        SkinItem item = TallyTrail.Platform.Scene.SceneObject.Instantiate(template).GetComponent<SkinItem>()!;
        h.Step();
        item.SetSKinId(12);
        Assert.Equal("snake_12_1", item._headImage!.sprite!.name);
        Assert.Equal("snake_w_12", item._tailImage!.sprite!.name);
        item.PlayAnim();
        h.StepSeconds(1f);
        Assert.All(item.tweenAnims, t => Assert.True(t.isPlaying));
        // One displaced part is enough, since a part swinging through the middle can be at zero in
        // the frame that is looked at.
        Assert.Contains(item.transAnims, t => MathF.Abs(t!.localPosition.X) > 0.001f);
        item.StopAnim();
        // The parts get 0.3 seconds to return to the middle after the stop.
        h.StepSeconds(0.3f);
        Assert.All(item.transAnims, t => Assert.Equal(0f, t!.localPosition.X, 4));
    }
}
