using System.Numerics;
using TallyTrail.Game.Core;
using TallyTrail.Game.Scenes;
using TallyTrail.Game.Screens;
using TallyTrail.Platform;
using TallyTrail.TestSupport;

namespace TallyTrail.Game.Tests.Scene;

/// <summary>Boots the real game headless and drives runs the way a player does.</summary>
internal static class Play
{
    /// <summary>
    /// A harness with the game booted into "Main" and the menu up. Without ads unless asked for: an interstitial
    /// drawn at a game over would take the next tap, and these tests are about the game, not the ads.
    /// </summary>
    public static GameHarness Boot(int seed = 12345, bool autoplay = false, bool ads = false)
    {
        var h = new GameHarness(new HarnessOptions { seed = seed, autoplay = autoplay });
        h.Step(3);
        if (!ads)
        {
            ScreenServices.ads = NoAds.instance;
            ScreenServices.promotion = NoPromotion.instance;
        }
        return h;
    }

    /// <summary>Taps empty screen to start a run, as a player would from the menu.</summary>
    public static void StartRun(GameHarness h)
    {
        h.Tap(270f, 700f);
        if (GameManager.inst!.gameState != GameState.Run) throw new InvalidOperationException("the tap did not start a run");
    }

    public static Snake snake => Snake.inst!;

    public static SnakeNode head => Snake.inst!.MainNode!;

    public static Vector3 headPos => head._transform.position;

    public static Spawner spawner => Spawner.Instance!;

    /// <summary>Steps until the condition holds; fails after the given number of frames.</summary>
    public static void StepUntil(GameHarness h, Func<bool> done, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            h.Step();
        }
        if (!done()) throw new Xunit.Sdk.XunitException("condition not reached in " + maxFrames + " frames");
    }

    /// <summary>A block from the factory at a world position, with a value.</summary>
    public static Block PlaceBlock(Vector3 at, int value)
    {
        Block b = BlockManager.inst!.CreateBlock();
        b.Value = value;
        b.UpdateFont();
        b.transform.position = at;
        return b;
    }

    /// <summary>A food from the factory at a world position, with a value.</summary>
    public static Food PlaceFood(Vector3 at, int value)
    {
        Food f = BlockManager.inst!.CreateFood();
        f.transform.position = at;
        f.Value = value;
        return f;
    }

    /// <summary>Keeps the course empty: the generator stops and what it placed goes.</summary>
    public static void EmptyCourse()
    {
        spawner.enabled = false;
        spawner.ClearItemList();
    }
}

/// <summary>Notes every item the spawner places, with what it was when it first showed in the list.</summary>
internal sealed class PlacedItems
{
    public readonly record struct Item(string kind, int line, int column, float x, float y, int value, float height, int balls);

    private readonly HashSet<SpawnItem> _seen = [];
    private readonly HashSet<SpawnItem> _now = [];
    public readonly List<Item> items = [];

    /// <summary>Looks at the list after a frame and records what is new in it.</summary>
    public void Look()
    {
        Spawner s = Spawner.Instance!;
        _now.Clear();
        foreach (SpawnItem it in s._itemList)
        {
            if (it._isFree) continue;
            _now.Add(it);
            if (_seen.Contains(it)) continue;
            Vector3 p = it._transform.position;
            int line = (int)MathF.Floor((p.Y - s.beginLineBottom - s.startOffset) / s.cellSize.Y);
            int column = (int)MathF.Round((p.X + (s.cellSize.X * (s.column - 1) / 2f)) / s.cellSize.X);
            string kind = it switch { Block => "block", Food => "food", _ => "bar" };
            if (it is Bar bar)
            {
                line = (int)MathF.Round((p.Y - bar.Extent - s.beginLineBottom - s.startOffset) / s.cellSize.Y) - 1;
                column = (int)MathF.Floor((p.X + (s.cellSize.X * (s.column - 1) / 2f)) / s.cellSize.X);
            }
            int value = it switch { Block b => b._value, Food f => f._value, _ => 0 };
            items.Add(new Item(kind, line, column, p.X, p.Y, value, (it as Bar)?.height ?? 0f, Snake.inst!.NodeCount));
        }
        _seen.Clear();
        _seen.UnionWith(_now);
    }

    public IEnumerable<Item> OnLine(int line) => items.Where(i => i.line == line);
}
