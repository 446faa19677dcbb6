using Gadgets.Data;

namespace Gadgets.CrashSaver;

/// <summary>The n-th record of the run: every one differs, and a few kilobytes long so a kill can land mid-write.</summary>
public static class SavedRecords
{
    public static ApplicationData Number(int n) => new()
    {
        timeUpdated = n,
        completedStickerIds = Enumerable.Range(0, 100 + n % 50).Select(i => $"MISSION_{n}_{i}").ToList(),
        avatarStates = Enumerable.Range(0, 32).Select(i => (n + i) % 7).ToArray(),
        featuresUsed = Enumerable.Range(0, n % 20).Select(i => $"Feature{i}").ToList(),
    };
}
