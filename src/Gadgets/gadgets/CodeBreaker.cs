using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Kit;

/// <summary>
/// The Caesar-cipher gadget. The agent types on a keyboard laid out in QWERTY order and sees the message turned
/// letter by letter into its cipher (encode mode) or back into plain text (decode mode) under the chosen shift;
/// each key shows the letter it types and the letter that becomes. The newest letter shows white for a moment
/// before it turns. The code side of the pane shows a listing of the cipher with the values filled in.
/// Mode, shift and text live in <see cref="RuntimeDataCodeBreaker"/> so they outlast the screen.
/// </summary>
public sealed partial class CodeBreaker : Behaviour
{
    // Settings of the screen, set by the layout.
    public string exampleMessage = "";
    public int maxMessageLength;
    public int defaultShiftBy, minShiftBy, maxShiftBy;
    /// <summary>Seconds a newly typed letter shows untranslated.</summary>
    public float translateSpeed;
    public Color colorInput, colorAltInput, colorDecode, colorEncode, colorAltDecode, colorAltEncode, colorTextActive;
    public string spriteButtonActive = "", spriteButtonInactive = "";
    public float opacityCircuitActive, opacityCircuitInactive;

    // Interface elements, set by the layout.
    public Text textInput = null!;
    public Text textOutput = null!;
    public Text textShift = null!;
    public Text textChevron = null!;
    public Text textButtonShift = null!;
    public Text textButtonDecode = null!;
    public Text textButtonEncode = null!;
    public Text textCodePrimary = null!;
    public Text textCodeSecondary = null!;
    public SceneObject goFieldLeft = null!;
    public SceneObject goFieldRight = null!;
    /// <summary>The 26 letter keys in keyboard order: the typed letter is the first child text, the translated one the third child.</summary>
    public SceneObject[] gosInputOutputKey = [];
    public Image imageInputBackspace = null!;
    public Image imageInputSpace = null!;
    public Image imageButtonDecode = null!;
    public Image imageButtonEncode = null!;
    public Image imageCircuitDecode = null!;
    public Image imageCircuitEncode = null!;
    public Slider sliderShift = null!;
    public OverlayContextController overlayContextFront = null!;
    public OverlayContextController overlayContextBack = null!;

    /// <summary>The key indexes of space and backspace, as the keyboard passes them to <see cref="InputKey"/>.</summary>
    public const int KeySpace = -1, KeyBackspace = -2;

    internal RuntimeDataCodeBreaker runtime = null!;
    internal FrameworkManager? framework;
    internal StickerManager? sticker;
    internal Text[] textKeyInput = [], textKeyOutput = [];
    internal Image[] imageKey = [];
    internal float inputPipeC;
    internal Vector3 posFieldLeft, posFieldRight;
    internal float stickerMashTimeC;
    internal int stickerMashKeyC;
    /// <summary>While the shift moves the slider, the slider's change is not taken as the agent's.</summary>
    bool placingSlider;

    static AudioManager? Sounds => AudioManager.instance;

    protected internal override void OnDestroy() => Arrangement.Turned -= OnWindowTurned;

    protected internal override void Start()
    {
        // The record is built with the app's other singletons; a screen built on its own keeps a record of its own.
        runtime = RuntimeDataCodeBreaker.instance ?? new RuntimeDataCodeBreaker();
        sticker = StickerManager.instance;
        framework = Features.Enter(Features.CodeBreaker, gameObject);

        textKeyInput = [.. gosInputOutputKey.Select(k => k.Children[0].RequireComponent<Text>())];
        textKeyOutput = [.. gosInputOutputKey.Select(k => k.Children[2].RequireComponent<Text>())];
        imageKey = [.. gosInputOutputKey.Select(k => k.RequireComponent<Image>())];
        inputPipeC = 0;
        posFieldLeft = goFieldLeft.LocalPosition;
        posFieldRight = goFieldRight.LocalPosition;
        Arrangement.Turned += OnWindowTurned;
        ReserveRoom();
        sliderShift.maxValue = maxShiftBy;
        sliderShift.minValue = minShiftBy;
        sliderShift.onValueChanged += _ => OnSliderShift();

        if (runtime.opened)
        {
            SetCaesarShift(runtime.encoding, runtime.shiftBy);
            SetShift(runtime.shiftBy);
            if (runtime.exampleShown) ShowExample(true);
        }
        else
        {
            runtime.opened = true;
            runtime.storedInput = "";
            SetCaesarShift(false, defaultShiftBy);
            SetShift(defaultShiftBy);
            ShowExample(true);
        }

        if (framework?.IsFeatureFirstUse(Features.CodeBreaker) == true) overlayContextFront.OnFeatureFirstUse(true);
    }

