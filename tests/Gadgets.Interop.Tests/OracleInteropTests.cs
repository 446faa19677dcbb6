/*
 * Checks our record reader and writer against the system's BinaryFormatter, in both directions.
 * One pair of theories writes with Oracle and reads with FromNrbf; the other writes with ToNrbf
 * and reads with Oracle. The theories receive only a case name, and OracleConfig or
 * OracleApplication builds the record for it. Both sides use the same class names, so global::
 * marks the formatter's types and Ours marks the types under test.
 */
using Ours = Gadgets.Data;

namespace Gadgets.Interop.Tests;

public class OracleInteropTests
{
    /// <summary>
    /// The ë takes two bytes and the ✓ three, so 13 characters become 16 bytes and a length counted
    /// in characters would show.
    /// </summary>
    const string Agent = "Agent Zoë ✓ 7";   // non-ASCII, several UTF-8 lengths

    public static TheoryData<string> ConfigCases => ["full", "nulls", "repeated"];
    public static TheoryData<string> ApplicationCases => ["padded", "empty", "repeated", "nulls-inside", "short-avatar"];

    /// <summary>
    /// The two flags differ from each other in "full" and are reversed in "nulls", so a reader that
    /// swaps them or leaves them at their defaults fails.
    /// </summary>
    static global::ConfigData OracleConfig(string name) => name switch
    {
        "full" => new() { uid = "u1D-42", username = Agent, guardianEmail = "Parent@Example.org", signedIn = true, audioOn = false },
        "nulls" => new() { uid = null, username = null, guardianEmail = null, signedIn = false, audioOn = true },
        // the same string object twice: the oracle writes the second as a reference
        "repeated" => Repeated(),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Three fields share one string object, so the stream holds the text once and two references
    /// to it.
    /// </summary>
    static global::ConfigData Repeated()
    {
        string same = "same-" + Agent;
        return new() { uid = same, username = same, guardianEmail = same, signedIn = true };
    }

    static global::ApplicationData OracleApplication(string name)
    {
        // The states run from -5 to 88 and are all different, so a lost sign or a shifted position
        // is noticed.
        var record = new global::ApplicationData { timeUpdated = 279_000_123, avatarStates = Enumerable.Range(0, 32).Select(i => i * 3 - 5).ToArray() };
        switch (name)
        {
            case "padded":
                // The formatter stores a list's whole item array, so three entries with capacity
                // 10 leave seven unused null slots. The reader must go by the stored size, not by
                // the array length.
                record.completedStickerIds = new List<string>(10) { "CODEBREAKER_FEET", "VOICE_ECHO", Agent };
                record.featuresUsed = new List<string>(3) { "Home", "CodeBreaker" };
                break;
            case "empty":
                break;   // two empty lists share one empty item array in the oracle's stream
            case "repeated":
                string shared = "CodeBreaker";
                record.completedStickerIds = [shared, shared, "ID_CREATOR"];
                record.featuresUsed = ["Home", shared];
                break;
            case "nulls-inside":
                // These nulls lie within the list's size, unlike padding; our reader is expected
                // to drop them.
                record.completedStickerIds = ["A", null!, "B"];
                record.featuresUsed = [null!];
                break;
            case "short-avatar":
                record.avatarStates = [5, 4, 3];
                break;
            default: throw new ArgumentException(name);
        }
        return record;
    }

    [Theory]
    [MemberData(nameof(ConfigCases))]
    public void Our_reader_reads_config_streams_of_the_oracle(string name)
    {
        global::ConfigData expected = OracleConfig(name);
        byte[] stream = Oracle.Write(expected);
        // Makes sure the stream really names the foreign library, so the read below shows that our
        // reader accepts it.
        Assert.True(stream.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(Oracle.ForeignLibrary)) > 0);
        AssertSame(expected, Ours.ConfigData.FromNrbf(stream));
    }

    [Theory]
    [MemberData(nameof(ApplicationCases))]
    public void Our_reader_reads_progress_streams_of_the_oracle(string name)
    {
        global::ApplicationData written = OracleApplication(name);
        Ours.ApplicationData read = Ours.ApplicationData.FromNrbf(Oracle.Write(written));
        Assert.Equal(written.timeUpdated, read.timeUpdated);
        Assert.Equal(written.completedStickerIds.Where(s => s != null), read.completedStickerIds);
        Assert.Equal(written.featuresUsed.Where(s => s != null), read.featuresUsed);
        // The expected value comes from CompleteAvatar itself, so this shows that the reader
        // completes a short array in the same way, not which values fill it. The length of 32 is
        // checked on its own.
        Assert.Equal(Ours.ApplicationData.CompleteAvatar(written.avatarStates), read.avatarStates);
        Assert.Equal(32, read.avatarStates.Length);
    }

    [Theory]
    [MemberData(nameof(ConfigCases))]
    public void The_oracle_reads_our_config_streams(string name)
    {
        Ours.ConfigData ours = ToOurs(OracleConfig(name));
        AssertSame(Oracle.Read<global::ConfigData>(ours.ToNrbf()), ours);
    }

    [Theory]
    [MemberData(nameof(ApplicationCases))]
    public void The_oracle_reads_our_progress_streams(string name)
    {
        global::ApplicationData source = OracleApplication(name);
        // Nulls are removed and the avatar completed beforehand, since our reader does the same
        // and the final JSON comparison would otherwise differ.
        var ours = new Ours.ApplicationData
        {
            timeUpdated = source.timeUpdated,
            completedStickerIds = source.completedStickerIds.Where(s => s != null).ToList(),
            avatarStates = Ours.ApplicationData.CompleteAvatar(source.avatarStates),
            featuresUsed = source.featuresUsed.Where(s => s != null).ToList(),
        };
        var read = Oracle.Read<global::ApplicationData>(ours.ToNrbf());
        Assert.Equal(ours.timeUpdated, read.timeUpdated);
        Assert.Equal(ours.completedStickerIds, read.completedStickerIds);
        Assert.Equal(ours.avatarStates, read.avatarStates);
        Assert.Equal(ours.featuresUsed, read.featuresUsed);
        // and back through our reader: the same record again
        Assert.Equal(ours.ToJson(), Ours.ApplicationData.FromNrbf(ours.ToNrbf()).ToJson());
    }

    [Fact]
    public void Our_lists_are_padded_to_capacity_like_the_system_list()
    {
        // A system list filled one by one grows its capacity 0, 4, 8, so five entries sit in eight
        // slots. The formatter restores the item array as stored, which makes Capacity show the
        // array length our writer chose.
        var ours = new Ours.ApplicationData { completedStickerIds = ["a", "b", "c", "d", "e"] };
        var read = Oracle.Read<global::ApplicationData>(ours.ToNrbf());
        Assert.Equal(8, read.completedStickerIds.Capacity);
        Assert.Equal(0, read.featuresUsed.Capacity);
    }

    internal static Ours.ConfigData ToOurs(global::ConfigData c) =>
        new() { uid = c.uid, username = c.username, guardianEmail = c.guardianEmail, signedIn = c.signedIn, audioOn = c.audioOn };

    /// <summary>
    /// Compares field by field because the two types share only their names; a new field must be
    /// added here and in ToOurs to be covered.
    /// </summary>
    internal static void AssertSame(global::ConfigData expected, Ours.ConfigData actual)
    {
        Assert.Equal(expected.uid, actual.uid);
        Assert.Equal(expected.username, actual.username);
        Assert.Equal(expected.guardianEmail, actual.guardianEmail);
        Assert.Equal(expected.signedIn, actual.signedIn);
        Assert.Equal(expected.audioOn, actual.audioOn);
    }
}
