using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>
/// The code breaker's output: the typed message shown turned, the newest letter a moment late. Written into the
/// texts' own buffers, without a routine: a key is pressed many times a minute, and each write would be garbage.
/// </summary>
public sealed partial class CodeBreaker
{
    /// <summary>The write started last, until an animated one has finished; a key finishes it at once.</summary>
    internal bool writeRunning;
    /// <summary>An animated write's newest letter, still white, turns at <see cref="letterTurnsAt"/> (game time).</summary>
    bool letterWaiting;
    double letterTurnsAt;

    /// <summary>Longest message written on the stack; a longer one (never typed: the keys stop at the limit) goes to the heap.</summary>
    const int OnStack = 256;

    /// <summary>The newest letter's markup: white, over the output's own colour.</summary>
    const string NewestOpen = "<color='#FFFFFFFF'>", NewestClose = "</color>";

    /// <summary>Room in the texts for the longest message, kept for the visit (a message is typed a letter at a time), and the characters they may show.</summary>
    void ReserveRoom()
    {
        int longest = Math.Max(maxMessageLength, exampleMessage.Length);
        textInput.Reserve(longest + 1);
        textOutput.Reserve(longest + NewestOpen.Length + NewestClose.Length);
        textCodeSecondary.Reserve(ListingRoom + 4 * longest);
        textCodePrimary.Reserve(ListingRoom + 4 * longest);
        textShift.Reserve("(-12)".Length);
        textButtonShift.Reserve("-12".Length);
        // Every letter and the cursor at the fields' sizes; the shift's signs and digits.
        textInput.mayShow = charsAlphabet + "|";
        textOutput.mayShow = charsAlphabet;
        textShift.mayShow = "()-0123456789";
        textButtonShift.mayShow = "-0123456789";
    }

    /// <summary>
    /// Shows the input and its output with the newest letter untranslated in white; an animated write leaves the
    /// letter to turn <see cref="translateSpeed"/> later. Then the listing and the missions follow the output.
    /// </summary>
    void StartWrite(bool immediate)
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
        var input = runtime.StoredCharacters;
        textInput.SetText(input);
        if (input.IsEmpty) textOutput.SetText([]);
        else
        {
            int length = input.Length - 1 + NewestOpen.Length + 1 + NewestClose.Length;
            Span<char> output = length <= OnStack ? stackalloc char[length] : new char[length];
            CaesarShift(input[..^1], encoding, runtime.shiftBy, output);
            var newest = new CharWriter(output[(input.Length - 1)..]);
            newest.Append(NewestOpen);
            newest.Append(input[^1]);
            newest.Append(NewestClose);
            textOutput.SetText(output);
        }

        writeRunning = true;
        letterWaiting = !immediate;
        if (immediate) FinishWrite();
        else letterTurnsAt = Time.SinceStart + translateSpeed;
    }

    /// <summary>A waiting letter whose moment has come turns (run after the keys of the frame have been read).</summary>
    void TurnWaitingLetter()
    {
        // The same small tolerance as a routine's wait, so the letter turns on the frame it always did.
        if (!letterWaiting || Time.SinceStart + 1e-6 < letterTurnsAt) return;
        letterWaiting = false;
        FinishWrite();
        writeRunning = false;
    }

    /// <summary>A letter still waiting to turn never turns: a new write replaces it.</summary>
    void StopRunningWrite() => letterWaiting = false;

    /// <summary>The output turned whole, the listing and the missions.</summary>
    void FinishWrite()
    {
        var input = runtime.StoredCharacters;
        Span<char> shifted = input.Length <= OnStack ? stackalloc char[input.Length] : new char[input.Length];
        CaesarShift(input, runtime.encoding, runtime.shiftBy, shifted);
        textOutput.SetText(shifted);
        UpdatePsuedoCode();
        CheckForStickers();
    }
}
