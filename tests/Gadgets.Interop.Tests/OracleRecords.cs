// The records as an earlier installation declared them: global names, public fields in file order.
// Only the oracle formatter sees these types.
#pragma warning disable CA1050

[Serializable]
public class ConfigData
{
    public string? uid;
    public string? username;
    public string? guardianEmail;
    public bool signedIn;
    public bool audioOn = true;
}

[Serializable]
public class ApplicationData
{
    public int timeUpdated;
    public List<string> completedStickerIds = new();
    public int[] avatarStates = new int[32];
    public List<string> featuresUsed = new();
}
