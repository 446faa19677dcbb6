/*
 * Holds the project's reader and the oracle's writer to the same checked-in streams. Two tests
 * read the files and compare the fields with expected values; the third has the oracle write the
 * objects built here and demands identical bytes. A changed fixture value therefore has to change
 * in the builder, in the expected values and in the checked-in file.
 */
using System.Runtime.CompilerServices;
using Ours = Gadgets.Data;

namespace Gadgets.Interop.Tests;

/// <summary>
/// Streams written by the oracle and checked in, so reading them needs no oracle. Set
/// GADGETS_WRITE_FIXTURES=1 to write them anew (they are deterministic).
/// </summary>
public class FixtureTests
{
    /// <summary>
    /// The last name has characters outside ASCII, so its length differs by unit: 13 chars but 16
    /// bytes in UTF-8.
    /// </summary>
    static readonly string[] Stickers = ["CODEBREAKER_FEET", "VOICE_ECHO", "Agent Zoë ✓ 7"];

    static global::ConfigData FixtureConfig() =>
        new() { uid = "u1D-42", username = "Agent Zoë ✓ 7", guardianEmail = null, signedIn = true, audioOn = false };

    static global::ApplicationData FixtureApplication()
    {
        // One string object is put in both lists, since NRBF can store a repeated object as a
        // reference, which the reader must then resolve.
        string shared = "CodeBreaker";
        return new global::ApplicationData
        {
            // The sticker list has room for 10 but holds 4, so its backing array is longer than
            // its count, and a reader must not return the unused slots. The avatar states run 0,
            // 1, 2, 3, 4, 0 and so on, ending in 1.
            timeUpdated = 279_000_123,
            completedStickerIds = new List<string>(10) { Stickers[0], Stickers[1], Stickers[2], shared },
            avatarStates = Enumerable.Range(0, 32).Select(i => i % 5).ToArray(),
            featuresUsed = new List<string> { "Home", shared },
        };
    }

    static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    [Fact]
    public void Our_reader_reads_the_checked_in_config_fixture()
    {
        var config = Ours.ConfigData.FromNrbf(File.ReadAllBytes(FixturePath("config.c00")));
        Assert.Equal("u1D-42", config.uid);
        Assert.Equal("Agent Zoë ✓ 7", config.username);
        Assert.Null(config.guardianEmail);
        Assert.True(config.signedIn);
        Assert.False(config.audioOn);
    }

    [Fact]
    public void Our_reader_reads_the_checked_in_progress_fixture()
    {
        var application = Ours.ApplicationData.FromNrbf(File.ReadAllBytes(FixturePath("progress.a00")));
        Assert.Equal(279_000_123, application.timeUpdated);
        Assert.Equal([.. Stickers, "CodeBreaker"], application.completedStickerIds);
        Assert.Equal(Enumerable.Range(0, 32).Select(i => i % 5), application.avatarStates);
        Assert.Equal(["Home", "CodeBreaker"], application.featuresUsed);
    }

    [Fact]
    public void The_fixtures_are_what_the_oracle_writes()
    {
        (string Name, byte[] Bytes)[] fixtures =
        [
            ("config.c00", Oracle.Write(FixtureConfig())),
            ("progress.a00", Oracle.Write(FixtureApplication())),
        ];
        // Writes to the source folder, while the comparison below reads the copies beside the test
        // binaries; changed fixtures match only once those copies are renewed.
        if (Environment.GetEnvironmentVariable("GADGETS_WRITE_FIXTURES") == "1")
            foreach (var (name, bytes) in fixtures) File.WriteAllBytes(Path.Combine(SourceFolder(), "Fixtures", name), bytes);
        foreach (var (name, bytes) in fixtures) Assert.Equal(bytes, File.ReadAllBytes(FixturePath(name)));
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so call it
    /// without one; the path is that of the machine that built the tests.
    /// </summary>
    static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
