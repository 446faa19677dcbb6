using Gadgets.Desktop.Cli;
using Gadgets.Platform;

namespace Gadgets.Desktop.Tests;

/// <summary>The HQ inside the app when it starts later than the app: the account client's first call waits for it.</summary>
[Collection(DataFolderTests.Name)]
public sealed class EmbeddedHqTests
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>An HQ for an app whose data folder and settings are new (no HQ address yet).</summary>
    static EmbeddedHq HqOfFreshDataFolder(TempFolder folder)
    {
        DataFolder.Path = folder.Path;
        GadgetSettings.Current = GadgetSettings.Load(null, new Dictionary<string, string?>());
        return new EmbeddedHq(Task.CompletedTask);
    }

    [Fact]
    public void The_dependency_check_made_before_a_later_start_waits_for_the_hq_and_then_finds_it()
    {
        using var folder = new TempFolder();
        var hq = HqOfFreshDataFolder(folder);
        var due = new TaskCompletionSource();
        try
        {
            hq.StartWhen(due.Task);
            var check = HqAuth.CheckDependenciesAsync();
            // Made before the HQ starts: with no address yet, a check that did not wait would fail ("no-hq-address").
            Assert.Equal("", GadgetSettings.Current.HqUrl);
            Assert.False(check.IsCompleted, "the check ended before the HQ was started");

            due.SetResult();
            Assert.True(SpinWait.SpinUntil(() => check.IsCompleted, Patience), "the check did not end once the HQ was started");
            Assert.True(check.IsCompletedSuccessfully, "the check failed: " + check.Exception);
            Assert.Equal(0, check.Result);
            Assert.StartsWith("http://127.0.0.1:", GadgetSettings.Current.HqUrl);
        }
        finally
        {
            hq.Stop();
            HqAuth.AddressKnownWhen(Task.CompletedTask);
        }
    }

    [Fact]
    public async Task An_app_that_ends_before_the_start_is_due_never_starts_its_hq_and_its_check_ends()
    {
        using var folder = new TempFolder();
        var hq = HqOfFreshDataFolder(folder);
        var due = new TaskCompletionSource();
        try
        {
            var asked = hq.StartWhen(due.Task);
            var check = HqAuth.CheckDependenciesAsync();
            hq.Stop();
            due.SetResult();
            await asked.WaitAsync(Patience);
            Assert.False(hq.StartMade, "the HQ was started after the app ended");
            Assert.True(SpinWait.SpinUntil(() => check.IsCompleted, Patience), "the check still waits after the app ended");
            Assert.True(check.Failed, "the check found an HQ after the app ended");
            Assert.Equal("", GadgetSettings.Current.HqUrl);
        }
        finally
        {
            HqAuth.AddressKnownWhen(Task.CompletedTask);
        }
    }
}

/// <summary>Tests that set the process's data folder or settings run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class DataFolderTests
{
    public const string Name = "the data folder";
}
