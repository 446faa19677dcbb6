using Gadgets.Platform;
using Gadgets.Shell;
using static Gadgets.Kit.AvatarController;

namespace Gadgets.Kit;

/// <summary>
/// The avatar editor: a row of attribute buttons, and for the chosen attribute a picker of thumbnails with a row
/// of colours; undo and redo buttons that follow the avatar's stacks. Shares the ID creator's avatar.
/// </summary>
public sealed partial class AvatarEditorController : Behaviour, IUsesEscape
{
    // Set by the layout.
    public AvatarController avatarController = null!;
    public Color thumbBaseSelected;
    public Color thumbBaseUnselected;
    /// <summary>The plate of a colour button; the current colour's plate takes <see cref="thumbBaseSelected"/>.</summary>
    public Color colorBaseUnselected;
    public ButtonState? buttonStateUndo;
    public ButtonState? buttonStateRedo;
    public SceneObject goPanelItems = null!;
    public SceneObject goPanelPicker = null!;
    public SceneObject goPickerColors = null!;
    public SceneObject[] gosButtonThumb = [];
    public SceneObject[] gosButtonColor = [];
    /// <summary>The picker's heading: which part is being picked.</summary>
    public Text textPickerTitle = null!;
    /// <summary>The headings by picture attribute, 0 to 8.</summary>
    public string[] pickerTitles = [];
    /// <summary>How far the up and down keys step through the thumbnails: one row (the portrait picker's rows are shorter).</summary>
    public int thumbColumns = 6, thumbColumnsPortrait = 4;

    public static readonly Color colorInvisible = Color.White.WithAlpha(0);

    internal int attrSprite;
    internal int attrColor = -1;
    internal Image[] imagesButtonThumbBase = [];
    internal Image[] imagesButtonThumbPrimary = [];
    internal Image[] imagesButtonThumbSecondary = [];
    internal Image[] imagesButtonColor = [];
    internal Image[] imagesButtonColorBase = [];

    protected internal override void Start()
    {
        goPanelItems.SetActive(true);
        goPanelPicker.SetActive(false);
        // Each thumbnail button draws its base, its picture and a second picture (the pupils over the eyes).
        imagesButtonThumbBase = [.. gosButtonThumb.Select(b => ImageAt(b, 0))];
        imagesButtonThumbPrimary = [.. gosButtonThumb.Select(b => ImageAt(b, 1))];
        imagesButtonThumbSecondary = [.. gosButtonThumb.Select(b => ImageAt(b, 2))];
        imagesButtonColor = [.. gosButtonColor.Select(b => ImageAt(b, 1))];
        imagesButtonColorBase = [.. gosButtonColor.Select(b => ImageAt(b, 0))];
        avatarController.RegisterOnAttributeChange(OnAttributeChange);
        ShowChoicesOnTiles();
    }

    /// <summary>
    /// Each part's tile shows the agent's own choice for that part, coloured as on the avatar (the eyes with their
    /// pupils), so the tiles read as the avatar taken apart. A part with nothing chosen keeps the tile's own picture.
    /// </summary>
    void ShowChoicesOnTiles()
    {
        string[]? pupils = avatarController.ThumbsForAttribute(ATTR_EYES, true);
        foreach (var tile in goPanelItems.Children)
        {
            if (!tile.Name.StartsWith("ButtonAttribute", StringComparison.Ordinal)
                || !int.TryParse(tile.Name.AsSpan("ButtonAttribute".Length), out int attr)) continue;
            var icon = tile.Find("Plate/Icon")?.GetComponent<Image>();
            string[]? thumbs = avatarController.ThumbsForAttribute(attr, false);
            int current = avatarController.GetAttribute(attr);
            if (icon == null || thumbs == null || current < 0 || current >= thumbs.Length || thumbs[current] == null) continue;
            icon.sprite = thumbs[current];
            icon.color = attr is ATTR_EYES or ATTR_NOSE ? Color.White : avatarController.GetAttributeColor(attr);
            if (attr == ATTR_EYES && tile.Find("Plate/Pupils")?.GetComponent<Image>() is { } pupil && pupils != null && current < pupils.Length)
            {
                pupil.sprite = pupils[current];
                pupil.color = avatarController.GetAttributeColor(ATTR_EYECOLOR);
            }
        }
    }

    static Image ImageAt(SceneObject button, int index) => button.GetComponentsInChildren<Image>(includeInactive: true)[index];

    protected internal override void Update()
    {
        bool control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (control && Input.GetKeyDown(Key.Z)) DesktopKeys.PressIfPressable((shift ? buttonStateRedo : buttonStateUndo)?.GetComponent<Button>());
        if (control && Input.GetKeyDown(Key.Y)) DesktopKeys.PressIfPressable(buttonStateRedo?.GetComponent<Button>());
        if (!goPanelPicker.ActiveInHierarchy) return;
        if (Input.GetKeyDown(Key.Left)) Step(-1);
        if (Input.GetKeyDown(Key.Right)) Step(1);
        int row = Shell.Design.Portrait ? thumbColumnsPortrait : thumbColumns;
        if (Input.GetKeyDown(Key.Up)) Step(-row);
        if (Input.GetKeyDown(Key.Down)) Step(row);
    }

