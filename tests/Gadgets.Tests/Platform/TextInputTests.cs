using Gadgets.Platform;

namespace Gadgets.Tests.Platform;

/// <summary>A text input fed as a window's keyboard feeds it: characters typed, Backspace and Enter as keys.</summary>
public class TextInputTests : EngineTest
{
    static TextInput Field(int limit)
    {
        var o = new SceneObject("Field");
        var input = o.AddComponent(new TextInput { characterLimit = limit });
        input.textComponent = new SceneObject("Text", o).AddComponent<Text>();
        input.placeholder = new SceneObject("Placeholder", o).AddComponent<Text>();
        input.text = "";
        input.Focus();
        return input;
    }

    /// <summary>Types each character in a frame of its own: '&lt;' presses Backspace, anything else is typed.</summary>
    void Type(string keys)
    {
        foreach (char c in keys)
        {
            if (c == '<') Input.KeyDown(Key.Backspace); else Input.TextEntered(c);
            host.Frame();
            if (c == '<') Input.KeyUp(Key.Backspace);
        }
    }

    [Theory]
    [InlineData(0, "AGENT", "AGENT", 5)]
    [InlineData(0, "AB<C", "AC", 4)]
    [InlineData(3, "ABCDE<F", "ABF", 5)]
    // A window gives Backspace, Tab and Enter as characters too: only their keys count.
    [InlineData(0, "A\b\t\rB", "AB", 2)]
    [InlineData(0, "<A<<", "", 2)]
    public void Typed_characters_go_in_within_the_limit_and_backspace_takes_the_last_back(int limit, string keys, string value, int changes)
    {
        var input = Field(limit);
        var seen = new List<string>();
        input.onValueChanged += i => seen.Add(i.text);
        Type(keys);
        Assert.Equal(value, input.text);
        Assert.Equal(value, input.textComponent!.text);
        Assert.Equal(value.Length == 0, input.placeholder!.gameObject.ActiveSelf);
        Assert.Equal(changes, seen.Count);
        Assert.Equal(value, seen.LastOrDefault() ?? "");
    }

    [Fact]
    public void Enter_ends_the_edit_with_the_value_and_a_script_types_as_the_keyboard_does()
    {
        var input = Field(10);
        string? ended = null;
        input.onEndEdit += v => ended = v;
        host.RunScript(new ScriptRunner(["keyboard AGENT\\nX", "key Enter"], _ => { }));
        Assert.Equal("AGENTX", input.text);
        Assert.Equal("AGENTX", ended);
        Assert.False(input.IsFocused);
        // Unfocused, it takes no more typing.
        Type("Y");
        Assert.Equal("AGENTX", input.text);
    }
}
