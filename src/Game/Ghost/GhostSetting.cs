using TallyTrail.Framework.Utils;

namespace TallyTrail.Game.Ghost;

/// <summary>Whose run races beside the player on the daily course.</summary>
public enum GhostSource
{
    /// <summary>The day's leader: the top run of today's board, downloaded.</summary>
    Leader = 0,

    /// <summary>The player's own best attempt of the day, kept on this machine.</summary>
    MyBest = 1,

    /// <summary>No ghost.</summary>
    Off = 2,
}

/// <summary>The SETTINGS row "daily ghost": whose run the daily course races, kept in the store.</summary>
public static class GhostSetting
{
    /// <summary>The store entry of the choice, as a <see cref="GhostSource"/> number.</summary>
    public static readonly IntStoreKey sourceKey = new("set_ghost", StoreKind.Plain, (int)GhostSource.Leader);

    private const int Count = 3;

    /// <summary>The choice; a stored number out of range reads as the default.</summary>
    public static GhostSource source
    {
        get
        {
            int v = sourceKey.Get();
            return v is >= 0 and < Count ? (GhostSource)v : GhostSource.Leader;
        }
    }

    /// <summary>Moves the choice one step (dir −1 or +1), round the three; false when the store did not take it.</summary>
    public static bool Step(int dir) => sourceKey.Set((((int)source + dir) % Count + Count) % Count);
}
