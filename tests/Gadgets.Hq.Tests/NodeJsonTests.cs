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
    public void The_compact_form_is_what_the_parsed_tree_wrote(string json)
    {
        string? before = JsonNode.Parse(json)?.ToJsonString();
        Assert.Equal(before, NodeJson.Compact(json, "users/u/gadget-app"));
    }

    [Fact]
    public void Json_null_compacts_to_no_value() => Assert.Null(NodeJson.Compact(" null ", "users/u/gadget-app"));
}
