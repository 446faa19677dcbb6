using System.Collections;
using System.Globalization;
using Gadgets.Data;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Missions;

/// <summary>
/// The mission manager: one per app, kept across screen loads, reached through <see cref="instance"/>. It owns
/// the catalogue, records completions in the agent's progress, counts them, gives the progress value, and
/// remembers the mission the agent has accepted (the active one). Its panel and popups live on its front
/// canvas, which the shell hides on every feature switch (StickerManager.Popups.cs).
/// </summary>
public sealed partial class StickerManager : Behaviour
{
    public static StickerManager? instance;

    // Set by the layout (StickerManager.Layout.cs).
    /// <summary>Factor on the completed fraction: 1 gives a value for a slider from 0 to 1.</summary>
    public float modProgressPercentage = 1f;
    public StickerManagerItemProperties[] stickers = [];
    /// <summary>Seconds between a completion request and its popup and storage.</summary>
    public float waitPopup = 1.5f;

    internal FrameworkManager? framework;
    internal DataManager? data;
    internal DelegateOnCompleted? delegatesOnCompleted;
    /// <summary>A completion waits for its popup; further requests join <see cref="queuedCompletions"/>.</summary>
    internal bool completeLocked;
    internal int activeSticker = -1;
    internal string activeFeatureLink = "";
    internal int noofCompleted;
    internal int noofCompletedShowInProgress;
    internal int noofCompletedStickersReportedByApplicationData;
    /// <summary>
    /// Requests made while another completion waits, in the order they came. Each is completed after the popup
    /// before it has closed, so that a mission earned in the same moment as another is not lost.
    /// </summary>
    internal readonly List<string> queuedCompletions = [];
    /// <summary>The id whose completion routine runs; null while none does.</summary>
    internal string? completing;

    protected internal override void Awake() => BecomeSingleton(ref instance);

