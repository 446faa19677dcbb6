/*
 * Hosts pass these values to Input.KeyDown and KeyUp; Input keeps them in sets that answer each
 * frame's queries.
 */
namespace Gadgets.Platform;

/// <summary>Keyboard keys the app reads.</summary>
public enum Key
{
    None,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down, F1, F2, F12,
    LeftShift, RightShift, LeftControl, RightControl,
}
