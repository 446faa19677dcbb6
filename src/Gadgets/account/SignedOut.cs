using System.Collections;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Account;

/// <summary>The entry screen of a signed-out app: sign in or sign up, and once per installation the hub transition page.</summary>
public sealed partial class SignedOut : Behaviour
{
    // Set by the layout.
    public OverlayContextController overlayContextTavoTransition = null!;
    public ParentalGate parentalGate = null!;

    internal FrameworkManager? framework;

    protected internal override void Start()
    {
        framework = Features.Enter(Features.SignedOut, gameObject);
        StartRoutine("OnTavoTransition", OnTavoTransition());
    }

    IEnumerator OnTavoTransition()
    {
        yield return Wait.Seconds(3f);
        if (TavoTransitionClaim.Claimed) yield break;
        TavoTransitionClaim.Claim();
        overlayContextTavoTransition.OnFeatureFirstUse(true);
    }

    public void OnButtonSignIn() => framework?.SwitchFeature(Features.SignIn, true);

    public void OnButtonSignUpRequest() => framework?.SwitchFeature(Features.SignUpRequest, true);

    /// <summary>The grown-ups' page of the HQ, in the browser, after the grown-up check.</summary>
    public void OnButtonGrownUps() => parentalGate.Ask(() => Device.OpenUrl(GuardianPage.Url()));
}
