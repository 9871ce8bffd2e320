using SevenTails.Engine;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace SevenTails.Desktop.Input;

/// <summary>The keyboard keys the game reads, as MonoGame names them and as the engine does.</summary>
static class KeyMap
{
    /// <summary>Every mapped key; the number pad's digits count as the digit keys.</summary>
    public static readonly (XnaKeys Device, Key Engine)[] Keys = Build();

    static (XnaKeys, Key)[] Build()
    {
        var map = new List<(XnaKeys, Key)>(80);
        for (int i = 0; i < 26; i++) map.Add((XnaKeys.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((XnaKeys.D0 + i, Key.D0 + i));
        for (int i = 0; i < 10; i++) map.Add((XnaKeys.NumPad0 + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) map.Add((XnaKeys.F1 + i, Key.F1 + i));
        map.Add((XnaKeys.Escape, Key.Escape));
        map.Add((XnaKeys.Enter, Key.Enter));
        map.Add((XnaKeys.Space, Key.Space));
        map.Add((XnaKeys.Tab, Key.Tab));
        map.Add((XnaKeys.Back, Key.Backspace));
        map.Add((XnaKeys.Left, Key.Left));
        map.Add((XnaKeys.Right, Key.Right));
        map.Add((XnaKeys.Up, Key.Up));
        map.Add((XnaKeys.Down, Key.Down));
        map.Add((XnaKeys.PageUp, Key.PageUp));
        map.Add((XnaKeys.PageDown, Key.PageDown));
        return map.ToArray();
    }
}
