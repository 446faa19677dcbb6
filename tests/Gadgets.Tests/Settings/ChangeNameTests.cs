/*
 * Exercises the agent-name change in two settings: ChangeNameInputTests types into the field and
 * reads the confirm button without an agent, while ChangeNameTests renames signed-up agents
 * against the HQ. In the second class OpenChangeName reaches the screen, Confirm sends a name, and
 * host time or Run carries the test to the overlay. Results are compared in Data.config and in
 * StoredConfig, because a rename has to keep the uid and a failed one has to leave the old name in
 * both. Faults are armed before Confirm so that they catch its request.
 */
using Gadgets.AgentSettings;
using Gadgets.Data;
using Gadgets.Missions;
using Gadgets.Platform;
using Gadgets.Shell;
using Gadgets.Tests.Data;
using Gadgets.Tests.Shell;

namespace Gadgets.Tests.AgentSettings;

/// <summary>The agent-name change's input and confirm button, without an agent at the HQ.</summary>
public sealed class ChangeNameInputTests : ShellTest
{
    static bool CanConfirm => Automation.CanPress(Automation.Find("ButtonChangeName"));

    [Fact]
    public void The_screen_opens_on_the_current_name_and_confirm_takes_only_a_different_name_that_is_not_empty()
    {
        StartOn(Features.Home);
        Data.config.username = "Shadow Fox";
        Shell.SwitchFeature(Features.ChangeName, true);
        RunUntilScreen(Features.ChangeName);
        Assert.Equal("Shadow Fox", Automation.TextOf("InputUsername"));
        Assert.False(CanConfirm);

        // Each text replaces the one before it, so the button must go off again as well as on. The
        // comparison is exact: "shadow fox" differs only in case and is allowed.
        foreach (var (typed, allowed) in new[] { ("Shadow Fox!", true), ("Shadow Fox", false), ("", false), ("shadow fox", true) })
        {
            host.Type("InputUsername", typed);
            Assert.True(allowed == CanConfirm, "'" + typed + "'");
        }
    }
}

/// <summary>The agent-name change against the HQ: accepted, refused, and never answered.</summary>
public sealed class ChangeNameTests(HqFixture hq) : SignedInShellTest(hq)
{
    ChangeName Screen => Scene.FindAll<ChangeName>().Single();

    void OpenChangeName()
    {
        OpenSettings();
        host.Press("ButtonFeatureChangeName");
        RunUntilScreen(Features.ChangeName);
    }

    /// <summary>
    /// Enter acts as the confirm button, so the name has to be one the button takes: not empty and
    /// not the current one.
    /// </summary>
    void Confirm(string name)
    {
        host.Type("InputUsername", name);
        host.Key("Enter");
    }

    [Fact]
    public void An_accepted_name_is_approved_stored_with_the_uid_and_Settings_follows_after_a_second_and_a_half()
    {
        var (_, keycode) = SignedUpAgent();
        string uid = Data.config.uid!;
        string newName = NewName("Epic Fox Wizard");
        OpenChangeName();

        Confirm(newName);
        Assert.True(LoadingShown);
        // A rename that goes on to succeed logs this warning too, so its presence is no sign of
        // failure.
        Assert.True(Logged("WARNING : in data.UserChangeName() not all paths call DelegateOnError\nCurrently just waiting for a timeout and displaying an error if this happens"));
        Run(() => SuccessShown != null, "the HQ's answer");
        Assert.Equal("NAME APPROVED", SuccessShown);
        // The first pair is the config in memory and the second the stored one; checking both
        // catches a name that was changed but not saved.
        Assert.Equal((uid, newName), (Data.config.uid, Data.config.username));
        Assert.Equal((uid, newName), (StoredConfig().uid, StoredConfig().username));

        host.RunSeconds(1.45);
        Assert.Equal(Features.ChangeName, Screens.ActiveName);
        RunUntilScreen(Features.Settings, 0.2);
        Assert.Equal("Agent name:\n<b><size=40>" + newName + "</size></b>", Scene.FindAll<Settings>().Single().textAgentName!.text);

        // The new name is the one to sign in with.
        SignOutAndIn(newName, keycode);
        // The new name leads back to the same uid, so the HQ has renamed the agent and not made a
        // second one.
        Assert.Equal(uid, Data.config.uid);
    }

