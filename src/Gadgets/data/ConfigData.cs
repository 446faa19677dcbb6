using Gadgets.Platform.Nrbf;

namespace Gadgets.Data;

/// <summary>The device configuration: the last agent signed in, a sign-up under way, sound on or off. Stored in config.c00.</summary>
public sealed class ConfigData
{
    public string? uid;
    public string? username;
    public string? guardianEmail;
    public bool signedIn;
    public bool audioOn = true;

    /// <summary>Name of the root class record in the file; earlier installations used it too.</summary>
    public const string RecordName = "ConfigData";

    public byte[] ToNrbf() => NrbfWriter.WriteClass(RecordName, RecordLibrary.Name,
    [
        NrbfMember.String(nameof(uid), uid),
        NrbfMember.String(nameof(username), username),
        NrbfMember.String(nameof(guardianEmail), guardianEmail),
        NrbfMember.Boolean(nameof(signedIn), signedIn),
        NrbfMember.Boolean(nameof(audioOn), audioOn),
    ]);

    /// <summary>The record of a config file; throws <see cref="InvalidDataException"/> when the bytes are not one.</summary>
    public static ConfigData FromNrbf(byte[] bytes)
    {
        var record = NrbfReader.ReadRootClass(bytes, RecordName);
        var initial = new ConfigData();
        return new ConfigData
        {
            uid = NrbfReader.String(record, nameof(uid)),
            username = NrbfReader.String(record, nameof(username)),
            guardianEmail = NrbfReader.String(record, nameof(guardianEmail)),
            signedIn = NrbfReader.Boolean(record, nameof(signedIn), initial.signedIn),
            audioOn = NrbfReader.Boolean(record, nameof(audioOn), initial.audioOn),
        };
    }
}
