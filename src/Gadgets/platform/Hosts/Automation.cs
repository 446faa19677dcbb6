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
        if (WhyNotPressable(o, out var point) is { } reason) throw new ScriptFailure("'" + path + "' " + reason);
        return point;
    }

    /// <summary>
    /// Null when a person could press the object now (a shown, interactable control facing the camera and
    /// not covered at its centre), else why not; <paramref name="point"/> is its centre in window pixels.
    /// </summary>
    public static string? WhyNotPressable(SceneObject o, out Vector2 point)
    {
        point = default;
        if (!o.ActiveInHierarchy) return "is not shown";
        var control = o.GetComponent<IPointerTarget>();
        if (control == null) return "is not a control that can be pressed";
        if (!control.AcceptsPointer) return "is not interactable";
        var canvas = LayoutGeometry.CanvasOf(o);
        if (canvas == null || !LayoutGeometry.FacesCamera(canvas)) return "is turned away";
        point = LayoutGeometry.ScreenCentre(o);
        var (target, hit, _) = PointerDispatch.HitTest(point);
        return ReferenceEquals(target, control) ? null : "is covered by '" + (hit?.Path ?? "nothing") + "'";
    }

    /// <summary>True when a person could press the object now.</summary>
    public static bool CanPress(SceneObject? o) => o != null && !o.IsDestroyed && WhyNotPressable(o, out _) == null;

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
