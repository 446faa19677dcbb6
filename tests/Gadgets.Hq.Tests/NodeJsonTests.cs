using System.Text;
using System.Text.Json.Nodes;
using Gadgets.Hq.Storage;

namespace Gadgets.Hq.Tests;

public class NodeJsonTests
{
    /// <summary>
    /// Values were stored as a parsed tree writes itself out; the compact form is made without the tree, and must
    /// keep every stored value as it was (its size counts toward the quota, and reads answer it as stored).
    /// </summary>
    [Theory]
    [InlineData("{ \"a\" : 1,\n \"b\" : [ 1.50, -0, 2e10, true, null ] }")]
    [InlineData("\"plain\"")]
    [InlineData("\"caf\u00e9 \u4f60\u597d \ud83d\udd75\"")]
    [InlineData("{\"esc\\u0041ped\":\"\\u00e9\\n\\\"<&>'\\/\"}")]
    [InlineData("[[[{}]], [], {\"x\":{\"y\":{\"z\":12345678901234567890}}}]")]
    [InlineData("  42  ")]
    public void The_stored_form_is_what_the_parsed_tree_wrote_and_the_checked_text_is_the_value_as_sent(string json)
    {
        const string Path = "users/u/gadget-app";
        string? before = JsonNode.Parse(json)?.ToJsonString();
        Assert.Equal(before, Text(NodeJson.Compact(json, Path)));
        // A request's body is checked and compacted in one parse; the answer is the body's value, white space aside.
        foreach (byte[] body in new[] { json, " \r\n" + json + "\t " }.Select(Encoding.UTF8.GetBytes))
        {
            var checkedJson = NodeJson.Check(body, Path);
            Assert.Equal(before, Text(checkedJson.Stored));
            Assert.Equal(json.Trim(), Encoding.UTF8.GetString(checkedJson.Text.Span));
        }
    }

    static string? Text(byte[]? utf8) => utf8 == null ? null : Encoding.UTF8.GetString(utf8);

    [Fact]
    public void Json_null_is_stored_as_no_value()
    {
        Assert.Null(NodeJson.Compact(" null ", "users/u/gadget-app"));
        Assert.Null(NodeJson.Check(" null "u8.ToArray(), "users/u/gadget-app").Stored);
    }
}
