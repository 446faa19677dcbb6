using System.Collections;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Missions;

/// <summary>
/// The pinned mission note of a feature: while the active mission links to the feature it shows, it carries
/// the mission's short description and the bar's title reads "Mission " with the number and short title.
/// Place it with <see cref="MissionUi.PinnedNote"/>.
/// </summary>
public sealed class PinnedStickerExamineController : Behaviour
{
    internal FrameworkManager? framework;
    internal StickerManager? sticker;
    internal Text? textDescription;

    protected internal override void Start()
    {
        framework = FrameworkManager.instance;
        sticker = StickerManager.instance;
        textDescription = gameObject.GetComponentInChildren<Text>(includeInactive: true);
        if (sticker == null || !sticker.HasActiveSticker(Screens.ActiveName))
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        if (textDescription != null) textDescription.text = sticker.GetActiveStickerDescriptionShort();
        StartRoutine("ShowTitle", ShowTitle());
    }

    /// <summary>After the feature has set its own title this frame, the mission's title shows without becoming the standing one.</summary>
    IEnumerator ShowTitle()
    {
        yield return Wait.EndOfFrame;
        framework?.SetNavigationMinTitle("Mission " + sticker!.GetActiveStickerTitleShortWithNumber(), false);
    }

    /// <summary>The note's speaker button: its text is read with the words lit.</summary>
    public void OnButtonReadAloud()
    {
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        if (textDescription != null) ReadAloud.instance?.Read(gameObject, textDescription);
    }

    public void OnButtonClose()
    {
        sticker?.CancelActive();
        gameObject.SetActive(false);
        framework?.SetNavigationMinTitle("", false);
    }
}