    protected internal override void Update()
    {
        // The cursor: half a second blank, half a second a bar.
        inputPipeC += Time.DeltaTime;
        var input = runtime.StoredCharacters;
        bool cursor = input.Length < maxMessageLength && !runtime.exampleShown;
        Span<char> shown = input.Length < OnStack ? stackalloc char[input.Length + 1] : new char[input.Length + 1];
        input.CopyTo(shown);
        if (cursor) shown[input.Length] = inputPipeC < 0.5f ? ' ' : '|';
        // The text compares: only a change is laid out again when drawn.
        textInput.SetText(shown[..(cursor ? input.Length + 1 : input.Length)]);
        if (inputPipeC >= 1) inputPipeC -= 1;

        ReadPhysicalKeys();
        TurnWaitingLetter();
    }

    // ---- Controls -------------------------------------------------------------------------------------------

    /// <summary>A key of the keyboard: 0 to 25 the letters in keyboard order, -1 space, -2 backspace.</summary>
    public void InputKey(int index)
    {
        ShowExample(false);
        // The letter still waiting to turn is finished at once, so no write is ever left behind.
        if (writeRunning)
        {
            StopRunningWrite();
            StartWrite(true);
        }

        int length = runtime.StoredCharacters.Length;
        if (index >= 0 && index < charsAlphabet.Length)
        {
            Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON_ALT);
            if (length >= maxMessageLength) return;
            runtime.AppendToInput(charsAlphabet[TranslateKeyIndex(index)]);
            StartWrite(false);
        }
        else if (index == KeySpace)
        {
            Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON_ALT);
            if (length == 0 || length >= maxMessageLength) return;
            runtime.AppendToInput(' ');
            StartWrite(true);
        }
        else if (index == KeyBackspace)
        {
            Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON_ALT);
            if (length == 0) return;
            runtime.RemoveLastFromInput();
            StartWrite(true);
        }
    }

    public void OnSliderShift()
    {
        if (placingSlider) return;
        int shiftBy = Math.Clamp((int)MathF.Floor(sliderShift.value), minShiftBy, maxShiftBy);
        if (shiftBy != runtime.shiftBy)
        {
            SetShift(shiftBy);
            return;
        }
        // A drag that stays on the same shift changes nothing but the knob, which goes back onto the shift: the
        // output is not written again on every frame of the drag.
        placingSlider = true;
        try { sliderShift.value = shiftBy; }
        finally { placingSlider = false; }
    }

    public void OnNudgeShift(int nudge) => SetShift(runtime.shiftBy + nudge);

    public void OnButtonEncode()
    {
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        if (runtime.encoding) return;
        SetCaesarShift(true, runtime.shiftBy);
        ShowExample(true);
    }

    public void OnButtonDecode()
    {
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        if (!runtime.encoding) return;
        SetCaesarShift(false, runtime.shiftBy);
        ShowExample(true);
    }

    public void OnButtonClear()
    {
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        ShowExample(false);
        ClearInput();
    }

    public void OnButtonEnterCodeMode()
    {
        if (framework?.IsFeatureFirstUse(Features.CodeMode) == true) overlayContextBack.OnFeatureFirstUse(false);
    }
}
