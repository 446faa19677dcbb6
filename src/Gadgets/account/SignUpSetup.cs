using System.Collections;
using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Account;

/// <summary>
/// Finishes a sign-up: the agent enters the four mailed symbols (verified against the prepared account), then
/// chooses or makes up an agent name; the account is finished with that name and the new agent goes to the
/// biometric scanner. Each request gives up after a time-out of its own, since the account client may never answer.
/// </summary>
public sealed partial class SignUpSetup : Behaviour
{
    // Set by the layout.
    public KeycodeFieldsController keycodeFields = null!;
    public float waitError = 1.5f;
    public float waitSuccess = 2f;
    public float waitTimeout = 5f;
    public SceneObject goPanelKeycode = null!;
    public SceneObject goPanelUsername = null!;
    public Text textSent = null!;
    public TextInput inputUsername = null!;

    internal FrameworkManager? framework;
    internal DataManager? data;
    internal bool signUpSetupProcessing;
    internal bool signUpSetupError;
    internal string? lastGeneratedRandomUsername;

    protected internal override void Start()
    {
        data = DataManager.instance;
        framework = Features.Enter(Features.SignUpSetup, gameObject);
        goPanelKeycode.SetActive(true);
        goPanelUsername.SetActive(false);
        signUpSetupProcessing = false;
        signUpSetupError = false;
        textSent.text = "Email sent to: " + (data?.config.guardianEmail ?? "?");
    }

    // ---- Verification -----------------------------------------------------------------------------------

    public void OnButtonSignIn()
    {
        if (signUpSetupProcessing || signUpSetupError || data == null || framework == null) return;
        if (keycodeFields.GetKeycodeIndexes() is not { } keycode) return;
        // No loading overlay here, unlike the other requests.
        framework.SetOverlayNone();
        signUpSetupProcessing = true;
        StartTimeout();
        data.UserSignUpVerification(keycode, OnSignUpVerificationSuccess, OnSignUpVerificationError);
    }

    public void OnSignUpVerificationSuccess()
    {
        // An answer that reaches a screen the child has left changes nothing: its panel would stay with no routine to take it away.
        if (!IsAttached) return;
        StopRoutine("Timeout");
        // An answer after the time-out is still acted on; its error display gives way.
        StopRoutine("ShowError");
        signUpSetupProcessing = true;
        signUpSetupError = false;
        framework?.SetOverlaySuccess("VERIFIED");
        StartRoutine("ShowVerificationSuccess", ShowVerificationSuccess());
    }

    IEnumerator ShowVerificationSuccess()
    {
        yield return Wait.Seconds(waitSuccess);
        framework?.SetOverlayNone();
        signUpSetupProcessing = false;
        // The back button goes and the history is cleared: the request screen is behind the agent now.
        framework?.SetNavigation(FrameworkManager.NAV_NONE, false);
        framework?.SetDecos(true, false);
        goPanelKeycode.SetActive(false);
        goPanelUsername.SetActive(true);
    }

    public void OnSignUpVerificationError(string _message)
    {
        // An answer that reaches a screen the child has left changes nothing: its panel would stay with no routine to take it away.
        if (!IsAttached) return;
        ShowFailure(_message);
    }

    // ---- Agent name -------------------------------------------------------------------------------------

    public void OnButtonRandomUsername() => inputUsername.text = GenerateRandomUsername();

    public void OnButtonConfirm()
    {
        if (signUpSetupProcessing || signUpSetupError || data == null || framework == null) return;
        if (keycodeFields.GetKeycodeIndexes() is not { } keycode || inputUsername.text.Length == 0) return;
        // Holds back the shell's own switch to Home, made about a second after the new sign-in is stored.
        framework.SetPostponeSwitchFeature(true);
        framework.SetOverlayLoading();
        signUpSetupProcessing = true;
        StartTimeout();
        data.UserSignUpSetup(keycode, inputUsername.text, OnSignUpSetupSuccess, OnSignUpSetupError);
    }

    public void OnSignUpSetupSuccess()
    {
        StopRoutine("Timeout");
        StopRoutine("ShowError");
        signUpSetupProcessing = true;
        signUpSetupError = false;
        framework?.SetOverlaySuccess("NAME APPROVED");
        StartRoutine("ShowSetupSuccess", ShowSetupSuccess());
    }

    IEnumerator ShowSetupSuccess()
    {
        yield return Wait.Seconds(waitSuccess);
        // While postponed this only makes the scanner the target, in place of the shell's Home.
        framework?.SwitchFeature(Features.BiometricScanner, false);
        framework?.SetPostponeSwitchFeature(false);
    }

    public void OnSignUpSetupError(string _message) => ShowFailure(_message);

    // ---- Failures and time-outs -------------------------------------------------------------------------

    void ShowFailure(string message)
    {
        StopRoutine("Timeout");
        framework?.SetOverlayError(message);
        signUpSetupProcessing = false;
        signUpSetupError = true;
        StartRoutine("ShowError", ShowError());
    }

    /// <summary>Started before each request, so an answer given at once still stops it.</summary>
    void StartTimeout()
    {
        StopRoutine("Timeout");
        StartRoutine("Timeout", Timeout());
    }

    IEnumerator Timeout()
    {
        yield return Wait.Seconds(waitTimeout);
        Log.Warning("SignUpSetup--Timeout: no answer after " + waitTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        framework?.SetOverlayError("ERROR\n[tio]");
        StartRoutine("ShowError", ShowError());
    }

    IEnumerator ShowError()
    {
        yield return Wait.Seconds(waitError);
        framework?.SetOverlayNone();
        signUpSetupProcessing = false;
        signUpSetupError = false;
        ReleasePostponementIfSignedIn();
    }

    /// <summary>
    /// A setup that fails (or times out) once the agent is in fact signed in must not hold the shell's switches for
    /// ever: with nothing left to retry here, the shell goes on to the target it has recorded (Home) once the error
    /// has been read. A failure before the sign-in keeps the hold, for the next confirm.
    /// </summary>
    void ReleasePostponementIfSignedIn()
    {
        if (framework is not { postponeSwitchFeature: true } || data is not { config.signedIn: true }) return;
        Log.Info("SignUpSetup--ReleasePostponement: the agent is signed in; the shell's switch goes ahead");
        framework.SetPostponeSwitchFeature(false);
    }

    // ---- Made-up agent names ----------------------------------------------------------------------------

    /// <summary>An adjective, a middle word (an initial, or a short noun other than the last word) and a noun.</summary>
    internal string GenerateRandomUsername()
    {
        string adjective = usernameAdjectives[GameRandom.Range(0, usernameAdjectives.Length)];
        string noun = usernameNouns[GameRandom.Range(0, usernameNouns.Length)];
        string middle;
        if (GameRandom.Value < 0.5f) middle = usernameInitials[GameRandom.Range(0, usernameInitials.Length)];
        else
        {
            do middle = usernameNouns[GameRandom.Range(0, usernameNouns.Length)];
            while (middle.Length > 6 || middle == noun);
        }
        string name = adjective + " " + middle + " " + noun;
        lastGeneratedRandomUsername = name;
        return name;
    }
}
