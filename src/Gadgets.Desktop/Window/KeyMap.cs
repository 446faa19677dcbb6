/*
 * Builds one table of key pairs when the class is first used: runs of digits and letters by
 * arithmetic, the rest by name.
 */
using Gadgets.Platform;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Gadgets.Desktop.Window;

/// <summary>The window's keys → the keys the app reads (digits on the top row and on the number pad alike).</summary>
internal static class KeyMap
{
    /// <summary>
    /// A digit's `ours` appears in two pairs, so it cannot serve as a unique lookup key.
    /// </summary>
    public static readonly IReadOnlyList<(Keys key, Key ours)> All = Build();

    static List<(Keys, Key)> Build()
    {
        var map = new List<(Keys, Key)>();
        for (int i = 0; i <= 9; i++)
        {
            // Adding i relies on both enums numbering their digits consecutively: i = 3 pairs D3,
            // and below NumPad3, with Alpha3.
            map.Add((Keys.D0 + i, Key.Alpha0 + i));
            map.Add((Keys.NumPad0 + i, Key.Alpha0 + i));
        }
        for (int i = 0; i < 26; i++) map.Add((Keys.A + i, Key.A + i));
        map.AddRange([
            (Keys.Space, Key.Space), (Keys.Enter, Key.Enter), (Keys.Escape, Key.Escape), (Keys.Back, Key.Backspace),
            (Keys.Tab, Key.Tab), (Keys.Left, Key.Left), (Keys.Right, Key.Right), (Keys.Up, Key.Up), (Keys.Down, Key.Down),
            (Keys.F1, Key.F1), (Keys.F2, Key.F2), (Keys.F12, Key.F12),
            (Keys.LeftShift, Key.LeftShift), (Keys.RightShift, Key.RightShift),
            (Keys.LeftControl, Key.LeftControl), (Keys.RightControl, Key.RightControl),
        ]);
        return map;
    }
}
