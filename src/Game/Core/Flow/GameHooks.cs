using TallyTrail.Platform;

namespace TallyTrail.Game.Core;

/// <summary>
/// What the gameplay asks of the screens (menu, in-game view, dialogs) and of the ad policy. The screens install
/// these when they are created; an absent hook is skipped, so the gameplay runs without any screen.
/// </summary>
public static class GameHooks
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public Func<int>? startGameGiveCount;
        public Action? menuShowUI;
        public Action<bool>? menuSetVisible;
        public Action? showGameOverDialog;
        public Action? showPauseDialog;
        public Action? hideGameOverUI;
        public Action? fhHideGameOverUI;
        public Func<bool>? isCanReStartGame;
        public Action<string>? showAdDialog;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    /// <summary>Balls added to the snake when a run starts (the menu's start-game gift); 4 when absent.</summary>
    public static Func<int>? startGameGiveCount { get => S.startGameGiveCount; set => S.startGameGiveCount = value; }

    /// <summary>Shows the menu again after a restart or the home button: best score, snake launch, fade in.</summary>
    public static Action? menuShowUI { get => S.menuShowUI; set => S.menuShowUI = value; }

    /// <summary>Shows or hides the menu view at once (hidden by a revive).</summary>
    public static Action<bool>? menuSetVisible { get => S.menuSetVisible; set => S.menuSetVisible = value; }

    /// <summary>Opens the game-over dialog.</summary>
    public static Action? showGameOverDialog { get => S.showGameOverDialog; set => S.showGameOverDialog = value; }

    /// <summary>Opens the pause dialog and pauses the game, if a run is going.</summary>
    public static Action? showPauseDialog { get => S.showPauseDialog; set => S.showPauseDialog = value; }

    /// <summary>Fades the game-over dialog out after a restart.</summary>
    public static Action? hideGameOverUI { get => S.hideGameOverUI; set => S.hideGameOverUI = value; }

    /// <summary>Fades the game-over dialog out after a revive and brings back the score and the pause button.</summary>
    public static Action? fhHideGameOverUI { get => S.fhHideGameOverUI; set => S.fhHideGameOverUI = value; }

    /// <summary>Whether a tap may restart: the game-over dialog shows its tap tip rather than the revive offer. False when absent.</summary>
    public static Func<bool>? isCanReStartGame { get => S.isCanReStartGame; set => S.isCanReStartGame = value; }

    /// <summary>The ad draw for a placement key, without a fallback (the application was sent to the background).</summary>
    public static Action<string>? showAdDialog { get => S.showAdDialog; set => S.showAdDialog = value; }

    /// <summary>The start-game gift, from the menu or the default 4.</summary>
    public static int StartGameGiveCount => startGameGiveCount?.Invoke() ?? 4;
}
