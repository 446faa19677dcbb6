using Gadgets.Missions;
using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>The code breaker's missions, checked after every write.</summary>
public sealed partial class CodeBreaker
{
    /// <summary>The mission rules, run at the end of every write.</summary>
    public void CheckForStickers()
    {
        // The message without its spaces, and turned: on the stack, since this runs after every key.
        var stored = runtime.StoredCharacters;
        Span<char> compactInput = stored.Length <= OnStack ? stackalloc char[stored.Length] : new char[stored.Length];
        int length = 0;
        foreach (char c in stored) if (c != ' ') compactInput[length++] = c;
        compactInput = compactInput[..length];
        Span<char> compactOutput = length <= OnStack ? stackalloc char[length] : new char[length];
        CaesarShift(compactInput, runtime.encoding, runtime.shiftBy, compactOutput);
        int shiftBy = runtime.shiftBy;

        if (!runtime.encoding)
        {
            if (compactOutput.SequenceEqual("DOYOURFEETSMELL") && shiftBy == -3) sticker?.Complete(StickerIds.CODEBREAKER_FEET);
            if (compactOutput.SequenceEqual("QUESTIONEVERYTHING") && shiftBy == -10) sticker?.Complete(StickerIds.CODEBREAKER_EVERYTHING);
            if (compactOutput.SequenceEqual("SLEEP") && shiftBy == 9) sticker?.Complete(StickerIds.CODEBREAKER_BUNNY);
        }
        if (compactInput is "ROSWINTERBY" or "WINTERBY") sticker?.Complete(StickerIds.CODEBREAKER_ROS);

        // Key mash: 24 finished writes in under 2 s, counted from the last write that left the output empty.
        float now = (float)Time.SinceStart;
        if (textOutput.Length == 0)
        {
            stickerMashKeyC = 0;
            stickerMashTimeC = now;
        }
        else if (stickerMashKeyC == 0) stickerMashTimeC = now;
        stickerMashKeyC++;
        if (stickerMashKeyC == 24 && now - stickerMashTimeC < 2.0f) sticker?.Complete(StickerIds.CODEBREAKER_MASH);
    }
}
