using System.Globalization;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;

namespace TallyTrail.Game.Core;

/// <summary>
/// What the game knows about the player: the run's score, the best score, coins, owned skins, the selected skin
/// and the skin price. Coins and owned skins go through the tamper-evident store; the rest is plain. A change
/// reports success only once the store has committed it; when the commit fails it is undone, in the store and here,
/// and the player is told (<see cref="UnsavedProgress"/>).
/// </summary>
public sealed class Player
{
    // One per engine.
    private static readonly EngineRef<Player> s_inst = new();

    /// <summary>Number of skins; ids run from 1.</summary>
    public const int skinCount = 51;

    private static Player? _inst { get => s_inst.Value; set => s_inst.Value = value; }

    /// <summary>The instance, made (and its store defaults written) on first use.</summary>
    public static Player inst
    {
        get
        {
            if (_inst == null)
            {
                _inst = new Player();
                _inst.InitData();
            }
            return _inst;
        }
    }

    /// <summary>Points of the current run: one per ball lost on a block.</summary>
    public int _score;

    private int _bestScore;
    private int _selectModelId;
    private int _skinDj = 100;

    /// <summary>Raised after the score changes; a single slot, assigned.</summary>
    public Action? onScoreChange;

    /// <summary>Raised after a new best score is stored.</summary>
    public Action? onBestScoreChange;

    /// <summary>Raised after the coin balance changes.</summary>
    public Action? onJeChange;

    /// <summary>Writes the coin balance and the fresh owned list when they are absent; sets the skin price.</summary>
    public void InitData()
    {
        GameStoreKeys.keyJe.SeedIfAbsent();
        GameStoreKeys.ownerSkin.SeedIfAbsent();
        _skinDj = 100;
    }

    /// <summary>The price of one skin in coins.</summary>
    public int GetSkinDj() => _skinDj;

    /// <summary>The owned-skins list (",1,2,3,"); the starting list when it is missing or fails its tamper check, so the free skins are never lost.</summary>
    public string GetUnLockSkins()
    {
        string list = GameStoreKeys.ownerSkin.Get();
        return list.Length == 0 ? GameStoreKeys.freshSkins : list;
    }

    /// <summary>Adds a skin to the owned list unless it is already there; false when that could not be saved.</summary>
    public bool UnLockSkin(int modelid)
    {
        string list = GetUnLockSkins();
        string id = modelid.ToString(CultureInfo.InvariantCulture);
        if (Owns(list, modelid)) return true;
        return Saved(GameStoreKeys.ownerSkin.Set(list + id + ","));
    }

    /// <summary>
    /// Buys a skin: the price comes off the balance, the skin joins the owned list and becomes the selected one, all
    /// in one store commit, so a crash leaves either the whole purchase or none of it. Raises the coins callback.
    /// False, with nothing changed, when the skin is already owned, out of range, or the coins fall short, and when
    /// the store cannot commit (writes are failing, or this commit failed: the player is told, see <see cref="canPurchase"/>).
    /// </summary>
    public bool BuySkin(int modelid)
    {
        if (modelid < 1 || modelid > skinCount) return false;
        string list = GetUnLockSkins();
        if (Owns(list, modelid)) return false;
        int je = GetJe();
        if (je < _skinDj) return false;
        if (!canPurchase)
        {
            UnsavedProgress.Tell();
            return false;
        }
        bool saved;
        using (StoreTransaction tx = Prefs.BeginTransaction())
        {
            GameStoreKeys.keyJe.Set(je - _skinDj);
            GameStoreKeys.ownerSkin.Set(list + modelid.ToString(CultureInfo.InvariantCulture) + ",");
            GameStoreKeys.selectModelId.Set(modelid);
            saved = tx.Commit();
        }
        if (!Saved(saved)) return false;
        _selectModelId = modelid;
        onJeChange?.Invoke();
        return true;
    }

    /// <summary>Whether a purchase may be offered now: not while the store cannot commit, until a write gets through again.</summary>
    public bool canPurchase => UnsavedProgress.canCommit;

    /// <summary>Whether some skin is still locked, the coins reach the skin price and a purchase may be offered.</summary>
    public bool CheckJeUnLockSkinShop()
    {
        if (Prefs.writeFailing && !canPurchase) return false;
        string list = GetUnLockSkins();
        int je = GetJe();
        for (int id = 1; id <= skinCount; id++)
        {
            if (!Owns(list, id) && je >= _skinDj) return true;
        }
        return false;
    }

