using System.Collections;
using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Account;

/// <summary>
/// The agent signs in with the agent name and the four symbols. A completed sign-in needs nothing of this
/// screen: the account client marks the agent signed in and the shell moves to Home.
/// </summary>
public sealed partial class SignIn : Behaviour
{
    // Set by the layout.
    public KeycodeFieldsController keycodeFields = null!;
    public float waitError = 1.5f;
    public float waitSuccess = 1.5f;
    public OverlayContextController overlayContextTavoTransition = null!;
    public TextInput inputUsername = null!;

    internal FrameworkManager? framework;
    internal DataManager? data;
    internal bool signInProcessing;
    internal bool signInError;

    protected internal override void Start()
    {
        data = DataManager.instance;
        framework = Features.Enter(Features.SignIn, gameObject);
        signInProcessing = false;
        signInError = false;
        // The agent name is never prefilled.
        inputUsername.text = "";
        TavoTransitionClaim.ClaimAtOnce(this, overlayContextTavoTransition);
    }

    public void OnButtonSignIn()
    {
        if (signInProcessing || signInError || data == null || framework == null) return;
        if (keycodeFields.GetKeycodeIndexes() is not { } keycode || inputUsername.text.Length == 0) return;
        string username = inputUsername.text;
        // Stored before the request, and kept whatever its outcome.
        data.ChooseSignInName(username);
        framework.SetOverlayLoading();
        signInProcessing = true;
        data.UserSignIn(username, keycode, OnSignInSuccess, OnSignInError);
        Log.Info("OnSignInButtonPressed");
    }

    public void OnButtonForgot() => framework?.SwitchFeature(Features.AccountRecovery, true);

    public void OnSignInError(string _message)
    {
        Log.Info("OnSignInError");
        // An answer that reaches a screen the child has left changes nothing: its panel would stay with no routine to take it away.
        if (!IsAttached) return;
        framework?.SetOverlayError(_message);
        signInProcessing = false;
        signInError = true;
        StartRoutine("ShowError", ShowError());
    }

    IEnumerator ShowError()
    {
        yield return Wait.Seconds(waitError);
        framework?.SetOverlayNone();
        signInError = false;
    }

    /// <summary>
    /// The account client reports a completed sign-in through the data manager's own handler and never calls
    /// this; should a client call it, the agent sees "ACCESS GRANTED", and the sign-in is stored only if that
    /// handler has not stored it already, so the agent's data is never loaded twice.
    /// </summary>
    public void OnSignInSuccess()
    {
        framework?.SetOverlaySuccess("ACCESS GRANTED");
        StartRoutine("ShowSuccess", ShowSuccess());
    }

    IEnumerator ShowSuccess()
    {
        yield return Wait.Seconds(waitSuccess);
        if (data is { config.signedIn: false }) data.OnUserSignIn();
    }
}
