using System.Collections;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Account;

/// <summary>
/// A guardian who forgot asks the HQ's reminder endpoint to mail the agent names signed up with an address.
/// The screen talks to the endpoint directly: one GET, its one query value the address in lower case.
/// </summary>
public sealed partial class AccountRecovery : Behaviour
{
    public const string ReminderPath = "/remind-accounts", ReminderQuery = "?email=";

    // Set by the layout.
    public float waitError = 1.5f;
    public float waitSuccess = 1.5f;
    public TextInput inputGuardianEmail = null!;

    internal FrameworkManager? framework;
    internal bool accountRecoveryProcessing;
    internal bool accountRecoveryError;
    internal string baseAccountRecoveryURL = "";

    protected internal override void Start()
    {
        framework = Features.Enter(Features.AccountRecovery, gameObject);
        accountRecoveryProcessing = false;
        accountRecoveryError = false;
        baseAccountRecoveryURL = BaseUrl(GadgetSettings.Current);
    }

    /// <summary>The reminder host of the settings, or the HQ in force (the embedded one, or --hq), with the path and query key.</summary>
    public static string BaseUrl(GadgetSettings settings)
    {
        string host = string.IsNullOrWhiteSpace(settings.ReminderHost) ? settings.HqUrl : settings.ReminderHost;
        return host.Trim().TrimEnd('/') + ReminderPath + ReminderQuery;
    }

    /// <summary>The request address: the address in lower case, percent-encoded as one query value (RFC 3986 unreserved characters kept).</summary>
    public static string RequestUrl(string _baseUrl, string _email) => _baseUrl + Uri.EscapeDataString(_email.ToLowerInvariant());

    public void OnButtonRequest()
    {
        if (accountRecoveryProcessing || accountRecoveryError) return;
        framework?.SetOverlayLoading();
        accountRecoveryProcessing = true;
        StartRoutine("AccountRecoveryRequest", AccountRecoveryRequest(inputGuardianEmail.text));
    }

    IEnumerator AccountRecoveryRequest(string _email)
    {
        // Read now: the embedded HQ's address is known only once it has started.
        baseAccountRecoveryURL = BaseUrl(GadgetSettings.Current);
        var request = WebRequest.Get(RequestUrl(baseAccountRecoveryURL, _email));
        yield return request.Send();
        if (request.error != null)
        {
            Log.Info("AccountRecovery--AccountRecoveryRequest: error '" + request.error + "'");
            OnAccountRecoveryError("ERROR");
        }
        else
        {
            Log.Info("AccountRecovery--AccountRecoveryRequest: success '" + request.text + "'");
            OnAccountRecoverySuccess();
        }
    }

    void OnAccountRecoverySuccess()
    {
        framework?.SetOverlaySuccess("REQUESTED");
        StartRoutine("ShowSuccess", ShowSuccess());
    }

    IEnumerator ShowSuccess()
    {
        yield return Wait.Seconds(waitSuccess);
        accountRecoveryProcessing = false;
        framework?.SwitchFeature(Features.SignIn, true);
    }

    void OnAccountRecoveryError(string _message)
    {
        framework?.SetOverlayError(_message);
        accountRecoveryProcessing = false;
        accountRecoveryError = true;
        StartRoutine("ShowError", ShowError());
    }

    IEnumerator ShowError()
    {
        yield return Wait.Seconds(waitError);
        framework?.SetOverlayNone();
        accountRecoveryError = false;
    }
}
