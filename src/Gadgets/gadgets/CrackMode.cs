using System.Globalization;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Kit;

/// <summary>
/// Crack mode of the code breaker: a panel that shows the secret decoded under every one of the 26 shifts at once,
/// best reading first with its shift, marks the first when it clearly reads as English, and applies the shift of the
/// row the agent taps through the code breaker's own shift setting, so everything that follows a shift change
/// (listing, missions) follows it too. In encode mode there is no secret to crack, and the panel says so.
/// </summary>
public sealed partial class CrackMode : Behaviour
{
    /// <summary>Every way the alphabet can turn.</summary>
    public const int NOOF_SHIFTS = CrackRanking.NOOF_SHIFTS;

    public const string HintNothingToCrack = "Type a secret message first, then crack it here.";
    public const string HintClearBest = "Every shift at once, best first! The green one reads as English. Tap the one that reads right.";
    public const string HintNoClearBest = "Every shift at once, best first. None reads clearly as English, so none is green. Tap the one that reads right.";
    public const string HintEncoding = "Crack cracks secret codes, not words. Press Decode, type a secret code, then press Crack.";

    // Set by the layout.
    public CodeBreaker codeBreaker = null!;
    public SceneObject goCrackPanel = null!;
    /// <summary>One row per reading, best first.</summary>
    public SceneObject[] gosCrackRow = [];
    public Text textCrackHint = null!;
    public Color colorRow, colorRowBest, colorShift, colorShiftBest, colorMessage, colorMessageBest;

    internal Image[] imagesRow = [];
    internal Text[] textsShift = [], textsMessage = [];
    /// <summary>The readings the rows show, best first; empty in encode mode.</summary>
    internal CrackRanking? ranking;
    /// <summary>The marked row: 0 when the best reading is clearly the answer, else -1.</summary>
    internal int bestRow = -1;

    static AudioManager? Sounds => AudioManager.instance;

    protected internal override void Start()
    {
        imagesRow = [.. gosCrackRow.Select(r => r.RequireComponent<Image>())];
        textsShift = [.. gosCrackRow.Select(r => r.Children[0].RequireComponent<Text>())];
        textsMessage = [.. gosCrackRow.Select(r => r.Children[1].RequireComponent<Text>())];
        goCrackPanel.SetActive(false);
    }

    /// <summary>The shift a row applies: that of the reading it shows.</summary>
    public int RowShift(int row) => ranking?.Ranked[row].Shift ?? codeBreaker.runtime.shiftBy;

    public void OnButtonCrack()
    {
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        ShowCandidates();
        goCrackPanel.SetActive(true);
    }

    public void OnButtonCrackClose()
    {
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        goCrackPanel.SetActive(false);
    }

    public void OnButtonCrackRow(int row)
    {
        Sounds?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
        goCrackPanel.SetActive(false);
        codeBreaker.SetShift(RowShift(row));
    }

    /// <summary>Fills the rows with the readings best first and marks the first when it is clearly the answer.</summary>
    internal void ShowCandidates()
    {
        var runtime = codeBreaker.runtime;
        ranking = runtime.encoding ? null : CrackRanking.Of(runtime.storedInput, codeBreaker.minShiftBy);
        bool anything = ranking?.HasLetters == true;
        bestRow = anything && ranking!.HasClearBest ? 0 : -1;

        for (int row = 0; row < gosCrackRow.Length; row++)
        {
            gosCrackRow[row].SetActive(anything);
            if (!anything) continue;
            var reading = ranking!.Ranked[row];
            bool best = row == bestRow;
            textsShift[row].text = reading.Shift.ToString(CultureInfo.InvariantCulture);
            textsMessage[row].text = reading.Text;
            imagesRow[row].color = best ? colorRowBest : colorRow;
            textsShift[row].color = best ? colorShiftBest : colorShift;
            textsMessage[row].color = best ? colorMessageBest : colorMessage;
        }
        textCrackHint.text = runtime.encoding ? HintEncoding
            : !anything ? HintNothingToCrack
            : bestRow == 0 ? HintClearBest
            : HintNoClearBest;
    }
}