    /// <summary>Whether the owned list contains "," + id + ",".</summary>
    public static bool Owns(string list, int id)
    {
        Span<char> buf = stackalloc char[16];
        buf[0] = ',';
        id.TryFormat(buf[1..], out int n, default, CultureInfo.InvariantCulture);
        buf[n + 1] = ',';
        return list.AsSpan().IndexOf(buf[..(n + 2)], StringComparison.Ordinal) >= 0;
    }

    /// <summary>The coin balance, never below 0; 0 when it fails its tamper check.</summary>
    public int GetJe() => Math.Max(0, GameStoreKeys.keyJe.Get());

    /// <summary>
    /// Adds coins (nothing for zero or less) and raises the coins callback; true once they are committed. False when
    /// the commit failed: the balance stays as it was and the player is told. The balance stops at int.MaxValue.
    /// </summary>
    public bool AddJe(int je)
    {
        if (!CreditJe(je)) return false;
        onJeChange?.Invoke();
        return true;
    }

    /// <summary>
    /// Adds coins without raising the callback, for a caller that shows the balance itself; false for zero or less,
    /// and when the commit failed (the balance is as it was; the player is told). Inside a store transaction the
    /// transaction's commit has the last word. The balance stops at int.MaxValue.
    /// </summary>
    public bool CreditJe(int je)
    {
        if (je <= 0) return false;
        return Saved(GameStoreKeys.keyJe.Set(SaturatingAdd(GetJe(), je)));
    }

    /// <summary>a + b for a non-negative balance, held at int.MaxValue instead of wrapping round.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, 0L, int.MaxValue);

    /// <summary>Whether the balance covers je coins (a negative amount never does).</summary>
    public bool CheckJe(int je) => je >= 0 && GetJe() >= je;

    /// <summary>Takes coins if the balance covers them, then raises the coins callback; otherwise (or for a negative amount, or when the commit failed) nothing.</summary>
    public bool SubJe(int je)
    {
        if (!CheckJe(je)) return false;
        if (!Saved(GameStoreKeys.keyJe.Set(GetJe() - je))) return false;
        onJeChange?.Invoke();
        return true;
    }

    /// <summary>The best score from the store (0 when absent).</summary>
    public int GetBestScore()
    {
        _bestScore = GameStoreKeys.bestScore.Get();
        return _bestScore;
    }

    /// <summary>
    /// Stores score as the best score if it beats it, and raises the best-score callback once it is committed; when
    /// the commit fails the best score stays as it was (a later point of the run tries again) and the player is told.
    /// </summary>
    public void SetBestScore(int score)
    {
        if (GetBestScore() >= score) return;
        if (!Saved(GameStoreKeys.bestScore.Set(score))) return;
        _bestScore = score;
        onBestScoreChange?.Invoke();
    }

    /// <summary>A new launch: the score becomes 0 without a notification.</summary>
    public void OnLoadGame() => _score = 0;

    /// <summary>Sets the score and raises the score callback.</summary>
    public void SetScore(int s)
    {
        _score = s;
        onScoreChange?.Invoke();
    }

    /// <summary>Adds points, records a new best, then raises the score callback.</summary>
    public void AddScore(int s)
    {
        _score += s;
        SetBestScore(_score);
        onScoreChange?.Invoke();
    }

    /// <summary>The score of the current run.</summary>
    public int GetScore() => _score;

    /// <summary>The selected skin from the store (6 when absent).</summary>
    public int GetSelectModelId()
    {
        _selectModelId = GameStoreKeys.selectModelId.Get();
        return _selectModelId;
    }

    /// <summary>Stores the selected skin; false, with the selection as it was, when that could not be saved.</summary>
    public bool SetSelectModelId(int id)
    {
        if (!Saved(GameStoreKeys.selectModelId.Set(id))) return false;
        _selectModelId = id;
        return true;
    }

    // A failed commit outside a transaction is the player's to know; inside one, its owner tells them.
    private static bool Saved(bool committed)
    {
        if (!committed && !Prefs.Current.InTransaction) UnsavedProgress.Tell();
        return committed;
    }
}
