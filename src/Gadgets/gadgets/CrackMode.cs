using System.Globalization;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Kit;

/// <summary>
/// Crack mode of the code breaker: a panel that shows the output under every one of the 26 shifts at once, marks
/// the one that looks most like English, and applies the shift of the row the agent taps, through the code
/// breaker's own shift setting, so everything that follows a shift change (listing, missions) follows it too.
/// </summary>
public sealed partial class CrackMode : Behaviour
{
    /// <summary>Every way the alphabet can turn.</summary>
    public const int NOOF_SHIFTS = 26;

    // Set by the layout.
    public CodeBreaker codeBreaker = null!;
    public SceneObject goCrackPanel = null!;
    /// <summary>One row per shift, from the lowest shift of the code breaker's range up.</summary>
    public SceneObject[] gosCrackRow = [];
    public Text textCrackHint = null!;
    public Color colorRow, colorRowBest, colorShift, colorShiftBest, colorMessage, colorMessageBest;

    internal Image[] imagesRow = [];
    internal Text[] textsShift = [], textsMessage = [];
    /// <summary>The row that looks most like English; -1 when there is nothing to crack.</summary>
    internal int bestRow = -1;

    static AudioManager? Sounds => AudioManager.instance;

    protected internal override void Start()
    {
        imagesRow = [.. gosCrackRow.Select(r => r.RequireComponent<Image>())];
        textsShift = [.. gosCrackRow.Select(r => r.Children[0].RequireComponent<Text>())];
        textsMessage = [.. gosCrackRow.Select(r => r.Children[1].RequireComponent<Text>())];
        goCrackPanel.SetActive(false);
    }

    /// <summary>The shift a row applies: the range's lowest shift for the first row, one more for each row after it.</summary>
    public int RowShift(int row) => codeBreaker.minShiftBy + row;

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

    /// <summary>What the output would read under each of the 26 shifts from <paramref name="firstShift"/> up.</summary>
    public static string[] Candidates(string input, bool encoding, int firstShift) =>
        [.. Enumerable.Range(firstShift, NOOF_SHIFTS).Select(shift => CodeBreaker.CaesarShiftString(input, encoding, shift))];

    /// <summary>Fills the rows with the output each shift would give and marks the most English-looking one.</summary>
    internal void ShowCandidates()
    {
        var runtime = codeBreaker.runtime;
        var candidates = Candidates(runtime.storedInput, runtime.encoding, codeBreaker.minShiftBy);
        bestRow = EnglishLikeness.MostLikely(candidates);

        for (int row = 0; row < gosCrackRow.Length; row++)
        {
            bool best = row == bestRow;
            textsShift[row].text = RowShift(row).ToString(CultureInfo.InvariantCulture);
            textsMessage[row].text = candidates[row];
            imagesRow[row].color = best ? colorRowBest : colorRow;
            textsShift[row].color = best ? colorShiftBest : colorShift;
            textsMessage[row].color = best ? colorMessageBest : colorMessage;
        }
        textCrackHint.text = bestRow < 0
            ? "Type a secret message first, then crack it here."
            : "Every shift at once! The green one looks most like English. Tap the one that reads right.";
    }
}
