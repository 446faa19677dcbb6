using System.Globalization;
using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>The code breaker's mode and shift, the keyboard that shows them, and the example message.</summary>
public sealed partial class CodeBreaker
{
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
        textShift.SetNumber("(", shiftBy, "", ")");
        placingSlider = true;
        try { sliderShift.value = shiftBy; }
        finally { placingSlider = false; }
        textButtonShift.SetNumber("", shiftBy, "", "");
        SetCaesarShift(runtime.encoding, shiftBy);
        // A letter's write still waiting would otherwise end by showing the output under the old shift.
        StopRunningWrite();
        StartWrite(true);
    }

    internal void ShowExample(bool show)
    {
        if (show)
        {
            runtime.exampleShown = true;
            // In decode mode the input holds the example enciphered, so that the output reads as the example.
            if (runtime.encoding) runtime.storedInput = exampleMessage;
            else
            {
                Span<char> enciphered = exampleMessage.Length <= OnStack ? stackalloc char[exampleMessage.Length] : new char[exampleMessage.Length];
                CaesarShift(exampleMessage, false, -runtime.shiftBy, enciphered);
                runtime.SetStoredInput(enciphered);
            }
            StopRunningWrite();
            StartWrite(true);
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
        StartWrite(true);
    }

    internal void SetKeyboard(bool encoding, int shiftBy)
    {
        var keyColour = encoding ? colorEncode : colorDecode;
        for (int i = 0; i < gosInputOutputKey.Length; i++)
        {
            char letter = charsAlphabet[qwertyOrder[i]];
            char turned = CaesarShiftChar(letter, encoding, shiftBy);
            textKeyInput[i].SetText(new ReadOnlySpan<char>(in letter));
            textKeyOutput[i].SetText(new ReadOnlySpan<char>(in turned));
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
        // From the input to the output: across a wide window, down (or up) a portrait one, where the fields stack.
        textChevron.text = Shell.Design.Portrait ? (encoding ? "\u2191" : "\u2193") : encoding ? "<" : ">";
    }

    /// <summary>The window turned: the fields' places are the other arrangement's, and the mode puts them (and the chevron) right again.</summary>
    void OnWindowTurned(bool portrait)
    {
        posFieldLeft = goFieldLeft.LocalPosition;
        posFieldRight = goFieldRight.LocalPosition;
        SetKeyboard(runtime.encoding, runtime.shiftBy);
    }
}
