using System.Security.Cryptography;
using System.Text;
using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Data;

/// <summary>
/// The app's data singleton: the device configuration and the signed-in agent's progress, their files,
/// the merge with the remote copy, and the account operations the screens call (forwarded to the account
/// client). Every load and save moves the change counter <see cref="propertiesUpdated"/>, which the shell watches.
/// </summary>
public class DataManager
{
    public static DataManager? instance;

    UserManager user = null!;
    public ConfigData config = null!;
    public readonly string configFile;
    public ApplicationData application = null!;
    public readonly string applicationFileHead;
    public readonly string applicationFileTail = ".a00";
    /// <summary>
    /// Counts the loads and saves of either record. The shell acts when it moves, so two changes in one frame or
    /// one second are never mistaken for one already seen.
    /// </summary>
    public int propertiesUpdated;
    DelegateOnSuccess? delegateOnChangeUsernameSuccess;
    /// <summary>The stored name before the rename under way; null when none is.</summary>
    string? nameBeforeChange;
    /// <summary>
    /// The user id whose progress <see cref="application"/> holds. Null until the first load of the run: the record
    /// made at start-up belongs to nobody and is never written over an agent's file or sent.
    /// </summary>
    string? applicationUid;

    readonly Func<UserManager> createUser;

    public DataManager() : this(DataFolder.Path) { }

    /// <summary>A data manager over another folder and account client (tests).</summary>
    internal DataManager(string dataFolder, Func<UserManager>? createUser = null)
    {
        configFile = Path.Combine(dataFolder, "config.c00");
        applicationFileHead = dataFolder.TrimEnd('/', '\\') + Path.DirectorySeparatorChar;
        this.createUser = createUser ?? (() => new UserManager());
    }

    /// <summary>Once per run: becomes the instance, loads the configuration (signed out in memory), starts the account client.</summary>
    public void Init()
    {
        if (instance != null) return;
        instance = this;
        Start();
    }

    /// <summary>Everything <see cref="Init"/> does after claiming the instance.</summary>
    internal void Start()
    {
        LoadConfigData();
        application = new ApplicationData();
        config.signedIn = false;   // not saved: the file keeps its value until the next save
        user = createUser();
        HqAuth.KeptSignInRefused = OnSignInRefused;
        user.Init(OnUserSignIn, OnUserSignOut);
    }

    void LoadConfigData()
    {
        config = new ConfigData();
        Log.Info("DataManager--LoadConfigData: loading '" + configFile + "'");
        ConfigData? loaded = RecordFile.Load(configFile, ConfigData.FromNrbf, "DataManager--LoadConfigData");
        if (loaded != null)
            config = loaded;
        else
        {
            Log.Info("DataManager--LoadConfigData: load '" + configFile + "' not found, creating empty config");
            ResetConfigData();
        }
        propertiesUpdated++;
    }

    public void SaveConfigData()
    {
        Log.Info("DataManager--SaveConfigData: saving, current uid = '" + config.uid + "'");
        Write(configFile, config.ToNrbf(), "DataManager--SaveConfigData");
        propertiesUpdated++;
    }

    public void ResetConfigData()
    {
        config = new ConfigData();
        SaveConfigData();
    }

    void LoadApplicationData()
    {
        if (config == null)
        {
            Log.Error("DataManager--LoadApplicationData: cannot load application data, no config data found");
            return;
        }
        application = new ApplicationData();
        if (config.uid == null)
        {
            config.uid = "no-uid-" + TimeStamp.SecondsSince1stJan2018();
            SaveConfigData();
        }
        applicationUid = config.uid;
        string path = ApplicationFile(config.uid);
        Log.Info("DataManager--LoadApplicationData: loading '" + path + "'");
        ApplicationData? loaded = RecordFile.Load(path, ApplicationData.FromNrbf, "DataManager--LoadApplicationData");
        if (loaded != null)
            application = loaded;
        else
        {
            Log.Info("DataManager--LoadApplicationData: load'" + path + "' not found, creating empty application data");
            ResetApplicationData();
        }
        user.ReadApplicationSaveData(OnReadApplicationRemoteData);
        propertiesUpdated++;
    }

    /// <summary>
    /// Writes the progress file; with <paramref name="_updated"/> the record is first stamped and sent to HQ. Before the
    /// first sign-in of a run the record is nobody's: a change to it stays in memory.
    /// </summary>
    public void SaveApplicationData(bool _updated)
    {
        if (config.uid == null) return;
        if (config.uid != applicationUid)
        {
            Log.Info("DataManager--SaveApplicationData: no agent's progress is loaded yet; the change stays in memory");
            return;
        }
        if (_updated)
        {
            application.timeUpdated = TimeStamp.SecondsSince1stJan2018();
            user?.WriteApplicationData(application.ToJson());
        }
        Write(ApplicationFile(config.uid), application.ToNrbf(), "DataManager--SaveApplicationData");
        propertiesUpdated++;
    }

