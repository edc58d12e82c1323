/*
 * Numbers the keys as indexes into the held-state arrays.
 */
namespace TallyTrail.Platform;

/// <summary>The keys the game reads.</summary>
public enum Key
{
    None = 0,
    Escape,
    Enter,
    Space,
    Backspace,
    Left,
    Right,
    Up,
    Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>
    /// Must stay last, because it sizes those arrays.
    /// </summary>
    Count,
}
