using System.Collections;
using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.AgentSettings;

/// <summary>
/// The keycode change, in two stages on one keycode row: the agent enters the new keycode and presses change,
/// then enters it again and presses confirm. Matching entries change the keycode at the HQ; "CHANGED" shows and
/// Settings follows. A mismatch, a failure or no answer at all shows an error and starts again from the first stage.
/// </summary>
public sealed partial class ChangeCode : Behaviour
{
    // Set by the layout.
    public float waitSuccess = 1.5f;
    public float waitError = 1.5f;
    /// <summary>How long the screen waits for the HQ's answer, as the agent-name change does.</summary>
    public float waitTimeout = 5f;
    internal int[]? newKeycodeIndexes;
    public KeycodeFieldsController keycodeFields = null!;
    public SceneObject goTextChange = null!;
    public ButtonState buttonChange = null!;
    public SceneObject goTextConfirm = null!;
    public ButtonState buttonConfirm = null!;
    /// <summary>Enter presses the button of the stage shown.</summary>
    internal DesktopKeys? desktopKeys;

    internal FrameworkManager? framework;
    internal DataManager? data;
    internal bool changeCodeProcessing;
    internal bool changeCodeError;

    protected internal override void Start()
    {
        framework = Features.Enter(Features.ChangeCode, gameObject);
        data = DataManager.instance;
        changeCodeProcessing = false;
        changeCodeError = false;
        ResetKeycodeInput();
    }

    /// <summary>The first stage: the change text and button.</summary>
    void ResetKeycodeInput() => ShowStage(first: true);

    void ShowStage(bool first)
    {
        goTextChange.SetActive(first);
        buttonChange.gameObject.SetActive(first);
        goTextConfirm.SetActive(!first);
        buttonConfirm.gameObject.SetActive(!first);
        if (desktopKeys != null) desktopKeys.confirm = (first ? buttonChange : buttonConfirm).GetComponent<Button>();
    }

    /// <summary>End of the first stage: the entry is kept (or nothing, when a field is empty) and the fields are emptied.</summary>
    public void OnButtonChange()
    {
        newKeycodeIndexes = keycodeFields.GetKeycodeIndexes();
        keycodeFields.ClearAll();
        ShowStage(first: false);
    }

    bool KeycodeIndexesMatch()
    {
        int[]? second = keycodeFields.GetKeycodeIndexes();
        return second is { Length: KeycodeEncoding.KC_SIZE } && newKeycodeIndexes is { Length: KeycodeEncoding.KC_SIZE }
            && second.SequenceEqual(newKeycodeIndexes);
    }

    public void OnButtonConfirm()
    {
        if (changeCodeProcessing || changeCodeError) return;
        if (KeycodeIndexesMatch() && data != null)
        {
            framework?.SetOverlayLoading();
            changeCodeProcessing = true;
            data.UserChangeKeycode(newKeycodeIndexes!, OnChangeCodeSuccess, OnChangeCodeError);
            // With no signed-in user at the HQ the change calls neither callback: without a time-out the screen
            // would stay under the loading overlay for ever.
            StartRoutine("Timeout", Timeout());
        }
        else
        {
            framework?.SetOverlayError("DON'T MATCH");
            StartRoutine("ShowError", ShowError());
        }
    }

    IEnumerator Timeout()
    {
        yield return Wait.Seconds(waitTimeout);
        framework?.SetOverlayError("ERROR\n[tio]");
        StartRoutine("ShowError", ShowError());
    }

    public void OnChangeCodeSuccess()
    {
        // A screen left meanwhile cannot show it (its overlay would stay with no routine to take it away): the shell
        // tells the agent over the screen showing now, so the new keycode is never a surprise.
        if (!IsAttached)
        {
            framework?.ShowNotice("CHANGED");
            return;
        }
        StopRoutine("Timeout");
        // A late success after the time-out: its error display must not cut "CHANGED" short.
        StopRoutine("ShowError");
        framework?.SetOverlaySuccess("CHANGED");
        StartRoutine("ShowSuccess", ShowSuccess());
    }

    public void OnChangeCodeError(string _error)
    {
        if (!IsAttached) return;
        StopRoutine("Timeout");
        changeCodeProcessing = false;
        changeCodeError = true;
        framework?.SetOverlayError(_error);
        StartRoutine("ShowError", ShowError());
    }

    IEnumerator ShowSuccess()
    {
        yield return Wait.Seconds(waitSuccess);
        changeCodeProcessing = false;
        changeCodeError = false;
        framework?.SwitchFeature(Features.Settings, true);
    }

    IEnumerator ShowError()
    {
        yield return Wait.Seconds(waitError);
        changeCodeProcessing = false;
        changeCodeError = false;
        framework?.SetOverlayNone();
        keycodeFields.ClearAll();
        ResetKeycodeInput();
    }
}