    public void ResetApplicationData()
    {
        application = new ApplicationData();
        SaveApplicationData(false);
    }

    /// <summary>The merge: the copy with the later stamp wins as a whole; a tie changes nothing.</summary>
    public void OnReadApplicationRemoteData(string? _json)
    {
        if (string.IsNullOrEmpty(_json))
        {
            // Nothing at HQ yet. A stamped local record holds changes whose write never got there (made while the
            // HQ was away, or refused): they go now. A fresh record (stamp 0) has nothing to send.
            if (application.timeUpdated != 0)
            {
                Log.Info("DataManager--OnReadApplicationRemoteData: no remote copy, sending the local one (" + application.timeUpdated + ")");
                SaveApplicationData(true);
            }
            return;
        }
        ApplicationData? remote = ApplicationData.FromJson(_json, out string? problem);
        if (remote == null)
        {
            Log.Warning("DataManager--OnReadApplicationRemoteData: remote copy not understood, keeping local data (" + problem + ")");
            return;
        }
        int local = application.timeUpdated;
        if (remote.timeUpdated > local)
        {
            Log.Info("DataManager--OnReadApplicationRemoteData: remote more recent + (" + remote.timeUpdated + ")");
            application = remote;
            SaveApplicationData(false);
        }
        else if (local > remote.timeUpdated)
        {
            Log.Info("DataManager--OnReadApplicationRemoteData: local more recent (" + local + ")");
            SaveApplicationData(true);
        }
        else
            Log.Info("DataManager--OnReadApplicationRemoteData: local/remote in sync");
    }

    public void OnUserSignIn()
    {
        Log.Info("DataManager--OnUserSignIn: post user sign in actions");
        config.uid = user.GetUserId();
        config.username = NameAccountAnswersTo();
        config.signedIn = true;
        SaveConfigData();
        ForgetRefusedCopies(config.uid);
        LoadApplicationData();
    }

    /// <summary>
    /// The account's display name, unless a rename stopped between the address and the display name: then the
    /// display name no longer signs in, and the stored name (the one just signed in with) is the one to keep.
    /// </summary>
    string NameAccountAnswersTo()
    {
        string displayName = user.GetUsername();
        return config.username is { Length: > 0 } stored && !user.AccountAnswersTo(displayName) && user.AccountAnswersTo(stored)
            ? stored : displayName;
    }

    const string RefusedTail = ".refused";

    /// <summary>
    /// The HQ refused this agent's sign-in (a grown-up deleted the agent, or mailed it a new keycode): its progress
    /// file is marked, and kept until another agent signs in on this device. The same agent signing in again (with
    /// a new keycode) keeps it; another agent's sign-in removes it, so a deleted agent leaves nothing behind.
    /// </summary>
    public void OnSignInRefused(string uid)
    {
        string file = ApplicationFile(uid);
        if (!File.Exists(file)) return;
        try { File.WriteAllText(file + RefusedTail, ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("DataManager--OnSignInRefused: could not mark the progress file (" + e.Message + ")"); }
        Log.Info("DataManager--OnSignInRefused: the HQ refused '" + uid + "'; its progress file is kept until another agent signs in");
    }

    /// <summary>At a sign-in: the marked progress files of other agents go; the signed-in agent's own mark is lifted.</summary>
    internal void ForgetRefusedCopies(string? signedInUid)
    {
        string folder = Path.GetDirectoryName(applicationFileHead) ?? ".";
        string own = signedInUid == null ? "" : ApplicationFile(signedInUid);
        foreach (string mark in Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + applicationFileTail + RefusedTail) : [])
        {
            string progress = mark[..^RefusedTail.Length];
            try
            {
                if (!string.Equals(progress, own, StringComparison.Ordinal))
                {
                    File.Delete(progress);
                    Log.Info("DataManager--ForgetRefusedCopies: removed the progress file of an agent the HQ refused ('" + Path.GetFileName(progress) + "')");
                }
                File.Delete(mark);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("DataManager--ForgetRefusedCopies: could not remove '" + Path.GetFileName(progress) + "' (" + e.Message + ")");
            }
        }
    }

    public void OnUserSignOut()
    {
        Log.Info("DataManager--OnUserSignOut: post user sign out actions");
        config.signedIn = false;
        SaveConfigData();
    }

    public void OnUserUpdate()
    {
        Log.Info("DataManager--OnUserUpdate: post user update actions");
        config.uid = user.GetUserId();
        config.username = user.GetUsername();
        SaveConfigData();
    }

    // ---- What screens change, each written and saved in one call ----------------------------------------

    public void SetAudioOn(bool on)
    {
        config.audioOn = on;
        SaveConfigData();
    }

