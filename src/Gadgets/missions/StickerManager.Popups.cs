using System.Numerics;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Missions;

/// <summary>
/// The visible side of the missions: the collection panel (pages of mission buttons, page buttons and the
/// progress bar), the examine popup and the completed popup, over a tint, on the manager's front canvas.
/// While a popup grows or shrinks (<see cref="locked"/>) their buttons do nothing.
/// </summary>
public sealed partial class StickerManager
{
    public const string confirmCompletionText = "Continue";
    public const float showFadeTime = 0.5f;
    public const float showScaleTime = 0.75f;
    public const Ease showScaleEase = Ease.OutQuint;
    public const float hideFadeTime = 0.5f;
    public const float hideScaleTime = 0.25f;
    public const Ease hideScaleEase = Ease.Linear;

    // Set by the layout (StickerManager.Layout.cs).
    public string spriteBaseIncompleteSmall = "";
    public string spriteBaseCompleteSmall = "";
    public string spriteBaseUnavailableSmall = "";
    public string spriteBaseIncomplete = "";
    public string spriteBaseComplete = "";
    public string shortTitleEmpty = "";
    public SceneObject goCanvasFront = null!;
    public Image imageBgTint = null!;
    public SceneObject goPanelCollect = null!;
    public Button[] buttonsStickerCollect = [];
    public Image imageButtonPagePrev = null!;
    public Image imageButtonPageNext = null!;
    public Color colorButtonPageActive;
    public Color colorButtonPageInactive;
    public Slider sliderCollectProgress = null!;
    /// <summary>The count beside the bar: "4 of 15".</summary>
    public Text textCollectProgressCount = null!;
    public TypewriterEffectController? typewriterEffect;
    public SceneObject goPopupExamine = null!;
    public Image imageExamineSticker = null!;
    public Text textExamineIndex = null!;
    public Text textExamineTitle = null!;
    public Text textExamineDescription = null!;
    public SceneObject goButtonExamineAccept = null!;
    public SceneObject goButtonExamineCompleted = null!;
    public Text textButtonExamineAccept = null!;
    public SceneObject goPopupCompleted = null!;
    public Image imageCompletedSticker = null!;
    public Text textCompletedIndex = null!;
    public Text textCompletedTitle = null!;
    public Text textCompletedMessage = null!;
    public Text textButtonCompletedConfirm = null!;

    // Found when the manager starts, so that showing a page only sets texts, pictures and interactability.
    internal Text[] textButtonCollectIndex = [];
    internal Text[] textButtonCollectTitleShort = [];
    internal Image[] imageButtonsStickerCollectSticker = [];
    internal int panelCollectPage;
    internal int noofPanelCollectPages;
    internal Color colorTint;
    internal bool locked;

    /// <summary>The id of every popup and tint tween, so that a new popup or an instant hide stops those still running.</summary>
    const string PopupTweens = "StickerManager--popups";

    int PageSize => buttonsStickerCollect.Length;