    /// <summary>The arrow keys: the open picker's choice moves on, wrapping at the ends, as a press of that thumbnail would.</summary>
    void Step(int step)
    {
        int count = avatarController.ThumbsForAttribute(attrSprite, false)?.Length ?? 0;
        if (count == 0) return;
        int next = avatarController.BringIndexIntoRange(avatarController.GetAttribute(attrSprite) + step, count);
        if (next < gosButtonThumb.Length) DesktopKeys.PressIfPressable(gosButtonThumb[next].GetComponent<Button>());
    }

    /// <summary>Escape closes an open picker; with none open it goes back as usual.</summary>
    public bool UseEscape()
    {
        if (!goPanelPicker.ActiveInHierarchy) return false;
        OnButtonClosePicker();
        return true;
    }

    public void OnButtonAttribute(int attr)
    {
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        attrSprite = attr;
        attrColor = avatarController.GetColorAttributeIndex(attr);
        if (attr >= 0 && attr < pickerTitles.Length) textPickerTitle.text = pickerTitles[attr];
        UpdateThumbsAndColors();
    }

    public void OnButtonPickThumb(int index)
    {
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON_ALT);
        avatarController.SetAttribute(attrSprite, index, false, true);
    }

    public void OnButtonPickColor(int index)
    {
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON_ALT);
        avatarController.SetAttribute(attrColor, index, false, true);
        UpdateThumbsAndColors();
    }

    public void OnButtonClosePicker()
    {
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        goPanelItems.SetActive(true);
        goPanelPicker.SetActive(false);
    }

    public void OnButtonRandom() => avatarController.RandomiseAttributes();

    public void OnButtonUndo()
    {
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON_ALT);
        avatarController.Undo();
    }

    public void OnButtonRedo()
    {
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON_ALT);
        avatarController.Redo();
    }

    public void OnAttributeChange(bool randomised) => RefreshShown();

    /// <summary>The open picker shows the avatar as it is now, and undo and redo can be pressed when there is a step to take.</summary>
    public void RefreshShown()
    {
        ShowChoicesOnTiles();
        if (goPanelPicker.ActiveSelf) UpdateThumbsAndColors();
        if (buttonStateUndo != null) SetEnabled(buttonStateUndo, avatarController.CanUndo());
        if (buttonStateRedo != null) SetEnabled(buttonStateRedo, avatarController.CanRedo());
    }

    static void SetEnabled(ButtonState button, bool enabled)
    {
        if (enabled) button.Enable(); else button.Disable();
    }

    /// <summary>Opens the picker on the current attribute: its thumbnails, coloured as on the avatar, the current one highlighted, then its colours.</summary>
    public void UpdateThumbsAndColors()
    {
        goPanelItems.SetActive(false);
        goPanelPicker.SetActive(true);

        string[]? thumbs = avatarController.ThumbsForAttribute(attrSprite, false);
        string[]? pupils = avatarController.ThumbsForAttribute(ATTR_EYES, true);
        for (int i = 0; i < gosButtonThumb.Length; i++)
        {
            imagesButtonThumbBase[i].color = thumbBaseUnselected;
            bool shown = thumbs != null && i < thumbs.Length;
            gosButtonThumb[i].SetActive(shown);
            if (!shown) continue;
            imagesButtonThumbPrimary[i].sprite = thumbs![i];
            var secondary = imagesButtonThumbSecondary[i];
            switch (attrSprite)
            {
                case ATTR_EYES:
                    imagesButtonThumbPrimary[i].color = Color.White;
                    secondary.sprite = pupils != null && i < pupils.Length ? pupils[i] : null;
                    secondary.color = avatarController.GetAttributeColor(ATTR_EYECOLOR);
                    break;
                case ATTR_NOSE:
                    imagesButtonThumbPrimary[i].color = Color.White;
                    secondary.color = colorInvisible;
                    break;
                default:
                    imagesButtonThumbPrimary[i].color = avatarController.GetAttributeColor(attrSprite);
                    secondary.color = colorInvisible;
                    break;
            }
        }
        int current = avatarController.GetAttribute(attrSprite);
        if (current <= 8 && current < imagesButtonThumbBase.Length) imagesButtonThumbBase[current].color = thumbBaseSelected;

        goPickerColors.SetActive(false);
        if (attrColor == -1) return;
        goPickerColors.SetActive(true);
        Color[]? colors = avatarController.ColorsForAttribute(attrColor);
        int currentColor = avatarController.GetAttribute(attrColor);
        for (int i = 0; i < gosButtonColor.Length; i++)
        {
            bool shown = colors is { Length: >= 2 } && i < colors.Length;
            gosButtonColor[i].SetActive(shown);
            if (!shown) continue;
            imagesButtonColor[i].color = colors![i];
            imagesButtonColorBase[i].color = i == currentColor ? thumbBaseSelected : colorBaseUnselected;
        }
    }
}