    /// <summary>The name typed for a sign-in, kept whatever its outcome; a different name than the stored one is another agent's, so the uid goes.</summary>
    public void ChooseSignInName(string username)
    {
        if (string.Equals(username, config.username, StringComparison.Ordinal)) return;
        config.uid = null;
        config.username = username;
        SaveConfigData();
    }

    public void SaveAvatar(int[] avatarStates)
    {
        application.avatarStates = avatarStates;
        SaveApplicationData(true);
    }

    /// <summary>Records a feature's first use; false when it was used before.</summary>
    public bool RecordFeatureUsed(string feature)
    {
        if (application.featuresUsed.Contains(feature, StringComparer.Ordinal)) return false;
        application.featuresUsed.Add(feature);
        SaveApplicationData(true);
        return true;
    }

    public void RecordStickerCompleted(string stickerId)
    {
        application.completedStickerIds.Add(stickerId);
        SaveApplicationData(true);
    }

    // ---- Account operations -----------------------------------------------------------------------------

    public void UserSignIn(string _username, int[] _keycodeIndexes, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnUserError) =>
        user.SignIn(_username, _keycodeIndexes, _delegateOnSuccess, _delegateOnUserError);

    public void UserSignOut() => user.SignOut();

    public void UserSignUpRequest(string _guardianEmail, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnError)
    {
        config.guardianEmail = _guardianEmail;
        SaveConfigData();
        user.SignUpRequest(config.guardianEmail, _delegateOnSuccess, _delegateOnError);
    }

    public void UserSignUpVerification(int[] _keycodeIndexes, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnError) =>
        user.SignUpVerification(config.guardianEmail!, _keycodeIndexes, _delegateOnSuccess, _delegateOnError);

    public void UserSignUpSetup(int[] _keycodeIndexes, string _username, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnError) =>
        user.SignUpSetup(config.guardianEmail!, _keycodeIndexes, _username, _delegateOnSuccess, _delegateOnError);

    public void UserChangeKeycode(int[] _keycodeIndexes, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnError) =>
        user.ChangeKeycode(_keycodeIndexes, _delegateOnSuccess, _delegateOnError);

    /// <summary>
    /// Renames the agent. The new name is stored at once (the uid stays: with it cleared every progress save would
    /// be skipped until the next sign-in). A change that fails leaves the stored name as the one the account answers
    /// to: the old one, or the new one when the account's address had already moved to it before the failure.
    /// </summary>
    public void UserChangeUsername(string _username, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnError)
    {
        delegateOnChangeUsernameSuccess = _delegateOnSuccess;
        string? previous = config.username;
        nameBeforeChange = previous;
        StoreUsername(_username);
        user.ChangeUsername(_username, false, OnChangeUsernameSuccess, message =>
        {
            nameBeforeChange = null;
            StoreUsername(user.AccountAnswersTo(_username) ? _username : previous);
            _delegateOnError(message);
        });
    }

    /// <summary>The screen gave up waiting: until the change answers, the agent goes by the name the account surely answers to.</summary>
    public void UserChangeUsernameTimedOut()
    {
        if (nameBeforeChange != null) StoreUsername(nameBeforeChange);
    }

    void StoreUsername(string? username)
    {
        if (string.Equals(config.username, username, StringComparison.Ordinal)) return;
        config.username = username;
        SaveConfigData();
    }

    internal void OnChangeUsernameSuccess()
    {
        nameBeforeChange = null;
        OnUserUpdate();
        delegateOnChangeUsernameSuccess?.Invoke();
    }

    /// <summary>False on a device where the HQ is not used (the shell says so when it starts).</summary>
    public bool UsesRemoteService => user is null || user.useRemoteService;

    public int[] GetUserKeycodeIndexes() => user.GetDbPasswordAsKeycodeIndexes();

    /// <summary>Whether the agent's own keycode has been read (or set by a keycode change); until then the indexes are the default keycode's.</summary>
    public bool IsUserKeycodeRead() => user.dbPassword != null;

    /// <summary>
    /// The progress file of a user id. Ids are plain names (HQ ids, "anonymous", "no-uid-…"); one that could
    /// leave the folder or is no file name (read from a file or a service) is replaced by a digest of itself.
    /// </summary>
    internal string ApplicationFile(string uid) => applicationFileHead + SafeFileName(uid) + applicationFileTail;

    static string SafeFileName(string uid)
    {
        bool plain = uid.Length is > 0 and <= 128 && uid != "." && uid != ".."
            && uid.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
        return plain ? uid : "uid-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(uid)));
    }

    /// <summary>A failed write leaves the previous file whole; it is logged, and the record stays in memory for the next save.</summary>
    static void Write(string path, byte[] bytes, string logPrefix)
    {
        try
        {
            RecordFile.Save(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(logPrefix + ": could not write '" + path + "' (" + e.Message + ")");
        }
    }
}
