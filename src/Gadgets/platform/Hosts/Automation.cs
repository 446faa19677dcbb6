using System.Numerics;

namespace Gadgets.Platform;

/// <summary>
/// Finds interface objects by path and checks that a person could press them: shown, interactable and
/// not covered by something else at their centre. Shared by the script runner and the tests.
/// </summary>
public static class Automation
{
    public static SceneObject Find(string path) =>
        Scene.FindActive(path) ?? throw new ScriptFailure("there is no shown object '" + path + "'");

    /// <summary>The window pixel at the centre of a pressable object.</summary>
    public static Vector2 PressPoint(string path)
    {
        var o = Find(path);
        var control = o.GetComponent<IPointerTarget>()
            ?? throw new ScriptFailure("'" + path + "' is not a control that can be pressed");
        if (!control.AcceptsPointer) throw new ScriptFailure("'" + path + "' is not interactable");
        var canvas = LayoutGeometry.CanvasOf(o);
        if (canvas == null || !LayoutGeometry.FacesCamera(canvas)) throw new ScriptFailure("'" + path + "' is turned away");
        var point = LayoutGeometry.ScreenCentre(o);
        var (target, hit, _) = PointerDispatch.HitTest(point);
        if (!ReferenceEquals(target, control))
            throw new ScriptFailure("'" + path + "' is covered by '" + (hit?.Path ?? "nothing") + "'");
        return point;
    }

    /// <summary>The text an object shows: its text input's value, its own text, or the first text under it.</summary>
    public static string TextOf(string path)
    {
        var o = Find(path);
        if (o.GetComponent<TextInput>() is { } input) return input.text;
        if (o.GetComponent<Text>() is { } own) return own.text;
        return o.GetComponentInChildren<Text>()?.text ?? throw new ScriptFailure("'" + path + "' shows no text");
    }

    public static TextInput InputOf(string path)
    {
        var o = Find(path);
        var input = o.GetComponent<TextInput>() ?? throw new ScriptFailure("'" + path + "' is not a text input");
        if (!input.interactable) throw new ScriptFailure("'" + path + "' is not interactable");
        return input;
    }

    public static Key ParseKey(string name)
    {
        if (name.Length == 1 && char.IsDigit(name[0])) return Key.Alpha0 + (name[0] - '0');
        return Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k != Key.None
            ? k : throw new ScriptFailure("unknown key '" + name + "'");
    }
}
