/*
 * Pins down the JSON form of the progress record that is kept at the HQ. ToJson is compared with a
 * literal and with its own result after a round trip. FromJson accepts gaps and any order of
 * members, but answers a copy it cannot use with null and a reason in its out parameter, without
 * throwing.
 */
using Gadgets.Data;
using Gadgets.Kit;

namespace Gadgets.Tests.Data;

public class RemoteCopyJsonTests
{
    [Fact]
    public void Writes_compact_json_in_declaration_order()
    {
        var record = new ApplicationData { timeUpdated = 42, completedStickerIds = ["A", "Zoë"], featuresUsed = ["Home"] };
        string defaults = string.Join(",", AvatarController.DefaultAvatarStates());
        Assert.Equal("{\"timeUpdated\":42,\"completedStickerIds\":[\"A\",\"Zoë\"],\"avatarStates\":[" + defaults + "],\"featuresUsed\":[\"Home\"]}", record.ToJson());
    }

    [Fact]
    public void Reads_members_in_any_order_and_round_trips()
    {
        // Quotes, backslashes and a control character all need escaping, so a mistake in either
        // direction would show in the compared text.
        var record = new ApplicationData { timeUpdated = -7, completedStickerIds = ["X \"quoted\" \\ / \u0001"], avatarStates = Enumerable.Range(0, 32).ToArray() };
        Assert.Equal(record.ToJson(), ApplicationData.FromJson(record.ToJson(), out _)!.ToJson());
        var reordered = ApplicationData.FromJson("{ \"featuresUsed\": [\"F\"], \"avatarStates\": [1,2], \"timeUpdated\": 9 }", out _)!;
        Assert.Equal(9, reordered.timeUpdated);
        Assert.Equal(["F"], reordered.featuresUsed);
        Assert.Empty(reordered.completedStickerIds);
        // The two states given replace the first two defaults, and the remaining positions keep
        // theirs.
        Assert.Equal([1, 2, .. AvatarController.DefaultAvatarStates()[2..]], reordered.avatarStates);
    }

    /// <summary>
    /// Only timeUpdated is required, and it must be a whole number that fits an int: 4294967296 is
    /// 2 to the power of 32 and too large. One element of the wrong type rejects the whole record,
    /// not just its list.
    /// </summary>
    [Theory]
    [InlineData("[1,2,3]", "not a JSON object")]
    [InlineData("\"text\"", "not a JSON object")]
    [InlineData("{\"timeUpdated\":", "not JSON")]
    [InlineData("{}", "timeUpdated is missing")]
    [InlineData("{\"timeUpdated\":\"5\"}", "timeUpdated")]
    [InlineData("{\"timeUpdated\":1.5}", "timeUpdated")]
    [InlineData("{\"timeUpdated\":4294967296}", "timeUpdated")]
    [InlineData("{\"timeUpdated\":5,\"completedStickerIds\":\"A\"}", "completedStickerIds")]
    [InlineData("{\"timeUpdated\":5,\"completedStickerIds\":[1]}", "completedStickerIds")]
    [InlineData("{\"timeUpdated\":5,\"featuresUsed\":{}}", "featuresUsed")]
    [InlineData("{\"timeUpdated\":5,\"avatarStates\":[1,\"2\"]}", "avatarStates")]
    [InlineData("{\"timeUpdated\":5,\"avatarStates\":7}", "avatarStates")]
    public void A_copy_that_cannot_be_understood_gives_nothing_with_the_reason(string json, string reason)
    {
        Assert.Null(ApplicationData.FromJson(json, out string? problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Missing_or_null_lists_are_empty_and_a_long_avatar_keeps_its_first32()
    {
        // Covers an explicit null and an absent list, which are treated alike. Of the 40 avatar
        // values, 0 to 31 are kept and 32 to 39 dropped.
        var record = ApplicationData.FromJson("{\"timeUpdated\":3,\"completedStickerIds\":null,\"avatarStates\":[" + string.Join(",", Enumerable.Range(0, 40)) + "]}", out _)!;
        Assert.Empty(record.completedStickerIds);
        Assert.Empty(record.featuresUsed);
        Assert.Equal(Enumerable.Range(0, 32), record.avatarStates);
    }
}
