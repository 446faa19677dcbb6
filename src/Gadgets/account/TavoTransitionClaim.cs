using System.Collections;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Account;

/// <summary>
/// The device preference that says the hub transition page has been presented here: whichever screen first
/// finds it 0 claims it, so the page shows at most once per installation.
/// </summary>
public static class TavoTransitionClaim
{
    public const string TAVO_TRANSITION = "TAVOTransition";

    public static bool Claimed => Preferences.GetInt(TAVO_TRANSITION) != 0;

    public static void Claim() => Preferences.SetInt(TAVO_TRANSITION, 1);

    /// <summary>The sign-in and sign-up request screens' claim: made at once when free, the page shown 0.1 s later.</summary>
    public static void ClaimAtOnce(Behaviour screen, OverlayContextController page)
    {
        if (Claimed) return;
        Claim();
        screen.StartRoutine("OnTavoTransition", ShowSoon(page));
    }

    static IEnumerator ShowSoon(OverlayContextController page)
    {
        yield return Wait.Seconds(0.1f);
        page.OnFeatureFirstUse(true);
    }
}
