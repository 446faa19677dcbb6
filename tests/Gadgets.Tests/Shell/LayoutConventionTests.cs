using System.Reflection;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Tests.Shell;

/// <summary>
/// The conventions every layout keeps, checked on every screen of the app as it is built headless.
///
/// Object names. Every interface object that a field of the system's classes holds is named in its layout
/// after that field, in upper camel case, without a leading kind word for plain objects and display
/// components: go/gos, text/texts, image/images, audio, rt. So goNoNavigation → "NoNavigation",
/// textUsername → "Username", imageBgTint → "BgTint", and textPanelError → "PanelError/Text" where a
/// component sits on a child that needs its own name (rtImagePanelError → "PanelError/Image"). Controls keep
/// their kind, because scripts press and type into them: buttonTarget → "ButtonTarget", goButtonNoNavigationBack
/// → "ButtonNoNavigationBack", inputUsername → "InputUsername". Fields without a kind word are named as they
/// are: avatarController → "AvatarController". Elements of an array field are numbered from 0 in array order:
/// gosMarker → "Marker0", "Marker1", …; toggles → "Toggles0", …. A widget's references to objects that belong
/// to the screen around it (a typewriter's texts, the buttons it greys, the agent-name text and the confirming
/// button a keycode row watches) name nothing: those objects carry the names their screen gives them, and only a widget's own parts follow the rule; so does a widget's reference
/// to its own object (the image a toggle swaps, the typewriter beside a help card).
///
/// Fields set by a layout. A layout field is a public instance field whose type is an interface object, a
/// component or an array of them. It is declared non-null (initialised with `= null!`, or `= []` for an
/// array) and every layout sets it; code never tests it for null. A widget's optional reference that a
/// layout may leave empty is declared nullable and the widget guards it; this test holds the non-null ones.
///
/// Pictures. Every picture an image shows, and every picture a layout hands a behaviour (fields named
/// sprite…, picture…), exists among the app's assets.
/// </summary>
public class LayoutConventionTests : ShellTest
{
    static readonly string[] DisplayKinds = ["gos", "go", "texts", "text", "images", "image", "audio", "rt"];
    static readonly string[] ChildKindNames = ["Text", "Image", "Icon", "Label"];

    /// <summary>Widget fields that refer to objects of the screen around the widget rather than parts of the widget.</summary>
    static readonly HashSet<string> ReferenceLists = ["textToTypeIn", "buttonsToDisable", "pairedWithValueSliders", "buttonStatesToDisable", "textAgentName", "buttonSignIn", "confirm", "inputs"];