    [Fact]
    public void A_name_the_HQ_refuses_is_unavailable_and_the_agent_keeps_uid_and_name()
    {
        // The first agent is there only to occupy a name; the second sign-up becomes the current
        // agent, whose uid and name must survive the refusal.
        var (taken, _) = SignedUpAgent("Taken");
        var (name, _) = SignedUpAgent();
        string uid = Data.config.uid!;
        OpenChangeName();

        // Refusing the upper-case form shows that the HQ takes names differing only in case as the
        // same name.
        Confirm(taken.ToUpperInvariant());
        Run(() => ErrorShown != null, "the HQ's answer");
        Assert.Equal("AGENT NAME UNAVAILABLE", ErrorShown);
        Assert.Equal((uid, name), (Data.config.uid, Data.config.username));
        Assert.Equal((uid, name), (StoredConfig().uid, StoredConfig().username));

        // Enter cannot press through the error; the screen is idle again after it.
        host.Key("Enter");
        Assert.Equal("AGENT NAME UNAVAILABLE", ErrorShown);
        host.RunSeconds(1.5);
        Assert.True(NoOverlay);
        Assert.False(Screen.changeNameProcessing || Screen.changeNameError);
        Assert.Equal(Features.ChangeName, Screens.ActiveName);
    }

    [Fact]
    public void With_no_answer_the_screen_times_out_keeps_the_agent_and_a_late_success_still_takes_the_new_name()
    {
        SignedUpAgent();
        string uid = Data.config.uid!, name = Data.config.username!;
        string newName = NewName("Late Owl");
        OpenChangeName();

        faults.Arm(HttpMethod.Post, "/reauthenticate", Fault.Hold);
        Confirm(newName);
        Assert.Equal(newName, Data.config.username);   // shown at once, while the HQ is asked
        host.RunSeconds(4.95);
        Assert.True(LoadingShown);
        host.RunSeconds(0.1);
        Assert.Equal("ERROR\n[tio]", ErrorShown);
        // The name shown early has been rolled back, so memory and file agree on the old one
        // again.
        Assert.Equal((uid, name), (Data.config.uid, Data.config.username));
        Assert.Equal((uid, name), (StoredConfig().uid, StoredConfig().username));
        // A timeout leaves changeNameError unset even while its message is up, so this flag does
        // not tell whether an error is showing.
        Assert.False(Screen.changeNameError);
        host.RunSeconds(1.45);
        Assert.True(NoOverlay);
        Assert.True(Automation.CanPress(Automation.Find("ButtonChangeName")));
        Assert.False(Screen.changeNameProcessing);

        // Giving up the wait did not cancel the request, so its late success replaces the
        // rolled-back name once more.
        faults.Release();
        Run(() => SuccessShown != null, "the late answer");
        Assert.Equal("NAME APPROVED", SuccessShown);
        Assert.Equal((uid, newName), (StoredConfig().uid, StoredConfig().username));
        host.RunSeconds(1.5);
        RunUntilScreen(Features.Settings, 0.2);
        Assert.True(NoOverlay);
    }

    /// <summary>
    /// The progress file and the HQ record are both found by uid, so a rename that fails must leave
    /// the uid usable. A mission completed afterwards has to reach both places, whether the rename
    /// was refused or is still unanswered.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mission_completed_after_a_failed_or_timed_out_rename_reaches_the_progress_file_and_the_HQ(bool timedOut)
    {
        var (taken, _) = SignedUpAgent("Taken");
        SignedUpAgent();
        string uid = Data.config.uid!;
        OpenChangeName();
        if (timedOut)
        {
            faults.Arm(HttpMethod.Post, "/reauthenticate", Fault.Hold);
            Confirm(NewName("Slow Newt"));
            host.RunSeconds(5.05);
            Assert.Equal("ERROR\n[tio]", ErrorShown);
        }
        else
        {
            Confirm(taken);
            Run(() => ErrorShown == "AGENT NAME UNAVAILABLE", "the refusal");
        }
        // Lets the error display of 1.5 s run out before the mission is completed.
        host.RunSeconds(1.5);

        StickerManager.instance!.Complete(StickerIds.CODEBREAKER_FEET);
        host.RunSeconds(StickerManager.instance.waitPopup + 0.1);
        Assert.Contains(StickerIds.CODEBREAKER_FEET, Data.application.completedStickerIds);
        // Decoded from the file itself, as the check on memory above would pass even if nothing
        // had been saved.
        var onDisk = ApplicationData.FromNrbf(File.ReadAllBytes(Data.ApplicationFile(uid)));
        Assert.Contains(StickerIds.CODEBREAKER_FEET, onDisk.completedStickerIds);

        // The held rename stays in flight; every other call has been answered once the main-thread queue is empty.
        Run(() => HqTask.InFlight == (timedOut ? 1 : 0) && MainThreadQueue.Count == 0, "the remote write");
        // Null means that the read has not come back. A failed read and a missing value get words
        // of their own, so the wait ends and the last assertion shows which it was.
        string? remote = null;
        HqDatabase.GetInstance("").RootReference.Child("users").Child(uid).Child(UserManager.applicationDataProperty).GetValueAsync()
            .ContinueWithOnMainThread(t => remote = t.IsFaulted ? "failed" : t.Result.GetRawJsonValue() ?? "absent");
        Run(() => remote != null, "the remote read");
        // The quotes keep a longer id that merely contains this one from matching.
        Assert.Contains("\"" + StickerIds.CODEBREAKER_FEET + "\"", remote);
    }
}
