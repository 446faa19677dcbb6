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

    public const string charsAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    /// <summary>The letter each key types, as an index into <see cref="charsAlphabet"/>: rows QWERTYUIOP, ASDFGHJKL, ZXCVBNM.</summary>
    public static readonly int[] qwertyOrder = [16, 22, 4, 17, 19, 24, 20, 8, 14, 15, 0, 18, 3, 5, 6, 7, 9, 10, 11, 25, 23, 2, 21, 1, 13, 12];

    /// <summary>The key indexes of space and backspace, as the keyboard passes them to <see cref="InputKey"/>.</summary>
    public const int KeySpace = -1, KeyBackspace = -2;

    internal RuntimeDataCodeBreaker runtime = null!;
    internal FrameworkManager? framework;
    internal StickerManager? sticker;
    internal Text[] textKeyInput = [], textKeyOutput = [];
    internal Image[] imageKey = [];
    internal float inputPipeC;
    internal Vector3 posFieldLeft, posFieldRight;
    /// <summary>The running write: the write routine started last, until an animated one has finished.</summary>
    internal Routine? corWriteOutput;
    internal float stickerMashTimeC;
    internal int stickerMashKeyC;
    /// <summary>While the shift moves the slider, the slider's change is not taken as the agent's.</summary>
    bool placingSlider;

    static AudioManager? Sounds => AudioManager.instance;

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
        string input = runtime.storedInput;
        bool cursor = input.Length < maxMessageLength && !runtime.exampleShown;
        // Set only on a change: a new text is laid out again when drawn.
        if (!IsShown(textInput, input, cursor ? (inputPipeC < 0.5f ? ' ' : '|') : null))
            textInput.text = cursor ? input + (inputPipeC < 0.5f ? " " : "|") : input;
        if (inputPipeC >= 1) inputPipeC -= 1;

        ReadPhysicalKeys();
    }

    /// <summary>Whether the text already shows <paramref name="input"/> followed by <paramref name="cursor"/> (none: nothing).</summary>
    static bool IsShown(Text text, string input, char? cursor)
    {
        string shown = text.text;
        return shown.Length == input.Length + (cursor == null ? 0 : 1)
            && shown.StartsWith(input, StringComparison.Ordinal)
            && (cursor == null || shown[^1] == cursor);
    }

    /// <summary>
    /// Desktop habits: the physical keyboard's letters, Space and Backspace press the screen's own keys, Left and
    /// Right nudge the shift; each only when a finger could reach that control (no card or panel over it).
    /// </summary>
    void ReadPhysicalKeys()
    {
        for (int i = 0; i < gosInputOutputKey.Length; i++)
            if (Input.GetKeyDown(Key.A + qwertyOrder[i])) PressIfReachable(gosInputOutputKey[i]);
        if (Input.GetKeyDown(Key.Space)) PressIfReachable(imageInputSpace.gameObject);
        if (Input.GetKeyDown(Key.Backspace)) PressIfReachable(imageInputBackspace.gameObject);
        bool left = Input.GetKeyDown(Key.Left), right = Input.GetKeyDown(Key.Right);
        if ((left || right) && Automation.CanPress(sliderShift.gameObject)) OnNudgeShift(left ? -1 : 1);
    }

    static void PressIfReachable(SceneObject key)
    {
        if (Automation.CanPress(key)) key.RequireComponent<Button>().Click();
    }

    // ---- Controls -------------------------------------------------------------------------------------------

    /// <summary>A key of the keyboard: 0 to 25 the letters in keyboard order, -1 space, -2 backspace.</summary>
    public void InputKey(int index)
    {
        ShowExample(false);
        // The letter still waiting to turn is finished at once, so no write is ever left behind.
        if (corWriteOutput != null)
        {
            corWriteOutput.Stop();
            corWriteOutput = StartWrite(true);
        }

        string input = runtime.storedInput;
        if (index >= 0 && index < charsAlphabet.Length)
        {
            Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON_ALT);
            if (input.Length >= maxMessageLength) return;
            runtime.storedInput = input + charsAlphabet[TranslateKeyIndex(index)];
            corWriteOutput = StartWrite(false);
        }
        else if (index == KeySpace)
        {
            Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON_ALT);
            if (input.Length == 0 || input.Length >= maxMessageLength) return;
            runtime.storedInput = input + " ";
            corWriteOutput = StartWrite(true);
        }
        else if (index == KeyBackspace)
        {
            Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON_ALT);
            if (input.Length == 0) return;
            runtime.storedInput = input[..^1];
            corWriteOutput = StartWrite(true);
        }
    }

    public void OnSliderShift()
    {
        if (placingSlider) return;
        SetShift((int)MathF.Floor(sliderShift.value));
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

    // ---- Mode, shift, example -------------------------------------------------------------------------------

    internal void SetCaesarShift(bool encoding, int shiftBy)
    {
        if (encoding != runtime.encoding) ClearInput();
        runtime.encoding = encoding;
        runtime.shiftBy = shiftBy;
        SetKeyboard(encoding, shiftBy);
        UpdatePsuedoCode();
    }

    /// <summary>The shift, kept within the range, shown in its three places and applied to the output at once.</summary>
    internal void SetShift(int shiftBy)
    {
        shiftBy = Math.Clamp(shiftBy, minShiftBy, maxShiftBy);
        string number = shiftBy.ToString(CultureInfo.InvariantCulture);
        textShift.text = "(" + number + ")";
        placingSlider = true;
        try { sliderShift.value = shiftBy; }
        finally { placingSlider = false; }
        textButtonShift.text = number;
        SetCaesarShift(runtime.encoding, shiftBy);
        // A letter's write still waiting would otherwise end by showing the output under the old shift.
        StopRunningWrite();
        corWriteOutput = StartWrite(true);
    }

    internal void ShowExample(bool show)
    {
        if (show)
        {
            runtime.exampleShown = true;
            // In decode mode the input holds the example enciphered, so that the output reads as the example.
            runtime.storedInput = runtime.encoding ? exampleMessage : CaesarShiftString(exampleMessage, false, -runtime.shiftBy);
            StopRunningWrite();
            corWriteOutput = StartWrite(true);
        }
        else if (runtime.exampleShown)
        {
            runtime.exampleShown = false;
            ClearInput();
        }
    }

    internal void ClearInput()
    {
        runtime.storedInput = "";
        StopRunningWrite();
        corWriteOutput = StartWrite(true);
    }

    internal void SetKeyboard(bool encoding, int shiftBy)
    {
        var keyColour = encoding ? colorEncode : colorDecode;
        for (int i = 0; i < gosInputOutputKey.Length; i++)
        {
            char letter = charsAlphabet[qwertyOrder[i]];
            textKeyInput[i].text = letter.ToString();
            textKeyOutput[i].text = CaesarShiftChar(letter, encoding, shiftBy).ToString();
            imageKey[i].color = keyColour;
        }

        imageButtonDecode.sprite = encoding ? spriteButtonInactive : spriteButtonActive;
        textButtonDecode.color = encoding ? colorDecode : colorTextActive;
        imageButtonEncode.sprite = encoding ? spriteButtonActive : spriteButtonInactive;
        textButtonEncode.color = encoding ? colorTextActive : colorEncode;
        imageInputBackspace.color = imageInputSpace.color = encoding ? colorAltEncode : colorAltDecode;
        textChevron.color = encoding ? colorEncode : colorDecode;
        textShift.color = encoding ? colorAltEncode : colorAltDecode;
        imageCircuitDecode.color = colorDecode.WithAlpha(encoding ? opacityCircuitInactive : opacityCircuitActive);
        imageCircuitEncode.color = colorEncode.WithAlpha(encoding ? opacityCircuitActive : opacityCircuitInactive);
        goFieldLeft.LocalPosition = encoding ? posFieldRight : posFieldLeft;
        goFieldRight.LocalPosition = encoding ? posFieldLeft : posFieldRight;
        textChevron.text = encoding ? "<" : ">";
    }

    // ---- Writing the output ---------------------------------------------------------------------------------

    Routine StartWrite(bool immediate) => StartRoutine("WriteOutput", WriteOutput(immediate));

    void StopRunningWrite() => corWriteOutput?.Stop();

    /// <summary>
    /// Shows the input and its output with the newest letter untranslated in white; an animated write waits
    /// <see cref="translateSpeed"/> before the letter turns. Then the listing and the missions follow the output.
    /// </summary>
    IEnumerator WriteOutput(bool immediate)
    {
        bool encoding = runtime.encoding;
        if (runtime.exampleShown)
        {
            textInput.color = colorAltInput;
            textOutput.color = encoding ? colorAltEncode : colorAltDecode;
        }
        else
        {
            textInput.color = colorInput;
            textOutput.color = encoding ? colorEncode : colorDecode;
        }
        string input = runtime.storedInput;
        textInput.text = input;
        string shifted = CaesarShiftString(input, encoding, runtime.shiftBy);
        textOutput.text = input.Length == 0 ? "" : shifted[..^1] + "<color='#FFFFFFFF'>" + input[^1] + "</color>";

        if (!immediate) yield return Wait.Seconds(translateSpeed);

        textOutput.text = shifted;
        UpdatePsuedoCode();
        CheckForStickers();
        // A finished letter leaves no running write; an immediate write stays the running one.
        if (!immediate) corWriteOutput = null;
    }

    // ---- Missions -------------------------------------------------------------------------------------------

    /// <summary>The mission rules, run at the end of every write.</summary>
    public void CheckForStickers()
    {
        string compactInput = runtime.storedInput.Replace(" ", "", StringComparison.Ordinal);
        string compactOutput = CaesarShiftString(compactInput, runtime.encoding, runtime.shiftBy);
        int shiftBy = runtime.shiftBy;

        if (!runtime.encoding)
        {
            if (compactOutput == "DOYOURFEETSMELL" && shiftBy == -3) sticker?.Complete(StickerIds.CODEBREAKER_FEET);
            if (compactOutput == "QUESTIONEVERYTHING" && shiftBy == -10) sticker?.Complete(StickerIds.CODEBREAKER_EVERYTHING);
            if (compactOutput == "SLEEP" && shiftBy == 9) sticker?.Complete(StickerIds.CODEBREAKER_BUNNY);
        }
        if (compactInput is "ROSWINTERBY" or "WINTERBY") sticker?.Complete(StickerIds.CODEBREAKER_ROS);

        // Key mash: 24 finished writes in under 2 s, counted from the last write that left the output empty.
        float now = (float)Time.SinceStart;
        if (textOutput.text.Length == 0)
        {
            stickerMashKeyC = 0;
            stickerMashTimeC = now;
        }
        else if (stickerMashKeyC == 0) stickerMashTimeC = now;
        stickerMashKeyC++;
        if (stickerMashKeyC == 24 && now - stickerMashTimeC < 2.0f) sticker?.Complete(StickerIds.CODEBREAKER_MASH);
    }

    // ---- Listing --------------------------------------------------------------------------------------------

    /// <summary>
    /// The code side's listing: the template with blanks, and over it, drawn at the same place in the same
    /// fixed-width face, the values that fill the blanks.
    /// </summary>
    internal void UpdatePsuedoCode()
    {
        bool encoding = runtime.encoding;
        string input = runtime.storedInput.Length == 0 ? "<empty>" : runtime.storedInput;
        // What the output field shows to the eye: its text without the markup of the newest letter.
        string shown = RichText.Strip(textOutput.text);
        string output = shown.Length == 0 ? "<empty>" : shown;
        string shiftedRow = ShiftedAlphabet();
        const string alphabetLine = "01 textAlphabet = ", shiftedLine = "01 textShifted  = ";
        string AlphabetLine(string number) => number + alphabetLine[2..];
        string ShiftedLine(string number) => number + shiftedLine[2..];
        string Blank(int length) => "\"" + SpaceString(length) + "\"";

        textCodeSecondary.text = string.Join('\n',
            "",
            encoding ? "Change encoding settings using the code below" : "Change decoding settings using the code below",
            "",
            (encoding ? AlphabetLine("01") : ShiftedLine("01")) + Blank(26) + ";",
            SpaceString(19) + Arrows(13),
            (encoding ? ShiftedLine("02") : AlphabetLine("02")) + Blank(26) + ";",
            "",
            "03 textIn  = " + Blank(input.Length),
            SpaceString(14) + Arrows(16),
            "04 textOut = " + Blank(output.Length),
            "",
            "05" + SpaceString(25) + "// caesar cipher");

        textCodePrimary.text = string.Join('\n',
            "", "", "",
            SpaceString(19) + (encoding ? charsAlphabet : shiftedRow) + " ",
            "",
            SpaceString(19) + (encoding ? shiftedRow : charsAlphabet) + " ",
            "",
            SpaceString(14) + input,
            "",
            SpaceString(14) + output);
    }

    /// <summary>The alphabet rotated forward by the shift, as the keys show it in both modes.</summary>
    internal string ShiftedAlphabet()
    {
        int s = runtime.encoding ? runtime.shiftBy : -runtime.shiftBy;
        var row = new StringBuilder(charsAlphabet.Length);
        foreach (char c in charsAlphabet) row.Append(CaesarShiftChar(c, runtime.encoding, s));
        return row.ToString();
    }

    static string Arrows(int count) => string.Join(' ', Enumerable.Repeat("\u2193", count));

    // ---- Cipher ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Moves a letter along the alphabet: forward by the shift when encoding, back when decoding. Any other
    /// character is moved by its code distance from "A" like a letter would be.
    /// </summary>
    public static char CaesarShiftChar(char c, bool encoding, int shiftBy)
    {
        int d = encoding ? shiftBy : -shiftBy;
        int i = c - 'A' + d;
        while (i < 0) i += 26;
        while (i >= 26) i -= 26;
        return charsAlphabet[i];
    }

    /// <summary>Every character through <see cref="CaesarShiftChar"/>, spaces kept as they are.</summary>
    public static string CaesarShiftString(string text, bool encoding, int shiftBy) =>
        string.Create(text.Length, (text, encoding, shiftBy), static (span, a) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = a.text[i] == ' ' ? ' ' : CaesarShiftChar(a.text[i], a.encoding, a.shiftBy);
        });

    public static int TranslateKeyIndex(int index) => qwertyOrder[index];

    public static string SpaceString(int length) => new(' ', length);
}
