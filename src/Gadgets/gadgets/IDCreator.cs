using System.Collections;
using Gadgets.Data;
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;
using static Gadgets.Kit.AvatarController;

namespace Gadgets.Kit;

/// <summary>
/// The ID creator: the agent builds an avatar with the editor beside it, and "use" makes it the agent's ID
/// picture. The avatar being edited lives in <see cref="RuntimeDataIDCreator"/> until the app ends; only "use"
/// saves it. Hand picks can complete the look missions and the mouth mission; "use" of a changed avatar
/// completes IDCREATOR_AVATAR. The ID card button saves a printable card of the avatar.
/// </summary>
public sealed partial class IDCreator : Behaviour
{
    // Set by the layout.
    /// <summary>Used without navigation and without missions.</summary>
    public bool userAvatarMode;
    public OverlayContextController overlayContext = null!;
    public AvatarController avatarController = null!;
    public AvatarEditorController avatarEditor = null!;
    public Button buttonRandom = null!;
    /// <summary>How long the card's message stays, seconds.</summary>
    public float waitSuccess = 4f;
    public float waitError = 1.5f;

    internal RuntimeDataIDCreator? rd;
    internal DataManager? data;
    internal FrameworkManager? framework;
    internal bool avatarChanged;
    internal int stickerMouthC;
    internal int stickerMouthResetC;
    internal bool stickerMouthOpen;
    internal bool processing;

    /// <summary>The bar and decorations of the screen: the feature's own, or none at all in the user-avatar mode.</summary>
    Feature Variant => userAvatarMode
        ? Features.Of(Features.IDCreator) with { Navigation = FrameworkManager.NAV_NONE, ButtonBack = false, Title = null }
        : Features.Of(Features.IDCreator);

    protected internal override void Start()
    {
        rd = RuntimeDataIDCreator.instance;
        framework = Features.Enter(Variant, gameObject);
        stickerMouthC = stickerMouthResetC = 0;
        data = DataManager.instance;
        if (rd is { opened: true }) avatarController.SetAttributes(rd.avatarStates, false);
        else
        {
            if (rd != null) rd.opened = true;
            avatarController.SetAttributes(SavedAvatar(), false);
            if (rd != null) rd.avatarStates = avatarController.GetAttributes();
        }
        avatarController.RegisterOnAttributeChange(OnAttributeChange);
        if (framework?.IsFeatureFirstUse(Features.IDCreator) == true) overlayContext.OnFeatureFirstUse(true);
        if (framework is { resetAvatarInIDCreator: true })
        {
            // Through the profile button the agent starts again from the avatar in use.
            avatarController.SetAttributes(SavedAvatar(), false);
            framework.resetAvatarInIDCreator = false;
        }
    }

    int[] SavedAvatar() => data?.application?.avatarStates ?? DefaultAvatarStates();

    protected internal override void Update()
    {
        // R randomises, pressing the random button as a finger would (not under a card or an overlay).
        bool control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (!control && Input.GetKeyDown(Key.R)) DesktopKeys.PressIfPressable(buttonRandom);
    }

    public void OnButtonRandom(bool confirmed)
    {
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_RANDOM);
        avatarController.RandomiseAttributes();
    }

    public void OnButtonReset()
    {
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        avatarController.SetAttributes(SavedAvatar(), false);
        if (rd != null) rd.avatarStates = avatarController.GetAttributes();
        // Reset tells no listener (it is no pick), but an open picker must not keep showing the old choice.
        avatarEditor.RefreshShown();
    }

    public void OnButtonUse()
    {
        if (data?.application != null) data.SaveAvatar(avatarController.GetAttributes());
        framework?.RefreshFrameworkImmediately();
        if (avatarChanged) StickerManager.instance?.Complete(StickerIds.IDCREATOR_AVATAR);
        framework?.SwitchFeature(Features.Home, false);
    }

    /// <summary>After every notified change: keep the edit, then check the missions on hand picks.</summary>
    public void OnAttributeChange(bool randomised)
    {
        if (rd != null) rd.avatarStates = avatarController.GetAttributes();
        avatarChanged = true;
        if (randomised || userAvatarMode) return;

        int clothes = avatarController.GetAttribute(ATTR_CLOTHES), accessory = avatarController.GetAttribute(ATTR_ACCESSORIES);
        int mouth = avatarController.GetAttribute(ATTR_MOUTH), eyes = avatarController.GetAttribute(ATTR_EYES);
        int hair = avatarController.GetAttribute(ATTR_HAIR), hairColour = avatarController.GetAttribute(ATTR_HAIRCOLOR);
        if (clothes == 0 && (accessory is 2 or 9) && (mouth is 5 or 6 or 7)) Complete(StickerIds.IDCREATOR_CIA);
        if (accessory == 6 && (clothes is 4 or 6) && eyes == 6) Complete(StickerIds.IDCREATOR_SELFIE);
        if ((hairColour is 2 or 4) && hair >= 1 && clothes == 1 && accessory == 8) Complete(StickerIds.IDCREATOR_RED);

        bool open = IsMouthOpen(mouth);
        if (open == stickerMouthOpen)
        {
            // One other change between two toggles is let pass; a second one starts the count again.
            stickerMouthResetC += 1;
            if (stickerMouthResetC >= 2) stickerMouthC = 0;
        }
        else
        {
            stickerMouthOpen = open;
            stickerMouthC += 1;
            stickerMouthResetC = 0;
            if (stickerMouthC >= 10)
            {
                Complete(StickerIds.IDCREATOR_MOUTH);
                stickerMouthC = 0;
            }
        }
    }

    /// <summary>The open mouths of the content: 2, 5, 6 and 7.</summary>
    public static bool IsMouthOpen(int mouth) => mouth is 2 or 5 or 6 or 7;

    static void Complete(string id) => StickerManager.instance?.Complete(id);

    /// <summary>Saves the agent's ID card with the avatar on screen, then says where it went.</summary>
    public void OnButtonIDCard()
    {
        if (processing) return;
        processing = true;
        StartRoutine("SaveIDCard", SaveIDCard());
    }

    IEnumerator SaveIDCard()
    {
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        framework?.SetOverlayLoading();
        // Drawing the card takes a moment: let the loading panel show first.
        yield return Wait.EndOfFrame;
        string? path = null;
        try
        {
            // Only a signed-in agent has an account, and so an agent number.
            string? uid = data?.config is { signedIn: true } config ? config.uid : null;
            var card = IDCard.For(uid, data?.config?.username, DateTime.Now);
            path = card.Save(PicturesFolder.Path, IDCardRenderer.RenderPng(card, AvatarLayer.Of(avatarController)));
            Log.Info("IDCreator--SaveIDCard: saved the agent's card as '" + path + "'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("IDCreator--SaveIDCard: could not save the card (" + e.Message + ")");
        }
        if (path != null) framework?.SetOverlaySuccess(SavedMessage(path));
        else framework?.SetOverlayError("COULD NOT SAVE\nTHE ID CARD");
        yield return Wait.Seconds(path != null ? waitSuccess : waitError);
        framework?.SetOverlayNone();
        processing = false;
    }

    /// <summary>"ID CARD SAVED!" and where: the folder and the file on lines of their own.</summary>
    internal static string SavedMessage(string path) =>
        "ID CARD SAVED!\n<size=44>" + Path.GetDirectoryName(path) + Path.DirectorySeparatorChar + "\n" + Path.GetFileName(path) + "</size>";
}
