using Gadgets.Missions;
using Gadgets.Platform;

namespace Gadgets.Kit;

/// <summary>The code breaker's missions, checked after every write.</summary>
public sealed partial class CodeBreaker
{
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
}
