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
    // The shell's, so a pause outlasts the screen; a gate built without the shell keeps its own.
    readonly GateTries ownTries = new();
    GateTries Tries => FrameworkManager.instance?.gateTries ?? ownTries;
    bool keypadAsleep;
    Action? onPassed;

    float PausedFor => Tries.PausedFor;

    public bool IsOpen => gameObject.ActiveSelf;

    /// <summary>Opens the gate with a new question; <paramref name="passed"/> runs once, after the right answer.</summary>
    public void Ask(Action passed)
    {
        onPassed = passed;
        gameObject.SetActive(true);
        if (PausedFor > 0) ShowPaused();
        else
        {
            if (keypadAsleep) SetKeypad(true);   // the pause ended while the gate was closed
            NewQuestion("");
        }
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_BUTTON);
    }

    public void OnButtonKeypad(int digit)
    {
        if (!IsOpen || PausedFor > 0 || typed.Length >= MaxAnswerDigits) return;
        typed += (char)('0' + digit);
        ShowTyped();
    }

    public void OnButtonKeypadDelete()
    {
        if (!IsOpen || PausedFor > 0 || typed.Length == 0) return;
        typed = typed[..^1];
        ShowTyped();
    }

    public void OnButtonKeypadEnter()
    {
        if (!IsOpen || PausedFor > 0 || typed.Length == 0 || question == null) return;
        if (int.Parse(typed, System.Globalization.CultureInfo.InvariantCulture) == question.answer)
        {
            Log.Info("ParentalGate--Enter: answered; opening");
            var passed = onPassed;
            Close();
            passed?.Invoke();
            return;
        }
        var tries = Tries;
        tries.wrongTries++;
        Log.Info("ParentalGate--Enter: wrong answer (" + tries.wrongTries + ")");
        if (tries.wrongTries >= TriesBeforePause)
        {
            tries.wrongTries = 0;
            tries.pausedUntil = Time.SinceStart + PauseSeconds;
            ShowPaused();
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
        if (keypadAsleep)
        {
            if (PausedFor > 0) ShowPause();
            else
            {
                SetKeypad(true);
                NewQuestion("");
            }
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

    /// <summary>The keypad asleep and the wait shown, for a pause begun here or on another screen's gate.</summary>
    void ShowPaused()
    {
        typed = "";
        ShowTyped();
        SetKeypad(false);
        if (textQuestion != null) textQuestion.text = "Too many tries.";
        ShowPause();
    }

    void ShowPause()
    {
        if (textMessage != null) textMessage.text = "Please wait " + (int)MathF.Ceiling(PausedFor) + " seconds, then try again.";
    }

    void ShowTyped()
    {
        if (textAnswer != null) textAnswer.text = typed.Length == 0 ? "?" : typed;
    }

    void SetKeypad(bool on)
    {
        keypadAsleep = !on;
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
