using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>
/// The grown-up check before anything leaves the game (a web page, the store, the grown-ups' page): a question
/// in words answered on a keypad, new each time it opens and after each wrong answer. Three wrong answers pause
/// the keypad for half a minute. Only the right answer runs the action it was opened for; the close button and
/// Escape back out and leave the game where it was. Digits, Backspace and Enter work from the keyboard too.
/// </summary>
public sealed class ParentalGate : Behaviour, IUsesEscape
{
    public const int MaxAnswerDigits = 3;
    public const int TriesBeforePause = 3;
    public const float PauseSeconds = 30f;

    // Set by the layout.
    public SceneObject? goPanel;
    public Text? textQuestion;
    public Text? textAnswer;
    public Text? textMessage;
    // The keys, greyed during a pause; named after their operations (ButtonKeypad7), so held apart from the named fields.
    internal ButtonState[] keypad = [];

    public GateQuestion? question;
    public string typed = "";
    public int wrongTries;
    public float pausedFor;
    Action? onPassed;

    public bool IsOpen => gameObject.ActiveSelf;

    /// <summary>Opens the gate with a new question; <paramref name="passed"/> runs once, after the right answer.</summary>
    public void Ask(Action passed)
    {
        onPassed = passed;
        gameObject.SetActive(true);
        if (pausedFor <= 0) NewQuestion("");
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
    }

    public void OnButtonKeypad(int digit)
    {
        if (!IsOpen || pausedFor > 0 || typed.Length >= MaxAnswerDigits) return;
        typed += (char)('0' + digit);
        ShowTyped();
    }

    public void OnButtonKeypadDelete()
    {
        if (!IsOpen || pausedFor > 0 || typed.Length == 0) return;
        typed = typed[..^1];
        ShowTyped();
    }

    public void OnButtonKeypadEnter()
    {
        if (!IsOpen || pausedFor > 0 || typed.Length == 0 || question == null) return;
        if (int.Parse(typed, System.Globalization.CultureInfo.InvariantCulture) == question.answer)
        {
            Log.Info("ParentalGate--Enter: answered; opening");
            var passed = onPassed;
            Close();
            passed?.Invoke();
            return;
        }
        wrongTries++;
        Log.Info("ParentalGate--Enter: wrong answer (" + wrongTries + ")");
        if (wrongTries >= TriesBeforePause)
        {
            wrongTries = 0;
            pausedFor = PauseSeconds;
            typed = "";
            ShowTyped();
            SetKeypad(false);
            if (textQuestion != null) textQuestion.text = "Too many tries.";
            ShowPause();
            return;
        }
        NewQuestion("Not quite. Here is another one.");
    }

    /// <summary>Backs out: nothing opens, and the game stays where it was.</summary>
    public void OnButtonClose()
    {
        if (!IsOpen) return;
        Log.Info("ParentalGate--Close: closed without opening");
        Close();
    }

    public bool UseEscape()
    {
        if (!IsOpen) return false;
        OnButtonClose();
        return true;
    }

    protected internal override void Update()
    {
        if (pausedFor > 0)
        {
            pausedFor -= Time.DeltaTime;
            if (pausedFor <= 0)
            {
                pausedFor = 0;
                SetKeypad(true);
                NewQuestion("");
            }
            else ShowPause();
            return;
        }
        for (int digit = 0; digit <= 9; digit++)
            if (Input.GetKeyDown(Key.Alpha0 + digit)) OnButtonKeypad(digit);
        if (Input.GetKeyDown(Key.Backspace)) OnButtonKeypadDelete();
        if (Input.GetKeyDown(Key.Enter)) OnButtonKeypadEnter();
    }

    void NewQuestion(string message)
    {
        question = GateQuestion.Next();
        typed = "";
        if (textQuestion != null) textQuestion.text = question.text;
        if (textMessage != null) textMessage.text = message;
        ShowTyped();
    }

    void ShowPause()
    {
        if (textMessage != null) textMessage.text = "Please wait " + (int)MathF.Ceiling(pausedFor) + " seconds, then try again.";
    }

    void ShowTyped()
    {
        if (textAnswer != null) textAnswer.text = typed.Length == 0 ? "?" : typed;
    }

    void SetKeypad(bool on)
    {
        foreach (var key in keypad)
            if (on) key.Enable();
            else key.Disable();
    }

    void Close()
    {
        onPassed = null;
        typed = "";
        gameObject.SetActive(false);
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
    }
}
