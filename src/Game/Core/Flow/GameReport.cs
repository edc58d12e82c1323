using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TallyTrail.Platform;

namespace TallyTrail.Game.Core;

/// <summary>The game's part of the run report, and a stable hash of the game's state for reproducibility checks.</summary>
public static class GameReport
{
    private const ulong FnvOffset = 14695981039346656037UL;
    private const ulong FnvPrime = 1099511628211UL;

    /// <summary>
    /// Writes runs, gameOvers, bestScore, maxBalls, liveItems, minLookAheadUnits (null when no run was played),
    /// foodEatenByColumn, foodSpawned, stateHash and rulesVersion (the rules the state hash was reached under).
    /// </summary>
    public static void Write(Utf8JsonWriter w)
    {
        w.WriteNumber("runs", GameStats.runs);
        w.WriteNumber("gameOvers", GameStats.gameOvers);
        w.WriteNumber("bestScore", Player.inst.GetBestScore());
        w.WriteNumber("score", Player.inst._score);
        w.WriteNumber("maxBalls", GameStats.maxBalls);
        w.WriteNumber("liveItems", Spawner.Instance?._itemList.Count ?? 0);
        if (float.IsFinite(GameStats.minLookAheadUnits)) w.WriteNumber("minLookAheadUnits", Math.Round(GameStats.minLookAheadUnits, 3));
        else w.WriteNull("minLookAheadUnits");
        w.WriteStartArray("foodEatenByColumn");
        for (int i = 0; i < GameStats.foodEatenByColumn.Length; i++) w.WriteNumberValue(GameStats.foodEatenByColumn[i]);
        w.WriteEndArray();
        w.WriteNumber("foodSpawned", GameStats.foodSpawned);
        int speed = GameManager.inst?.runSpeed ?? GameSettings.fullGameSpeed;
        w.WriteNumber("gameSpeed", speed);
        w.WriteBoolean("assisted", GameSettings.IsAssisted(speed));
        w.WriteString("stateHash", StateHash().ToString("x16", CultureInfo.InvariantCulture));
        w.WriteNumber("rulesVersion", GameRules.version);
    }

    /// <summary>
    /// FNV-1a over the player's data, the game state, the snake's balls and their positions (rounded to 1e-4), the
    /// listed items with their kinds, values and positions, and the random generator's state.
    /// </summary>
    public static ulong StateHash()
    {
        ulong h = FnvOffset;
        Player p = Player.inst;
        Mix(ref h, p._score);
        Mix(ref h, p.GetBestScore());
        Mix(ref h, p.GetJe());
        Mix(ref h, p.GetSelectModelId());
        Mix(ref h, (int)(GameManager.inst?.gameState ?? GameState.None));
        Snake? snake = Snake.inst;
        Mix(ref h, snake?.NodeCount ?? -1);
        if (snake != null)
        {
            for (int i = 0; i < snake._nodes.Count; i++) Mix(ref h, snake._nodes[i]._transform.position);
        }
        Spawner? spawner = Spawner.Instance;
        if (spawner != null)
        {
            Mix(ref h, spawner.currentLine);
            for (int i = 0; i < spawner._itemList.Count; i++)
            {
                SpawnItem it = spawner._itemList[i];
                Mix(ref h, it switch { Block b => 1000000 + b._value, Food f => 2000000 + f._value, Bar => 3000000, _ => 0 });
                Mix(ref h, it._isFree ? 1 : 0);
                Mix(ref h, it._transform.position);
            }
        }
        (uint a, uint b2, uint c, uint d) = Rng.State;
        Mix(ref h, (int)a);
        Mix(ref h, (int)b2);
        Mix(ref h, (int)c);
        Mix(ref h, (int)d);
        return h;
    }

    private static void Mix(ref ulong h, Vector3 v)
    {
        Mix(ref h, Round(v.X));
        Mix(ref h, Round(v.Y));
        Mix(ref h, Round(v.Z));
    }

    private static long Round(float f) => (long)Math.Round(f * 1e4, MidpointRounding.AwayFromZero);

    private static void Mix(ref ulong h, long v)
    {
        for (int i = 0; i < 8; i++)
        {
            h ^= (byte)(v >> (8 * i));
            h *= FnvPrime;
        }
    }
}
