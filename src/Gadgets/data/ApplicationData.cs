using Gadgets.Kit;
using Gadgets.Platform.Nrbf;

namespace Gadgets.Data;

/// <summary>One agent's progress: completed missions, avatar, features already used, and the stamp of the last change sent to HQ.</summary>
public sealed partial class ApplicationData
{
    /// <summary>Seconds since 1 January 2018 of the last local change sent to the hosted database.</summary>
    public int timeUpdated;
    public List<string> completedStickerIds = [];
    public int[] avatarStates = AvatarController.DefaultAvatarStates();
    public List<string> featuresUsed = [];

    public const string RecordName = "ApplicationData";

    public byte[] ToNrbf() => NrbfWriter.WriteClass(RecordName, RecordLibrary.Name,
    [
        NrbfMember.Int32(nameof(timeUpdated), timeUpdated),
        NrbfMember.StringList(nameof(completedStickerIds), completedStickerIds),
        NrbfMember.Int32Array(nameof(avatarStates), avatarStates),
        NrbfMember.StringList(nameof(featuresUsed), featuresUsed),
    ]);

    /// <summary>The record of a progress file; throws <see cref="InvalidDataException"/> when the bytes are not one.</summary>
    public static ApplicationData FromNrbf(byte[] bytes)
    {
        var record = NrbfReader.ReadRootClass(bytes, RecordName);
        return new ApplicationData
        {
            timeUpdated = NrbfReader.Int32(record, nameof(timeUpdated), 0),
            completedStickerIds = NrbfReader.StringList(record, nameof(completedStickerIds)),
            avatarStates = CompleteAvatar(NrbfReader.Int32Array(record, nameof(avatarStates))),
            featuresUsed = NrbfReader.StringList(record, nameof(featuresUsed)),
        };
    }

    /// <summary>Always 32 slots: a short or missing avatar is completed from the defaults, extra slots are dropped.</summary>
    public static int[] CompleteAvatar(IReadOnlyList<int>? stored)
    {
        int[] avatar = AvatarController.DefaultAvatarStates();
        if (stored is null) return avatar;
        for (int i = 0; i < Math.Min(stored.Count, avatar.Length); i++) avatar[i] = stored[i];
        return avatar;
    }
}