    public static TheoryData<string> ScreenNames()
    {
        var data = new TheoryData<string>();
        foreach (var feature in Features.All) data.Add(feature.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Every_layout_field_is_set_named_by_the_rule_and_every_picture_exists(string screen)
    {
        StartOn(screen);
        Assert.Equal(screen, Screens.ActiveName);
        var found = Violations();
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>With a synthesiser the screens have their speaker buttons and the Settings switch: the same rules hold.</summary>
    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void With_read_aloud_too(string screen)
    {
        Gadgets.Platform.Speech.Use(new Speech.StandInSpeech());
        Every_layout_field_is_set_named_by_the_rule_and_every_picture_exists(screen);
    }

    [Fact]
    public void A_renamed_object_and_a_broken_picture_are_both_found()
    {
        StartOn(Features.Home);
        Shell.goDecoMap.Name = "Map";
        Shell.goDecoSideItems.GetComponentInChildren<Image>()!.sprite = "deco/no-such-picture";
        var found = Violations();
        Assert.Contains(found, v => v.Contains("goDecoMap") && v.Contains("'Map'"));
        Assert.Contains(found, v => v.Contains("deco/no-such-picture"));
    }

    /// <summary>Every break of the conventions in the scene as it stands, one line each.</summary>
    static List<string> Violations()
    {
        var found = new List<string>();
        foreach (var root in Scene.Roots)
            foreach (var o in Descendants(root))
                foreach (var component in o.Components)
                {
                    if (component is Image { sprite: { } sprite } && !Assets.PictureExists(sprite))
                        found.Add(o.Path + ": picture '" + sprite + "' does not exist");
                    if (component.GetType().Assembly != typeof(FrameworkManager).Assembly) continue;
                    foreach (var field in component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                        CheckField(component, field, found);
                }
        return found;
    }

    static void CheckField(Component owner, FieldInfo field, List<string> found)
    {
        string where = owner.GetType().Name + "." + field.Name;
        object? value = field.GetValue(owner);
        if (IsPictureField(field))
        {
            foreach (string picture in value switch { string s => [s], string[] a => a, _ => Array.Empty<string>() })
                if (!string.IsNullOrEmpty(picture) && !Assets.PictureExists(picture)) found.Add(where + ": picture '" + picture + "' does not exist");
            return;
        }
        bool isArray = field.FieldType.IsArray;
        var element = isArray ? field.FieldType.GetElementType()! : field.FieldType;
        if (!IsInterfaceType(element)) return;
        bool nullable = new NullabilityInfoContext().Create(field) is var info
            && (isArray ? info.ElementType!.ReadState : info.ReadState) == NullabilityState.Nullable;
        if (value == null)
        {
            if (!nullable || isArray) found.Add(where + ": not set by the layout");
            return;
        }
        if (ReferenceLists.Contains(field.Name)) return;
        if (value is Array array)
        {
            for (int i = 0; i < array.Length; i++)
            {
                if (array.GetValue(i) is { } item) CheckName(owner, where + "[" + i + "]", ObjectOf(item), ExpectedName(field.Name) + i, found);
                else if (!nullable) found.Add(where + "[" + i + "]: not set by the layout");
            }
        }
        else CheckName(owner, where, ObjectOf(value), ExpectedName(field.Name), found);
    }

    static void CheckName(Component owner, string where, SceneObject o, string expected, List<string> found)
    {
        // A widget's reference to its own object (an image beside it, a sibling behaviour) names nothing.
        if (o.Name == expected || ReferenceEquals(o, owner.gameObject)) return;
        if (o.Parent is { } parent && ChildKindNames.Contains(o.Name))
        {
            if (parent.Name == expected) return;
            // rtImagePanelError: the kind of the child leads the field's name.
            if (expected == o.Name + parent.Name) return;
        }
        found.Add(where + ": object '" + o.Name + "' (" + o.Path + ") should be named '" + expected + "'");
    }

    /// <summary>The field's name without a leading display kind, in upper camel case.</summary>
    public static string ExpectedName(string field)
    {
        foreach (string kind in DisplayKinds)
            if (field.Length > kind.Length && field.StartsWith(kind, StringComparison.Ordinal) && char.IsUpper(field[kind.Length]))
                return field[kind.Length..];
        return char.ToUpperInvariant(field[0]) + field[1..];
    }

    static bool IsPictureField(FieldInfo field) =>
        (field.FieldType == typeof(string) || field.FieldType == typeof(string[]))
        && (field.Name.StartsWith("sprite", StringComparison.Ordinal) || field.Name.StartsWith("picture", StringComparison.Ordinal));

    static bool IsInterfaceType(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    static SceneObject ObjectOf(object value) => value is Component c ? c.gameObject : (SceneObject)value;

    static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        yield return o;
        foreach (var child in o.Children)
            foreach (var d in Descendants(child)) yield return d;
    }

    [Theory]
    [InlineData("goNoNavigation", "NoNavigation")]
    [InlineData("gosMarker", "Marker")]
    [InlineData("textPanelError", "PanelError")]
    [InlineData("rtImagePanelError", "ImagePanelError")]
    [InlineData("buttonSignIn", "ButtonSignIn")]
    [InlineData("goButtonHaveEmail", "ButtonHaveEmail")]
    [InlineData("avatarController", "AvatarController")]
    [InlineData("audio", "Audio")]
    [InlineData("goodbye", "Goodbye")]
    public void The_expected_name_drops_only_a_leading_display_kind(string field, string expected) =>
        Assert.Equal(expected, ExpectedName(field));
}
