using TallyTrail.Platform;
using TallyTrail.Platform.Scene;

namespace TallyTrail.Game.Core;

/// <summary>The course's tuning values: value ranges, periods, probabilities and the two opening phases.</summary>
public sealed class SpawnManager : Behaviour
{
    // One per engine.
    private static readonly EngineRef<SpawnManager> s_instance = new();

    /// <summary>The instance; a second one destroys itself.</summary>
    public static SpawnManager? instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>The opening: food lines and the number of food items on them.</summary>
    public StartingPhase startingPhase = new();

    /// <summary>The quiet stretch after the opening barrage.</summary>
    public SecondPhase secondPhase = new();

    /// <summary>Range of interval lines between two block lines (inclusive).</summary>
    public int intervalHeightMin = 1, intervalHeightMax = 3;

    /// <summary>Chance of a food in a free cell.</summary>
    public float intervalBallProbability = 0.1f;

    /// <summary>Range of a food's value (inclusive).</summary>
    public int minBallValue = 1, maxBallValue = 5;

    /// <summary>Range of block lines from one barrage to the next (inclusive).</summary>
    public int barragePeriodMin = 2, barragePeriodMax = 4;

    /// <summary>Range of blocks asked for in a block line (inclusive).</summary>
    public int blockLineCountMin = 1, blockLineCountMax = 3;

    /// <summary>Range of a block's value (inclusive).</summary>
    public int minBlockValue = 1, maxBlockValue = 20;

    /// <summary>Cap factor (of the snake's length) for a barrage's weak column and for the opening barrage.</summary>
    public float minBarrageBlockValueFactor = 0.5f;

    /// <summary>Cap factor for the first and the last block line between two barrages.</summary>
    public float minFirstAndLastBlockLineValueFactor = 0.25f;

    /// <summary>Chance of a wall bar to the right of a column in a block line.</summary>
    public float barProbability = 0.2f;

    /// <summary>Registers the instance, or destroys this newcomer if one exists.</summary>
    protected override void Awake()
    {
        if (SingletonGuard.RefuseSecond(instance, this)) return;
        instance = this;
    }

    /// <summary>Clears the instance when it goes.</summary>
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
