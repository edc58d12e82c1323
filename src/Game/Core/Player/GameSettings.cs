using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;

namespace TallyTrail.Game.Core;

/// <summary>
/// The player's settings that belong to the game (the sound volumes and the language belong to the framework's
/// <see cref="Sounds"/> and <see cref="Lang"/>): game speed, UI scale, drag sensitivity and the accessibility
/// switches. Each is kept in the store, one commit per change, and read back clamped to its range, so a hand-edited
/// save cannot set an impossible value. Everything but the game speed changes only what the player sees and feels;
/// the speed is part of every recorded run.
/// </summary>
public static class GameSettings
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public int? speedOverride;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    /// <summary>The slowest game speed, in percent.</summary>
    public const int minGameSpeed = 50;

    /// <summary>The full game speed, in percent: the speed every unassisted run is played at.</summary>
    public const int fullGameSpeed = 100;

    /// <summary>The step between game speeds, in percent.</summary>
    public const int gameSpeedStep = 10;

    /// <summary>The UI scale's range and step, in percent.</summary>
    public const int minUiScale = 100, maxUiScale = 200, uiScaleStep = 10;

    /// <summary>The drag sensitivity's range and step, in percent of the finger's own movement.</summary>
    public const int minDragSensitivity = 50, maxDragSensitivity = 300, dragSensitivityStep = 10;

    /// <summary>Game speed in percent, 50 to 100 in steps of 10.</summary>
    public static readonly IntStoreKey gameSpeedKey = new("set_gameSpeed", StoreKind.Plain, fullGameSpeed);

    /// <summary>UI scale in percent, 100 to 200.</summary>
    public static readonly IntStoreKey uiScaleKey = new("set_uiScale", StoreKind.Plain, minUiScale);

    /// <summary>How far the head follows a drag, in percent of the finger's movement, 50 to 300.</summary>
    public static readonly IntStoreKey dragSensitivityKey = new("set_dragSensitivity", StoreKind.Plain, 100);

    /// <summary>1: block numbers drawn dark on light for the most contrast.</summary>
    public static readonly IntStoreKey highContrastKey = new("set_highContrast", StoreKind.Plain, 0);

    /// <summary>1: a block's colour follows its number (the number is still shown).</summary>
    public static readonly IntStoreKey colorByValueKey = new("set_colorByValue", StoreKind.Plain, 0);

    /// <summary>1: no flashes or pulses, fewer particles.</summary>
    public static readonly IntStoreKey reducedMotionKey = new("set_reducedMotion", StoreKind.Plain, 0);

    /// <summary>
    /// The game speed runs are played at, in percent: the stored choice, or while a recorded run plays back, the
    /// speed it was recorded at.
    /// </summary>
    public static int gameSpeed => s_perEngine.Value.speedOverride ?? ClampSpeed(gameSpeedKey.Get());

    /// <summary>The time scale of a run at <see cref="gameSpeed"/>: exactly 1 at full speed.</summary>
    public static float runTimeScale
    {
        get
        {
            int s = gameSpeed;
            return s >= fullGameSpeed ? 1f : s / 100f;
        }
    }

    /// <summary>Whether a run at this speed is an assisted one (slower than full speed).</summary>
    public static bool IsAssisted(int speedPercent) => speedPercent < fullGameSpeed;

    /// <summary>Stores the game speed (rounded to its step, clamped); runs started or continued from now on play at it.</summary>
    public static void SetGameSpeed(int percent) => gameSpeedKey.Set(ClampSpeed(percent));

    /// <summary>Plays at a recorded run's speed instead of the stored one (null: back to the stored one).</summary>
    public static void OverrideGameSpeed(int? percent) => s_perEngine.Value.speedOverride = percent is int p ? ClampSpeed(p) : null;

    /// <summary>A speed rounded to its step and kept within 50..100.</summary>
    public static int ClampSpeed(int percent) => Step(percent, minGameSpeed, fullGameSpeed, gameSpeedStep);

    /// <summary>The UI scale in percent.</summary>
    public static int uiScale => Step(uiScaleKey.Get(), minUiScale, maxUiScale, uiScaleStep);

    /// <summary>Stores the UI scale (rounded to its step, clamped).</summary>
    public static void SetUiScale(int percent) => uiScaleKey.Set(Step(percent, minUiScale, maxUiScale, uiScaleStep));

    /// <summary>The drag sensitivity in percent.</summary>
    public static int dragSensitivity => Step(dragSensitivityKey.Get(), minDragSensitivity, maxDragSensitivity, dragSensitivityStep);

    /// <summary>Stores the drag sensitivity (rounded to its step, clamped).</summary>
    public static void SetDragSensitivity(int percent) => dragSensitivityKey.Set(Step(percent, minDragSensitivity, maxDragSensitivity, dragSensitivityStep));

    /// <summary>Whether block numbers use the high-contrast palette.</summary>
    public static bool highContrast => highContrastKey.Get() == 1;

    /// <summary>Whether a block's colour follows its number.</summary>
    public static bool colorByValue => colorByValueKey.Get() == 1;

    /// <summary>Whether motion is reduced.</summary>
    public static bool reducedMotion => reducedMotionKey.Get() == 1;

    /// <summary>Stores a switch (1 on, 0 off) and applies it.</summary>
    public static void SetSwitch(IntStoreKey key, bool on)
    {
        key.Set(on ? 1 : 0);
        Apply();
    }

    /// <summary>Hands the settings that the engine's own parts follow to them (reduced motion); at start and after each change.</summary>
    public static void Apply() => Motion.reduced = reducedMotion;

    private static int Step(int v, int min, int max, int step)
    {
        v = Math.Clamp(v, min, max);
        return min + ((v - min + (step / 2)) / step * step);
    }
}
