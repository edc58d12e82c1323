using TallyTrail.Platform;

namespace TallyTrail.Game.Core;

/// <summary>
/// What the gameplay asks of the screens (menu, in-game view, dialogs) and of the ad policy. The screens install
/// these when they are created; an absent hook is skipped, so the gameplay runs without any screen.
/// </summary>
public static class GameHooks
{
    /// <summary>Balls added to the snake when a run starts (the menu's start-game gift); 4 when absent.</summary>
    public static Func<int>? startGameGiveCount;

    /// <summary>Shows the menu again after a restart or the home button: best score, snake launch, fade in.</summary>
    public static Action? menuShowUI;

    /// <summary>Shows or hides the menu view at once (hidden by a revive).</summary>
    public static Action<bool>? menuSetVisible;

    /// <summary>Opens the game-over dialog.</summary>
    public static Action? showGameOverDialog;

    /// <summary>Opens the pause dialog and pauses the game, if a run is going.</summary>
    public static Action? showPauseDialog;

    /// <summary>Fades the game-over dialog out after a restart.</summary>
    public static Action? hideGameOverUI;

    /// <summary>Fades the game-over dialog out after a revive and brings back the score and the pause button.</summary>
    public static Action? fhHideGameOverUI;

    /// <summary>Whether a tap may restart: the game-over dialog shows its tap tip rather than the revive offer. False when absent.</summary>
    public static Func<bool>? isCanReStartGame;

    /// <summary>The ad draw for a placement key, without a fallback (the application was sent to the background).</summary>
    public static Action<string>? showAdDialog;

    static GameHooks() => StaticState.Register(Reset);

    /// <summary>The start-game gift, from the menu or the default 4.</summary>
    public static int StartGameGiveCount => startGameGiveCount?.Invoke() ?? 4;

    private static void Reset()
    {
        startGameGiveCount = null;
        menuShowUI = null;
        menuSetVisible = null;
        showGameOverDialog = null;
        showPauseDialog = null;
        hideGameOverUI = null;
        fhHideGameOverUI = null;
        isCanReStartGame = null;
        showAdDialog = null;
    }
}
