/*
 * Checks how ignored layer pairs and layer masks decide which colliders touch or are found. The
 * physics tests set a ball of radius 0.25 below a 2 x 2 block spanning y 1 to 3, push it up with
 * Drive, and judge the result by the ball's height and the ContactLog on the block. A blocked ball
 * stops near y 0.75, while an ignored pair lets it climb on. The last test needs no scene and
 * covers the layer names alone.
 */
using System.Numerics;
using TallyTrail.Platform.Physics;
using TallyTrail.Platform.Tests.Support;
using Xunit;
using static TallyTrail.Platform.Tests.Physics.PhysicsScene;

namespace TallyTrail.Platform.Tests.Physics;

public sealed class LayerTests : IDisposable
{
    private const int snake = 8, blocks = 9;

    private readonly PlatformWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The ball gains 5 x 0.02 = 0.1 a step, so 40 free steps take it to y 4, past the block's top
    /// at 3. The pair (9, 3) does not involve the ball's layer 8, so that row still blocks.
    /// </summary>
    [Theory]
    [InlineData(snake, blocks, true)]
    [InlineData(blocks, snake, true)]
    [InlineData(snake, snake, false)]
    [InlineData(blocks, 3, false)]
    public void An_ignored_pair_of_layers_passes_through_each_other_both_ways(int ignoreA, int ignoreB, bool passes)
    {
        Physics2D.IgnoreLayerCollision(ignoreA, ignoreB);
        BoxCollider2D box = Box("Block", new Vector2(0f, 2f), new Vector2(2f, 2f), blocks);
        Rigidbody2D ball = Ball("Ball", Vector2.Zero, layer: snake);
        ContactLog log = Log(box);

        Drive(ball, new Vector2(0f, 5f), 40);

        Assert.Equal(passes, ball.position.Y > 3f);
        Assert.Equal(passes ? 0 : 1, log.Count("enter"));
        // Read back with the arguments swapped, because a pair has no order.
        Assert.True(Physics2D.GetIgnoreLayerCollision(ignoreB, ignoreA));
    }

    [Fact]
    public void Ignoring_layers_while_touching_ends_the_contact_and_restoring_them_blocks_again()
    {
        BoxCollider2D box = Box("Block", new Vector2(0f, 2f), new Vector2(2f, 2f), blocks);
        Rigidbody2D ball = Ball("Ball", new Vector2(0f, 0.7f), layer: snake);
        ContactLog log = Log(box);
        Assert.True(DriveUntil(ball, new Vector2(0f, 1f), log, "enter"));
        Drive(ball, new Vector2(0f, 1f), 3);

        Physics2D.IgnoreLayerCollision(snake, blocks);
        Drive(ball, new Vector2(0f, 5f), 5);
        Physics2D.IgnoreLayerCollision(snake, blocks, false);
        Assert.False(Physics2D.GetIgnoreLayerCollision(snake, blocks));

        // The three stays come from the three slow steps, and the exit from the steps after the
        // pair was ignored. No step follows the restore, so no new enter can appear.
        Assert.Equal(["enter", "stay", "stay", "stay", "exit"], log.entries.ConvertAll(e => e.kind));
        Assert.True(ball.position.Y > 0.8f);
    }

    [Fact]
    public void Moving_an_object_to_another_layer_takes_effect_at_the_next_step()
    {
        Physics2D.IgnoreLayerCollision(snake, blocks);
        BoxCollider2D box = Box("Block", new Vector2(0f, 2f), new Vector2(2f, 2f), 0);
        Rigidbody2D ball = Ball("Ball", Vector2.Zero, layer: snake);
        ContactLog log = Log(box);
        Drive(ball, new Vector2(0f, 5f), 20);
        Assert.Equal(1, log.Count("enter"));

        box.sceneObject.layer = blocks;
        Drive(ball, new Vector2(0f, 5f), 30);

        Assert.Equal(1, log.Count("exit"));
        Assert.True(ball.position.Y > 3f);
        // Mask 1 holds only layer 0, where the box began, so queries must have followed the layer
        // change too.
        Assert.Null(Physics2D.OverlapCircle(new Vector2(0f, 2f), 0.1f, 1));
        Assert.Same(box, Physics2D.OverlapCircle(new Vector2(0f, 2f), 0.1f, 1 << blocks));
    }

    [Fact]
    public void Layer_names_make_masks_and_unknown_names_count_for_nothing()
    {
        LayerMask.SetName(snake, "Snake");
        LayerMask.SetName(blocks, "Block");

        Assert.Equal((1 << snake) | (1 << blocks), LayerMask.GetMask("Block", "Snake", "Nope"));
        Assert.Equal(blocks, LayerMask.NameToLayer("Block"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal("Snake", LayerMask.LayerToName(snake));
        LayerMask mask = LayerMask.GetMask("Block");
        Assert.Equal(1 << blocks, (int)mask);
    }
}
