using System.Collections;
using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.AgentSettings;

/// <summary>
/// The agent-name change: the agent edits the name and confirms; the account is renamed, "NAME APPROVED"
/// shows and the screen returns to Settings, or the error shows. The account operation may never answer,
/// so the screen gives up after a time-out of its own; an answer that comes later is still acted on.
/// </summary>
public sealed partial class ChangeName : Behaviour
{
    internal FrameworkManager? framework;
    // Set by the layout.
    public float waitError = 1.5f;
    public float waitSuccess = 1.5f;
    public float waitTimeout = 5f;
    public TextInput inputUsername = null!;
    public ButtonState buttonChangeName = null!;

    internal DataManager? data;
    internal bool changeNameProcessing;
    internal bool changeNameError;

    protected internal override void Start()
    {
        data = DataManager.instance;
        framework = Features.Enter(Features.ChangeName, gameObject);
        changeNameProcessing = false;
        changeNameError = false;
        inputUsername.text = data?.config.username ?? "";
        buttonChangeName.Disable();
    }

    /// <summary>Bound to the input: confirm is possible for a name that is not empty and not the current one.</summary>
    public void CheckUserName()
    {
        if (IsNewName(inputUsername.Characters)) buttonChangeName.Enable();
        else buttonChangeName.Disable();
    }

    bool IsNewName(ReadOnlySpan<char> name) => name.Length > 0 && !(data?.config.username is { } current && name.SequenceEqual(current));

    public void OnButtonChangeName()
    {
        if (changeNameProcessing || changeNameError || data == null) return;
        string username = inputUsername.text;
        if (!IsNewName(username)) return;
        changeNameProcessing = true;
        framework?.SetOverlayLoading();
        data.UserChangeUsername(username, OnChangeNameSuccess, OnChangeNameError);
        Log.Warning("WARNING : in data.UserChangeName() not all paths call DelegateOnError\nCurrently just waiting for a timeout and displaying an error if this happens");
        StartRoutine("Timeout", Timeout());
    }

    IEnumerator Timeout()
    {
        yield return Wait.Seconds(waitTimeout);
        data?.UserChangeUsernameTimedOut();
        framework?.SetOverlayError("ERROR\n[tio]");
        StartRoutine("ShowError", ShowError());
    }

    /// <summary>The data manager has stored the account's uid and new name before this is called.</summary>
    public void OnChangeNameSuccess()
    {
        // A screen left meanwhile cannot show it (its overlay would stay with no routine to take it away): the shell
        // tells the agent over the screen showing now, so the rename is never silent.
        if (!IsAttached)
        {
            framework?.ShowNotice("NAME APPROVED");
            return;
        }
        StopRoutine("Timeout");
        // A late success after the time-out: its error display must not cut the approval short.
        StopRoutine("ShowError");
        framework?.SetOverlaySuccess("NAME APPROVED");
        StartRoutine("ShowSuccess", ShowSuccess());
    }

    public void OnChangeNameError(string _message)
    {
        if (!IsAttached) return;
        StopRoutine("Timeout");
        framework?.SetOverlayError(_message);
        changeNameProcessing = false;
        changeNameError = true;
        StartRoutine("ShowError", ShowError());
    }

    IEnumerator ShowSuccess()
    {
        yield return Wait.Seconds(waitSuccess);
        framework?.SwitchFeature(Features.Settings, false);
    }

    IEnumerator ShowError()
    {
        yield return Wait.Seconds(waitError);
        framework?.SetOverlayNone();
        changeNameProcessing = false;
        changeNameError = false;
    }
}
