using System.Collections;
using System.Numerics;
using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Account;

/// <summary>The entry screen of a signed-out app: sign in or sign up, and once per installation the hub transition page.</summary>
public sealed partial class SignedOut : Behaviour
{
    // Set by the layout.
    public OverlayContextController overlayContextTavoTransition = null!;
    public ParentalGate parentalGate = null!;
    public Text textBody = null!;
    public ButtonState buttonSignIn = null!;
    public ButtonState buttonSignUpRequest = null!;

    /// <summary>
    /// What the card says on a device that plays without the HQ: signing up needs the HQ to mail the guardian's
    /// symbols, so it is not offered; signing in still opens the game, with progress kept on this device.
    /// </summary>
    public const string OfflineNote = "This device plays without HQ, so new agents can't sign up here. Sign in to play: your progress stays on this device.";

    internal FrameworkManager? framework;

    protected internal override void Start()
    {
        framework = Features.Enter(Features.SignedOut, gameObject);
        if (DataManager.instance is { UsesRemoteService: false }) ShowOffline();
        StartRoutine("OnTavoTransition", OnTavoTransition());
    }

    IEnumerator OnTavoTransition()
    {
        yield return Wait.Seconds(3f);
        if (TavoTransitionClaim.Claimed) yield break;
        TavoTransitionClaim.Claim();
        overlayContextTavoTransition.OnFeatureFirstUse(true);
    }

    void ShowOffline()
    {
        textBody.text = OfflineNote;
        buttonSignUpRequest.gameObject.SetActive(false);
        var at = buttonSignIn.gameObject.LocalPosition;
        buttonSignIn.gameObject.LocalPosition = new Vector3(0, at.Y, at.Z);
    }

    public void OnButtonSignIn() => framework?.SwitchFeature(Features.SignIn, true);

    public void OnButtonSignUpRequest() => framework?.SwitchFeature(Features.SignUpRequest, true);

    /// <summary>The grown-ups' page of the HQ, in the browser, after the grown-up check.</summary>
    public void OnButtonGrownUps() => parentalGate.Ask(() => Device.OpenUrl(GuardianPage.Url()));
}
