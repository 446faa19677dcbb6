using Gadgets.Platform;

namespace Gadgets.Data;

/// <summary>An account is now signed in.</summary>
public delegate void DelegateOnSignedIn();

/// <summary>The account has been signed out.</summary>
public delegate void DelegateOnSignedOut();

/// <summary>The agent's remote progress record as JSON text, or null when none is stored.</summary>
public delegate void DelegateOnReadApplicationData(string? _json);

/// <summary>
/// The app's client of the HQ's account service and JSON tree database: sign-in and sign-out, the three
/// sign-up steps, agent-name and keycode changes, the stored keycode and the remote progress record.
/// </summary>
public partial class UserManager
{
    /// <summary>The address of the hosted database (deployment setting).</summary>
    public readonly string DATABASE_URL;
    public const string applicationDataProperty = "gadget-app";

    public bool useRemoteService = true;

    public UserManager()
    {
        DATABASE_URL = GadgetSettings.Current.DatabaseUrl;
    }

    public void Init(DelegateOnSignedIn _defaultDelegateOnSignedIn, DelegateOnSignedOut _defaultDelegateOnSignedOut) =>
        NotReady(nameof(Init));

    public void SignIn(string _username, int[] _keycodeIndexes, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnError) =>
        NotReady(nameof(SignIn));

    public void SignOut() => NotReady(nameof(SignOut));

    public void SignUpRequest(string _guardianEmail, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnError) =>
        NotReady(nameof(SignUpRequest));

    public void SignUpVerification(string _guardianEmail, int[] _keycodeIndexes, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnError) =>
        NotReady(nameof(SignUpVerification));

    public void SignUpSetup(string _guardianEmail, int[] _keycodeIndexes, string _username, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnError) =>
        NotReady(nameof(SignUpSetup));

    public void ChangeKeycode(int[] _keycodeIndexes, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delgateOnError) =>
        NotReady(nameof(ChangeKeycode));

    public void ChangeUsername(string _username, bool _useSetupCredentials, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delgateOnError) =>
        NotReady(nameof(ChangeUsername));

    public void ReadApplicationSaveData(DelegateOnReadApplicationData _delegateOnReadApplicationData) =>
        NotReady(nameof(ReadApplicationSaveData));

    public void WriteApplicationData(string _json) => NotReady(nameof(WriteApplicationData));

    public string GetUsername() => "Unknown";

    public string GetUserId() => "anonymous";

    static void NotReady(string operation) => Log.Warning("UserManager--" + operation + ": not ready in this build");
}
