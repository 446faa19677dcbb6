using System.Collections;
using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Account;

/// <summary>
/// The first step of a sign-up: a guardian's e-mail address is stored and a sign-up request made; the HQ mails
/// the guardian four symbols. The have-e-mail button skips to the setup screen once an address is stored.
/// </summary>
public sealed partial class SignUpRequest : Behaviour
{
    // Set by the layout.
    public float waitError = 1.5f;
    public float waitSuccess = 1.5f;
    public OverlayContextController overlayContextTavoTransition = null!;
    public TextInput inputGuardianEmail = null!;
    public SceneObject goButtonHaveEmail = null!;

    internal FrameworkManager? framework;
    internal DataManager? data;
    internal bool signUpRequestProcessing;
    internal bool signUpRequestError;

    protected internal override void Start()
    {
        data = DataManager.instance;
        framework = Features.Enter(Features.SignUpRequest, gameObject);
        signUpRequestProcessing = false;
        signUpRequestError = false;
        // An address stored on this device, even an empty one, means a request was made here before.
        if (data?.config.guardianEmail == null) goButtonHaveEmail.SetActive(false);
        TavoTransitionClaim.ClaimAtOnce(this, overlayContextTavoTransition);
    }

    public void OnButtonRequest()
    {
        if (signUpRequestProcessing || signUpRequestError || data == null || framework == null) return;
        framework.SetOverlayLoading();
        signUpRequestProcessing = true;
        data.UserSignUpRequest(inputGuardianEmail.text, OnSignUpRequestSuccess, OnSignUpRequestError);
    }

    public void OnButtonHaveEmail()
    {
        if (signUpRequestProcessing || signUpRequestError) return;
        framework?.SwitchFeature(Features.SignUpSetup, true);
    }

    public void OnSignUpRequestSuccess()
    {
        // An answer that reaches a screen the child has left changes nothing: its panel would stay with no routine to take it away.
        if (!IsAttached) return;
        framework?.SetOverlaySuccess("EMAIL SENT");
        StartRoutine("ShowSuccess", ShowSuccess());
    }

    IEnumerator ShowSuccess()
    {
        yield return Wait.Seconds(waitSuccess);
        signUpRequestProcessing = false;
        framework?.SwitchFeature(Features.SignUpSetup, true);
    }

    public void OnSignUpRequestError(string _message)
    {
        // An answer that reaches a screen the child has left changes nothing: its panel would stay with no routine to take it away.
        if (!IsAttached) return;
        framework?.SetOverlayError(_message);
        signUpRequestProcessing = false;
        signUpRequestError = true;
        StartRoutine("ShowError", ShowError());
    }

    IEnumerator ShowError()
    {
        yield return Wait.Seconds(waitError);
        framework?.SetOverlayNone();
        signUpRequestError = false;
    }
}