    protected internal override void Start()
    {
        framework = FrameworkManager.instance;
        data = DataManager.instance;
        PreparePanels();
        activeSticker = -1;
        activeFeatureLink = "";
        GetNoofCompleted(true);
        UpdateProgress(true);
        HideAll();
    }

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Progress that arrives from elsewhere (another agent's record, a newer remote copy) changes the list's length.</summary>
    protected internal override void Update()
    {
        if (data?.application is not { } application) return;
        if (application.completedStickerIds.Count != noofCompletedStickersReportedByApplicationData)
        {
            GetNoofCompleted(true);
            UpdateProgress(true);
        }
    }

    // ---- Completion -----------------------------------------------------------------------------------------

    /// <summary>
    /// Requests the completion of a mission: after <see cref="waitPopup"/> seconds its popup shows and it is
    /// stored. Unknown and completed missions do nothing. A request made while another waits is kept and
    /// completed after that one's popup, in the order of the requests.
    /// </summary>
    public void Complete(string _id)
    {
        if (!stickers.Any(s => string.Equals(s.id, _id, StringComparison.Ordinal)))
        {
            Log.Warning("StickerManager--Complete: sticker id '" + _id + "' not found.");
            return;
        }
        if (IsCompleted(_id)) return;
        if (completeLocked || completing != null || queuedCompletions.Count > 0)
        {
            if (_id == completing || queuedCompletions.Contains(_id)) return;
            queuedCompletions.Add(_id);
            Log.Info("StickerManager--Complete: sticker id '" + _id + "' queued behind '" + completing + "'.");
            return;
        }
        StartCompletion(_id, afterPopup: false);
    }

    void StartCompletion(string _id, bool afterPopup)
    {
        completeLocked = true;
        completing = _id;
        StartRoutine("ShowPopupCompleted", ShowPopupCompleted(_id, afterPopup));
    }

    IEnumerator ShowPopupCompleted(string _id, bool afterPopup)
    {
        // A queued completion lets the agent read the popup before it; the shell's switch or its button closes it.
        if (afterPopup)
            while (goPopupCompleted.ActiveInHierarchy) yield return null;
        yield return Wait.Seconds(waitPopup);
        completeLocked = false;
        CancelActive();
        ShowPopupCompletedPanel(GetStickerIndex(_id));
        AudioManager.instance?.PlaySfx(AudioManager.Sfx.SFX_COMPLETE);
        if (data?.application is { } application)
        {
            noofCompletedStickersReportedByApplicationData = application.completedStickerIds.Count;
            data.RecordStickerCompleted(_id);
        }
        noofCompleted += 1;
        delegatesOnCompleted?.Invoke();
        completing = null;
        StartNextQueuedCompletion();
    }

    void StartNextQueuedCompletion()
    {
        while (queuedCompletions.Count > 0)
        {
            string next = queuedCompletions[0];
            queuedCompletions.RemoveAt(0);
            // The record may have been replaced meanwhile (another sign-in, a newer remote copy).
            if (IsCompleted(next)) continue;
            StartCompletion(next, afterPopup: true);
            return;
        }
    }

    public void AddDelegateOnCompleted(DelegateOnCompleted _delegateOnCompleted)
    {
        delegatesOnCompleted -= _delegateOnCompleted;
        delegatesOnCompleted += _delegateOnCompleted;
    }

    // ---- Counting and progress ------------------------------------------------------------------------------

    /// <summary>
    /// The number of completed missions: each distinct stored id once for every catalogue entry with that id.
    /// Without <paramref name="_recalculate"/> the cached count; the stored list's length is noted either way.
    /// </summary>
    public int GetNoofCompleted(bool _recalculate)
    {
        var stored = data?.application?.completedStickerIds;
        noofCompletedStickersReportedByApplicationData = stored?.Count ?? 0;
        if (stored == null || !_recalculate) return noofCompleted;
        noofCompleted = 0;
        foreach (string id in stored.Distinct(StringComparer.Ordinal))
            foreach (var sticker in stickers)
                if (string.Equals(sticker.id, id, StringComparison.Ordinal)) noofCompleted++;
        return noofCompleted;
    }

    public int GetNoofStickers() => stickers.Length;

    public float GetProgessPercentage() =>
        stickers.Length == 0 ? 0f : modProgressPercentage * GetNoofCompleted(false) / stickers.Length;

    void UpdateProgress(bool _immediate)
    {
        _ = _immediate;
        sliderCollectProgress.value = GetProgessPercentage();
        textCollectProgressCount.text = MissionUi.ProgressCount(noofCompleted, stickers.Length);
        noofCompletedShowInProgress = noofCompleted;
    }

    // ---- Lookups --------------------------------------------------------------------------------------------

    /// <summary>The last catalogue entry with the id; -1 for none.</summary>
    int GetStickerIndex(string _id)
    {
        int index = -1;
        for (int i = 0; i < stickers.Length; i++)
            if (string.Equals(stickers[i].id, _id, StringComparison.Ordinal)) index = i;
        return index;
    }

    bool IsCompleted(string _id) =>
        data?.application?.completedStickerIds.Contains(_id, StringComparer.Ordinal) ?? false;

    // ---- Active mission -------------------------------------------------------------------------------------

    /// <summary>True when the active mission links to <paramref name="_feature"/>; feature names are never empty.</summary>
    public bool HasActiveSticker(string _feature) => string.Equals(_feature, activeFeatureLink, StringComparison.Ordinal);

    public void ExamineActive() => ShowPopupExamine(activeSticker);

    public void CancelActive()
    {
        Log.Info("StickerManager--CancelActive: active sticker cancelled.");
        activeSticker = -1;
        activeFeatureLink = "";
    }

    public string GetActiveStickerDescriptionShort() =>
        activeSticker < 0 || activeSticker >= stickers.Length ? "" : stickers[activeSticker].descriptionShort;

    /// <summary>The active mission's number, ": " and its short title ("3: Feet"); "" with none.</summary>
    public string GetActiveStickerTitleShortWithNumber() =>
        activeSticker < 0 || activeSticker >= stickers.Length ? "" : Number(activeSticker) + ": " + stickers[activeSticker].titleShort;

    /// <summary>A mission's number: its catalogue index plus one, in decimal.</summary>
    static string Number(int _index) => (_index + 1).ToString(CultureInfo.InvariantCulture);
}