    static void PlayButtonSound() => AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);

    void PreparePanels()
    {
        // Shown once so that their contents are ready; HideAll hides them again at the end of the start.
        goPopupCompleted.SetActive(true);
        goPopupExamine.SetActive(true);
        if (framework != null)
            foreach (var canvas in goCanvasFront.GetComponentsInChildren<Canvas>(includeInactive: true)) canvas.worldCamera = framework.worldCamera;
        int b = PageSize;
        textButtonCollectTitleShort = new Text[b];
        textButtonCollectIndex = new Text[b];
        imageButtonsStickerCollectSticker = new Image[b];
        for (int i = 0; i < b; i++)
        {
            var button = buttonsStickerCollect[i].gameObject;
            // The button's own base is its first image, the sticker the second.
            var texts = button.GetComponentsInChildren<Text>(includeInactive: true);
            var images = button.GetComponentsInChildren<Image>(includeInactive: true);
            textButtonCollectTitleShort[i] = texts[0];
            textButtonCollectIndex[i] = texts[1];
            imageButtonsStickerCollectSticker[i] = images[1];
        }
        panelCollectPage = 0;
        noofPanelCollectPages = b == 0 ? 0 : stickers.Length / b;
        colorTint = imageBgTint.color;
    }

    // ---- Collection panel -----------------------------------------------------------------------------------

    public void ShowPanelCollect()
    {
        goCanvasFront.SetActive(true);
        goPanelCollect.SetActive(true);
        for (int i = 0; i < PageSize; i++)
        {
            var button = buttonsStickerCollect[i];
            button.interactable = false;
            textButtonCollectIndex[i].text = "";
            imageButtonsStickerCollectSticker[i].sprite = spriteBaseUnavailableSmall;
            textButtonCollectTitleShort[i].text = shortTitleEmpty;
            int n = PageSize * panelCollectPage + i;
            if (n < 0 || n >= stickers.Length) continue;
            button.interactable = true;
            textButtonCollectIndex[i].text = Number(n);
            textButtonCollectTitleShort[i].text = stickers[n].titleShort;
            imageButtonsStickerCollectSticker[i].sprite = Medal(stickers[n].id, false, spriteBaseIncompleteSmall);
            if (IsCompleted(stickers[n].id))
            {
                imageButtonsStickerCollectSticker[i].sprite = Medal(stickers[n].id, true, spriteBaseCompleteSmall);
                textButtonCollectIndex[i].text = "";
            }
        }
        imageButtonPagePrev.color = panelCollectPage <= 0 ? colorButtonPageInactive : colorButtonPageActive;
        imageButtonPageNext.color = panelCollectPage < noofPanelCollectPages ? colorButtonPageActive : colorButtonPageInactive;
        UpdateProgress(true);
        CancelActive();
    }

    public void HidePanelCollect() => goPanelCollect.SetActive(false);

    /// <summary>Hides the front canvas, the popups and the panel at once: on every feature switch and from the popups.</summary>
    public void HideAll()
    {
        goCanvasFront.SetActive(false);
        HidePopups(true);
        HidePanelCollect();
    }

    public void OnButtonChangePage(int _change)
    {
        if (locked) return;
        panelCollectPage = Math.Clamp(panelCollectPage + _change, 0, noofPanelCollectPages);
        ShowPanelCollect();
    }

    public void OnButtonExamine(int _index)
    {
        if (locked) return;
        ShowPopupExamine(_index + panelCollectPage * PageSize);
        PlayButtonSound();
    }

    // ---- Popups ---------------------------------------------------------------------------------------------

    /// <summary>Shows the tint and grows a popup in; the buttons wait until it has grown.</summary>
    void GrowPopup(SceneObject popup)
    {
        HidePopups(true);
        locked = true;
        goCanvasFront.SetActive(true);
        imageBgTint.gameObject.SetActive(true);
        imageBgTint.color = colorTint;
        Tweens.Fade(imageBgTint, 0f, showFadeTime).From().SetId(PopupTweens);
        popup.SetActive(true);
        popup.LocalScale = Vector3.One;
        Tweens.Scale(popup, Vector3.Zero, showScaleTime).From().SetEase(showScaleEase).SetId(PopupTweens).OnComplete(() => locked = false);
    }

    /// <summary>Opens the examine popup for a catalogue entry; -1 opens it with the texts it last held.</summary>
    void ShowPopupExamine(int _index)
    {
        bool wasActive = activeSticker >= 0;
        GrowPopup(goPopupExamine);
        if (_index < 0 || _index >= stickers.Length) return;
        var sticker = stickers[_index];
        imageExamineSticker.sprite = Medal(sticker.id, false, spriteBaseIncomplete);
        textExamineTitle.text = sticker.title;
        textExamineIndex.text = Number(_index);
        textExamineDescription.text = sticker.description;
        textButtonExamineAccept.text = sticker.featureCta;
        // Opened again from the pinned note: the agent is already on the mission.
        if (wasActive) textButtonExamineAccept.text = confirmCompletionText;
        if (IsCompleted(sticker.id))
        {
            goButtonExamineAccept.SetActive(false);
            goButtonExamineCompleted.SetActive(true);
            imageExamineSticker.sprite = Medal(sticker.id, true, spriteBaseComplete);
            textExamineIndex.text = "";
            activeSticker = -1;
            activeFeatureLink = "";
            ReadAloud.instance?.ReadOnOpen(goPopupExamine, textExamineTitle, textExamineDescription);
            return;
        }
        typewriterEffect?.Run();
        goButtonExamineAccept.SetActive(true);
        goButtonExamineCompleted.SetActive(false);
        activeSticker = _index;
        activeFeatureLink = sticker.featureLink;
        Log.Info("StickerManager--ShowPopupExamine: active sticker set to '" + _index + "'.");
    }

    /// <summary>The completed popup for a catalogue entry (the last one with the completed id).</summary>
    void ShowPopupCompletedPanel(int _index)
    {
        GrowPopup(goPopupCompleted);
        if (_index < 0) return;
        textCompletedTitle.text = "Completed: " + stickers[_index].title;
        textCompletedIndex.text = "";
        textCompletedMessage.text = stickers[_index].messageCompleted;
        textButtonCompletedConfirm.text = confirmCompletionText;
        imageCompletedSticker.sprite = Medal(stickers[_index].id, true, spriteBaseComplete);
        ReadAloud.instance?.ReadOnOpen(goPopupCompleted, textCompletedTitle, textCompletedMessage);
    }

    /// <summary>
    /// A popup's speaker button: the completed popup is read with its words lit; the examine popup's description
    /// types in again as it is said (a completed mission's, shown whole, is read with its words lit).
    /// </summary>
    public void OnButtonReadAloud()
    {
        PlayButtonSound();
        if (goPopupCompleted.ActiveSelf) ReadAloud.instance?.Read(goPopupCompleted, textCompletedTitle, textCompletedMessage);
        else if (goButtonExamineCompleted.ActiveSelf || typewriterEffect == null) ReadAloud.instance?.Read(goPopupExamine, textExamineTitle, textExamineDescription);
        else typewriterEffect.ReadAloudNow();
    }

    /// <summary>
    /// A mission's own medal: its gadget's colour with an emblem of what it asks, grey until it is done; a mission
    /// with no medal picture of its own shows the common badge instead.
    /// </summary>
    public static string Medal(string id, bool completed, string common)
    {
        string medal = "stickers/medals/" + id.ToLowerInvariant().Replace('_', '-') + (completed ? "" : "-grey");
        return Assets.PictureExists(medal) ? medal : common;
    }

    /// <summary>Hides both popups and the tint, at once or shrinking and fading out.</summary>
    public void HidePopups(bool _instant)
    {
        typewriterEffect?.Skip();
        Speech.StopFor(goPopupCompleted);
        Speech.StopFor(goPopupExamine);
        if (_instant)
        {
            // A shrink still running would otherwise hide the next popup when it ends; with it gone nothing is animating.
            if (Tweens.Kill(PopupTweens) > 0) locked = false;
            imageBgTint.gameObject.SetActive(false);
            goPopupExamine.SetActive(false);
            goPopupCompleted.SetActive(false);
            return;
        }
        locked = true;
        Tweens.Scale(goPopupExamine, Vector3.Zero, hideScaleTime).SetEase(hideScaleEase).SetId(PopupTweens);
        Tweens.Scale(goPopupCompleted, Vector3.Zero, hideScaleTime).SetEase(hideScaleEase).SetId(PopupTweens);
        Tweens.Fade(imageBgTint, 0f, hideFadeTime).SetId(PopupTweens).OnComplete(() =>
        {
            imageBgTint.gameObject.SetActive(false);
            goPopupExamine.SetActive(false);
            goPopupCompleted.SetActive(false);
            locked = false;
        });
    }

    /// <summary>The examine popup's accept button: to the mission's gadget, without back history.</summary>
    public void OnButtonLaunchFeature()
    {
        if (locked) return;
        HidePopups(true);
        if (activeSticker < 0) return;
        string link = stickers[activeSticker].featureLink;
        if (link == "") return;
        HideAll();
        framework?.SwitchFeature(link, false);
    }

    public void OnButtonClose()
    {
        if (locked) return;
        CancelActive();
        HidePopups(false);
        PlayButtonSound();
    }

    /// <summary>The completed popup's button: to the Missions screen, without back history.</summary>
    public void OnButtonCompletedConfirm()
    {
        if (locked) return;
        HideAll();
        // A popup that opened over the Missions screen (a completion queued behind another) has no switch to make.
        if (Screens.ActiveName == Features.StickerCollect) ShowPanelCollect();
        framework?.SwitchFeature(Features.StickerCollect, false);
    }
}
