using System.Collections;
using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>The code breaker's output: the typed message shown turned, the newest letter a moment late.</summary>
public sealed partial class CodeBreaker
{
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
}
