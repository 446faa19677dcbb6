using Gadgets.Platform;

namespace Gadgets.Data;

/// <summary>An account is now signed in.</summary>
public delegate void DelegateOnSignedIn();

/// <summary>The account has been signed out.</summary>
public delegate void DelegateOnSignedOut();

/// <summary>The agent's remote progress record as JSON text, or null when none is stored.</summary>
public delegate void DelegateOnReadApplicationData(string? _json);

/// <summary>
/// The app's client of the HQ's account service and JSON tree database: sign-in and sign-out, the three
/// sign-up steps, agent-name and keycode changes, the stored keycode and the remote progress record. Each
/// operation is one awaited method on the main thread that ends by calling its success or its error handler;
/// failures reach the screens as short messages, never as exceptions.
/// </summary>
public partial class UserManager
{
    /// <summary>The address of the hosted database (deployment setting; empty means the HQ's own).</summary>
    public readonly string DATABASE_URL;
    /// <summary>
    /// The leaf under the agent's node that holds the progress record. Reading and writing share
    /// it, and records already stored are found by this name, so changing it would leave them
    /// behind.
    /// </summary>
    public const string applicationDataProperty = "gadget-app";

    public bool useRemoteService = true;
    HqAuth? assignedAuth;
    HqUser? assignedUser;
    HqDatabaseReference? assignedDatabase;
    DelegateOnSignedIn? delegateOnSignedIn;
    DelegateOnSignedIn? defaultDelegateOnSignedIn;
    DelegateOnSignedOut? delegateOnSignedOut;
    DelegateOnSignedOut? defaultDelegateOnSignedOut;
    string? setupRequestEmail;
    string? setupEmail;
    string? setupPassword;
    /// <summary>The setup finished in this run (its request's address and the agent name), so a retry of it is told it succeeded.</summary>
    (string RequestEmail, string Username)? finishedSetup;
    /// <summary>The account change running now (setup, rename or keycode change), or the last one.</summary>
    Task accountChange = Task.CompletedTask;

    public UserManager()
    {
        // Read once, at construction: the settings must be in place before this object is made,
        // and a later change to them does not reach it.
        DATABASE_URL = GadgetSettings.Current.DatabaseUrl;
        useRemoteService = true;
    }

    public void Init(DelegateOnSignedIn _defaultDelegateOnSignedIn, DelegateOnSignedOut _defaultDelegateOnSignedOut)
    {
        Log.Info("UserManager--Init: initialising");
        delegateOnSignedIn = defaultDelegateOnSignedIn = _defaultDelegateOnSignedIn;
        delegateOnSignedOut = defaultDelegateOnSignedOut = _defaultDelegateOnSignedOut;
        if (Device.Model.Contains("AMAZON", StringComparison.OrdinalIgnoreCase)) useRemoteService = false;
        // Only an agent's sign-in comes back at the next start; a request or prepared account's is a sign-up's passing step.
        string agentDomain = DOM_ACCOUNT;
        HqAuth.KeepsSession = user => user.Email.EndsWith(agentDomain, StringComparison.OrdinalIgnoreCase);
        Run(CheckDependencies());
    }

    async Task CheckDependencies()
    {
        var check = await HqAuth.CheckDependenciesAsync();
        if (check.Failed)
        {
            Log.Warning("UserManager--Init: the HQ's dependency check did not finish (" + Describe(check) + ")");
            return;
        }
        if (check.Result != 0)
        {
            useRemoteService = false;
            return;
        }
        GetAuth();
        GetUser();
        GetDatabase();
    }

    /// <summary>
    /// Creates the account service link on first use and returns the same instance from then on. A
    /// failed attempt leaves the field null, so the next call tries again; callers must handle
    /// null.
    /// </summary>
    HqAuth? GetAuth()
    {
        if (useRemoteService && assignedAuth == null)
        {
            Log.Info("UserManager--GetAuth: assigning the account service's default instance");
            try
            {
                assignedAuth = HqAuth.DefaultInstance;
            }
            catch (HqException e)
            {
                Log.Error("UserManager--GetAuth: no account service (" + e.Code + ")");
                return null;
            }
            // Removing the handler before adding it keeps a single subscription even if this
            // instance already had one; two would report each account change twice.
            assignedAuth.StateChanged -= AuthStateChanged;
            assignedAuth.StateChanged += AuthStateChanged;
            // The subscription only brings later changes, so the present state is taken over by
            // hand. An account that is already signed in is thereby recorded, and reported if
            // handlers are attached.
            AuthStateChanged(this, EventArgs.Empty);
        }
        Log.Info("UserManager--GetAuth: assignedAuth = " + (assignedAuth?.ToString() ?? "none"));
        return assignedAuth;
    }

    HqUser? GetUser()
    {
        Log.Info("UserManager--GetUser: assignedUser = " + (assignedUser?.ToString() ?? "none"));
        return assignedUser;
    }

    /// <summary>
    /// Works like GetAuth: made on first use, kept afterwards, null when the service is off or
    /// cannot be reached through this address, and tried again on the next call after a failure.
    /// </summary>
    HqDatabaseReference? GetDatabase()
    {
        if (useRemoteService && assignedDatabase == null)
        {
            Log.Info("UserManager--GetDatabase: assigning the database's root reference");
            try
            {
                assignedDatabase = HqDatabase.GetInstance(DATABASE_URL).RootReference;
            }
            catch (HqException e)
            {
                Log.Error("UserManager--GetDatabase: no database (" + e.Code + ")");
                return null;
            }
        }
        Log.Info("UserManager--GetDatabase: assignedDatabase = " + (assignedDatabase?.ToString() ?? "none"));
        return assignedDatabase;
    }

    /// <summary>
    /// The name is more than display text: ChangeUsername and ChangeKeycode derive the account
    /// address from it to reauthenticate. It is "Unknown" without a user and empty for a user who
    /// has no display name.
    /// </summary>
    public string GetUsername()
    {
        var user = GetUser();
        return user == null ? "Unknown" : user.DisplayName ?? "";
    }

    public string GetUserId() => GetUser()?.UserId ?? "anonymous";

    /// <summary>Whether the signed-in account's address is the one <paramref name="username"/> signs in with.</summary>
    internal bool AccountAnswersTo(string username) =>
        string.Equals(GetUser()?.Email, TranslateUsernameToEmail(username), StringComparison.OrdinalIgnoreCase);

    void AuthStateChanged(object? sender, EventArgs eventArgs)
    {
        var current = assignedAuth?.CurrentUser;
        // The service may announce a state that is already recorded, and GetAuth calls here
        // directly. Comparing the objects makes such a repeat harmless: the signed-in handler runs
        // once for a user object, and nothing happens when both are null.
        if (ReferenceEquals(current, assignedUser)) return;
        if (current != null)
        {
            // Recorded even when the handlers are detached, because ChangeUsername needs the user
            // during a setup.
            assignedUser = current;
            Log.Info("UserManager--AuthStateChanged: signed in '" + current.UserId + "'");
            if (delegateOnSignedIn != null)
            {
                Log.Info("UserManager--AuthStateChanged: calling delegateOnSignedIn");
                // Only starts the read. The handler on the next line may run before the answer is
                // in, and until then GetDbPassword returns the default if nothing was read
                // earlier.
                ReadDbPassword();
                delegateOnSignedIn();
            }
            return;
        }
        if (assignedUser == null) return;
        Log.Info("UserManager--AuthStateChanged: signed out '" + assignedUser.UserId + "'");
        if (delegateOnSignedOut != null)
        {
            Log.Info("UserManager--AuthStateChanged: calling delegateOnSignedOut");
            // Forgotten before the handler runs, so that the signed-out screens and the next agent
            // do not see this agent's keycode.
            dbPassword = null;
            delegateOnSignedOut();
        }
    }

    void ReadDbPassword() => Run(ReadDbPasswordAsync());

    async Task ReadDbPasswordAsync()
    {
        var user = GetUser();
        var database = GetDatabase();
        if (user == null || database == null)
        {
            Log.Warning("UserManager--ReadDbPassword: unable to set dbPassword");
            return;
        }
        var read = await UserNode(database, user, "emoji-password").GetValueAsync();
        if (!StillSignedIn(user, "ReadDbPassword")) return;
        if (read.Failed)
        {
            dbPassword = null;
            Log.Warning("UserManager--ReadDbPassword: unable to set dbPassword");
            return;
        }
        if (read.Result.Value == null) return;
        dbPassword = read.Result.Value.ToString();
        Log.Info("UserManager--ReadDbPassword: dbPassword set");
    }

    public void ReadApplicationSaveData(DelegateOnReadApplicationData _delegateOnReadApplicationData) =>
        Run(ReadApplicationSaveDataAsync(_delegateOnReadApplicationData));

    async Task ReadApplicationSaveDataAsync(DelegateOnReadApplicationData onRead)
    {
        Log.Info("UserManager--ReadApplicationSaveData: attempting async read");
        var user = GetUser();
        var database = GetDatabase();
        if (user == null || database == null)
        {
            Log.Warning("UserManager--ReadApplicationSaveData: Cannot read application data from database, not signed-in.");
            return;
        }
        var read = await UserNode(database, user, applicationDataProperty).GetValueAsync();
        if (read.Failed || !StillSignedIn(user, "ReadApplicationSaveData")) return;
        Log.Info("UserManager--ReadApplicationSaveData: Application data read from database.");
        onRead(read.Result.GetRawJsonValue());
    }

    public void WriteApplicationData(string _json) => Run(WriteApplicationDataAsync(_json));

    async Task WriteApplicationDataAsync(string json)
    {
        var user = GetUser();
        var database = GetDatabase();
        if (user == null || database == null)
        {
            Log.Warning("UserManager--WriteApplicationData: not signed-in");
            return;
        }
        Log.Info("UserManager--WriteApplicationData: attempting async write");
        var write = await UserNode(database, user, applicationDataProperty).SetRawJsonValueAsync(json);
        if (write.IsCompletedSuccessfully) return;
        // Not lost: the progress file holds the record with its newer stamp, and the merge after the next
        // sign-in sends it.
        Log.Warning("UserManager--WriteApplicationData: the progress did not reach the HQ (" + Describe(write)
            + "); the progress file keeps it and it is sent after the next sign-in");
        if (write.Exception is HqException { Status: 401 } && ReferenceEquals(assignedAuth?.CurrentUser, user))
        {
            // The HQ has ended this sign-in (its longest lifetime is over): the app must not go on looking signed in.
            Log.Warning("UserManager--WriteApplicationData: the HQ no longer accepts this sign-in; signing out");
            DataManager.instance?.OnSignInRefused(user.UserId);
            SignOut();
        }
    }

    public void SignIn(string _username, int[] _keycodeIndexes, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnError) =>
        Run(SignInAsync(_username, _keycodeIndexes, _delegateOnError));

    /// <summary>A sign-in that works is told through the signed-in handler (the account service's state change), not here.</summary>
    async Task SignInAsync(string username, int[] keycodeIndexes, DelegateOnError onError)
    {
        Log.Info("UserManager--SignIn: signing in");
        delegateOnSignedIn = defaultDelegateOnSignedIn;
        delegateOnSignedOut = defaultDelegateOnSignedOut;
        var auth = GetAuth();
        if (auth == null)
        {
            delegateOnSignedIn?.Invoke();
            return;
        }
        if (!TryKeycodeString(keycodeIndexes, "SignIn", out string password))
        {
            onError("CONNECTION ERROR!");
            return;
        }
        auth.SignOut();
        var signIn = await auth.SignInWithEmailAndPasswordAsync(TranslateUsernameToEmail(username), password);
        Log.Info("SignInWithEmail");
        if (signIn.IsCanceled) onError("ERROR [Cancelled]");
        else if (signIn.IsFaulted)
        {
            Log.Info("UserManager--SignIn: sign-in refused (" + Describe(signIn) + ")");
            onError(FailureMessage(signIn, "CONNECTION ERROR!"));
        }
    }

    public void SignOut()
    {
        Log.Info("UserManager--SignOut: signing out");
        delegateOnSignedIn = defaultDelegateOnSignedIn;
        delegateOnSignedOut = defaultDelegateOnSignedOut;
        var auth = GetAuth();
        // Must be read before the sign-out, which ends the current account. If there was one, its
        // state change leads to the handler; if there was none, no change is to be expected, so
        // the handler is called directly below and the caller still reaches the signed-out state.
        bool signedIn = auth?.CurrentUser != null;
        auth?.SignOut();   // also drops a kept sign-in that the HQ has not confirmed yet
        if (!signedIn) delegateOnSignedOut?.Invoke();
    }

    public void SignUpRequest(string _guardianEmail, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnError) =>
        Run(SignUpRequestAsync(_guardianEmail, _delegateOnSuccess, _delegateOnError));

    async Task SignUpRequestAsync(string guardianEmail, DelegateOnSuccess onSuccess, DelegateOnError onError)
    {
        Log.Info("UserManager--SignUpRequest: creating sign up request");
        DetachHandlers();
        var auth = GetAuth();
        if (auth == null)
        {
            onSuccess();
            return;
        }
        // A throwaway password: the request account is never signed in to again.
        string password = Encoding.RequestPasswordPrefix + GameRandom.Range(100000, 999999);
        var request = await auth.CreateUserWithEmailAndPasswordAsync(guardianEmail ?? "", password);
        if (request.IsCanceled)
        {
            onError("ERROR [Cancelled]");
            return;
        }
        if (request.IsFaulted)
        {
            Log.Info("UserManager--SignUpRequest: request refused (" + Describe(request) + ")");
            onError(FailureMessage(request, "INVALID EMAIL"));
            return;
        }
        Log.Info("UserManager--SignUpRequest: post sign in actions");
        SignOut();
        onSuccess();
    }

    public void SignUpVerification(string _guardianEmail, int[] _keycodeIndexes, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnError) =>
        Run(SignUpVerificationAsync(_guardianEmail, _keycodeIndexes, _delegateOnSuccess, _delegateOnError));

    async Task SignUpVerificationAsync(string guardianEmail, int[] keycodeIndexes, DelegateOnSuccess onSuccess, DelegateOnError onError)
    {
        Log.Info("UserManager--SignUpVerification: testing access to requested account");
        var (offline, error) = await SignInToPreparedAccount("SignUpVerification", guardianEmail, keycodeIndexes, "INVALID CODE");
        if (error != null)
        {
            onError(error);
            return;
        }
        if (offline)
        {
            onSuccess();
            return;
        }
        Log.Info("UserManager--SignUpVerification: post sign in actions");
        SignOut();
        onSuccess();
    }

    public void SignUpSetup(string _guardianEmail, int[] _keycodeIndexes, string _username, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnError) =>
        Run(OneChangeAtATime(() => SignUpSetupAsync(_guardianEmail, _keycodeIndexes, _username, _delegateOnSuccess, _delegateOnError)));

    async Task SignUpSetupAsync(string guardianEmail, int[] keycodeIndexes, string username, DelegateOnSuccess onSuccess, DelegateOnError onError)
    {
        Log.Info("UserManager--SignUpSetup: setting up requested account");
        // A confirm made again while the first one ran (after the screen's time-out) waited for it; if it finished
        // the same setup, that is this one's outcome too.
        if (TryKeycodeString(keycodeIndexes, "SignUpSetup", out string keycode)
            && finishedSetup == (TranslateVerificationToEmail(guardianEmail, keycode), username))
        {
            Log.Info("UserManager--SignUpSetup: this setup has already been finished");
            onSuccess();
            return;
        }
        var (offline, error) = await SignInToPreparedAccount("SignUpSetup", guardianEmail, keycodeIndexes, "CONNECTION ERROR!");
        if (error != null) onError(error);
        else if (offline) onSuccess();
        else await ChangeUsernameAsync(username, true, onSuccess, onError);
    }

    /// <summary>
    /// What verification and setup share: detach the shell's handlers, make the setup credentials from the guardian's
    /// address and the keycode, and sign in to the prepared account with them. Ends signed in, offline (no HQ in
    /// use), or with the screen's message.
    /// </summary>
    async Task<(bool Offline, string? Error)> SignInToPreparedAccount(string operation, string guardianEmail, int[] keycodeIndexes, string failedMessage)
    {
        DetachHandlers();
        if (!TryKeycodeString(keycodeIndexes, operation, out string keycode)) return (false, failedMessage);
        setupRequestEmail = TranslateVerificationToEmail(guardianEmail, keycode);
        setupEmail = TakenSetupAddress.For(setupRequestEmail) ?? setupRequestEmail;
        setupPassword = keycode;
        var auth = GetAuth();
        if (auth == null) return (true, null);
        var signIn = await auth.SignInWithEmailAndPasswordAsync(setupEmail, setupPassword);
        if (signIn.IsCanceled) return (false, "ERROR [Cancelled]");
        if (signIn.IsFaulted)
        {
            Log.Info("UserManager--" + operation + ": sign-in refused (" + Describe(signIn) + ")");
            return (false, FailureMessage(signIn, failedMessage));
        }
        return (false, null);
    }

    public void ChangeUsername(string _username, bool _useSetupCredentials, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delgateOnError) =>
        Run(OneChangeAtATime(() => ChangeUsernameAsync(_username, _useSetupCredentials, _delegateOnSuccess, _delgateOnError)));

    /// <summary>
    /// Re-authenticates, then changes the account's address, its display name and the username node, in that order;
    /// the first step that fails ends the change with its message. A setup that fails signs the prepared account out.
    /// </summary>
    async Task ChangeUsernameAsync(string username, bool useSetupCredentials, DelegateOnSuccess onSuccess, DelegateOnError onError)
    {
        Log.Info("UserManager--ChangeUsername: changing username (auth, displayName, database)");
        var auth = GetAuth();
        var user = GetUser();
        var database = GetDatabase();
        if (auth == null || user == null || database == null)
        {
            Log.Warning("UserManager--ChangeUsername: Cannot set DisplayName, not signed-in.");
            return;
        }
        var credential = useSetupCredentials
            ? HqCredential.FromEmailAndPassword(setupEmail ?? "", setupPassword ?? "")
            : HqCredential.FromEmailAndPassword(TranslateUsernameToEmail(GetUsername()), GetDbPassword());
        void Error(string message)
        {
            onError(message);
            if (useSetupCredentials) SignOut();
        }
        // Past the address change the prepared account answers to the new name's address only: the next confirm
        // of this request signs in with that one (the guardian's symbols stay its password), or it could never succeed.
        void ErrorAfterEmailUpdate(string message, string takenEmail)
        {
            if (useSetupCredentials) TakenSetupAddress.Save(setupRequestEmail ?? "", takenEmail);
            Error(message);
        }

        if ((await user.ReauthenticateAsync(credential)).Failed)
        {
            Error("ERROR\n[caf]");
            return;
        }
        Log.Info("UserManager--ChangeUsername: User reauthenticated successfully.");
        string previousEmail = user.Email;
        string newEmail = TranslateUsernameToEmail(username);
        if ((await user.UpdateEmailAsync(newEmail)).Failed)
        {
            Error("AGENT NAME UNAVAILABLE");
            return;
        }
        // In setup mode the previous address carries the keycode string: only the new one is named.
        Log.Info(useSetupCredentials
            ? "UserManager--ChangeUsername: Email updated (-> '" + newEmail + "')"
            : "UserManager--ChangeUsername: Email updated ('" + previousEmail + "' -> '" + newEmail + "')");

        string? previousName = user.DisplayName;
        if ((await user.UpdateUserProfileAsync(username)).Failed)
        {
            ErrorAfterEmailUpdate("ERROR\n[din]", newEmail);
            return;
        }
        Log.Info("UserManager--ChangeUsername: DisplayName updated ('" + previousName + "' -> '" + username + "')");
        if ((await UserNode(database, user, "username").SetValueAsync(username)).Failed)
        {
            ErrorAfterEmailUpdate("ERROR\n[dat]", newEmail);
            return;
        }
        Log.Info("UserManager--ChangeUsername: /users/<UID>/username updated ('" + username + "')");
        if (useSetupCredentials)
        {
            finishedSetup = (setupRequestEmail ?? "", username);
            TakenSetupAddress.Clear();
            ReadDbPassword();
            defaultDelegateOnSignedIn?.Invoke();
        }
        onSuccess();
    }

    public void ChangeKeycode(int[] _keycodeIndexes, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delgateOnError) =>
        Run(OneChangeAtATime(() => ChangeKeycodeAsync(_keycodeIndexes, _delegateOnSuccess, _delgateOnError)));

    /// <summary>Re-authenticates, then changes the account's password and the stored keycode; the first step that fails ends it with its message.</summary>
    async Task ChangeKeycodeAsync(int[] keycodeIndexes, DelegateOnSuccess onSuccess, DelegateOnError onError)
    {
        Log.Info("UserManager--ChangeKeycode: changing keycode (auth, database)");
        var auth = GetAuth();
        var user = GetUser();
        var database = GetDatabase();
        if (auth == null || user == null || database == null) return;
        if (!TryKeycodeString(keycodeIndexes, "ChangeKeycode", out string keycode))
        {
            onError("ERROR\n[pwd]");
            return;
        }
        var credential = HqCredential.FromEmailAndPassword(TranslateUsernameToEmail(GetUsername()), GetDbPassword());
        if ((await user.ReauthenticateAsync(credential)).Failed)
        {
            onError("ERROR\n[caf]");
            return;
        }
        Log.Info("UserManager--ChangeKeycode: User reauthenticated successfully.");
        if ((await user.UpdatePasswordAsync(keycode)).Failed)
        {
            onError("ERROR\n[pwd]");
            return;
        }
        Log.Info("UserManager--ChangeKeycode: Password updated.");
        if ((await UserNode(database, user, "emoji-password").SetValueAsync(keycode)).Failed)
        {
            onError("ERROR\n[dat]");
            return;
        }
        Log.Info("UserManager--ChangeKeycode: /users/<UID>/emoji-password updated.");
        dbPassword = keycode;
        onSuccess();
    }

    /// <summary>
    /// Account changes run one at a time: two at once would break each other (each re-authenticates and moves the
    /// same account). One asked for while another runs starts when that one has ended.
    /// </summary>
    Task OneChangeAtATime(Func<Task> change)
    {
        var previous = accountChange;
        accountChange = After(previous, change);
        return accountChange;

        static async Task After(Task previous, Func<Task> change)
        {
            if (!previous.IsCompleted)
            {
                Log.Info("UserManager--OneChangeAtATime: another account change is running; this one waits for it");
                await previous.ContinueWith(_ => { }, TaskContinuationOptions.ExecuteSynchronously);
            }
            await change();
        }
    }

    /// <summary>
    /// Starts an operation written as straight awaited code. It runs on the main thread up to its first HQ call and
    /// resumes there after each; a programming fault in it is logged, as one in a frame's queue is.
    /// </summary>
    static void Run(Task operation) => operation.ContinueWith(
        failed => Log.Error("UserManager--Run: " + failed.Exception!.InnerException!.GetType().Name + ": " + failed.Exception.InnerException.Message),
        TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);

    /// <summary>The agent's node /users/&lt;uid&gt;/<paramref name="leaf"/> in the database tree.</summary>
    static HqDatabaseReference UserNode(HqDatabaseReference database, HqUser user, string leaf) =>
        database.Child("users").Child(user.UserId).Child(leaf);

    /// <summary>An answer for an agent who is no longer the one signed in (another has signed in since) changes nothing.</summary>
    bool StillSignedIn(HqUser user, string operation)
    {
        // Compares the user objects, not their ids, so an answer belonging to an earlier user
        // object is dropped as well.
        if (ReferenceEquals(user, assignedUser)) return true;
        Log.Info("UserManager--" + operation + ": the answer is for an agent no longer signed in; ignored");
        return false;
    }

    /// <summary>
    /// Silences AuthStateChanged without unsubscribing it: users are still recorded, but no screen
    /// change and no keycode read follows. SignIn and SignOut undo this.
    /// </summary>
    void DetachHandlers()
    {
        delegateOnSignedIn = null;
        delegateOnSignedOut = null;
    }

    /// <summary>
    /// The password string of a keycode. A keycode with a position outside 0..15 makes no password: it is refused
    /// here (the caller reports its usual failure) rather than thrown into a screen's button handler.
    /// </summary>
    bool TryKeycodeString(int[]? keycodeIndexes, string operation, out string keycode)
    {
        keycode = "";
        // The length pattern also rejects null. A single bad position spoils the whole keycode: 0
        // and 15 pass, while -1 and 16 are refused before they can reach the symbol tables.
        if (keycodeIndexes is not { Length: KC_SIZE } || keycodeIndexes.Any(i => i < 0 || i >= KeycodeEncoding.KC_SYMBOLS))
        {
            Log.Warning("UserManager--" + operation + ": the keycode is incomplete");
            return false;
        }
        keycode = KeycodeIndexesToString(keycodeIndexes, false);
        return true;
    }

    /// <summary>
    /// What the child is told of a failed call: a lock by too many tries in their words, with when to try again; an
    /// HQ that cannot be reached or fails (no answer, a 5xx) as "CONNECTION ERROR!"; a refusal as the operation's own.
    /// </summary>
    static string FailureMessage(HqTask failed, string refusal) => failed.Exception switch
    {
        HqException { Status: 429 } locked => TooManyTries(locked.RetryAfter),
        HqException { Status: >= 400 and < 500 } => refusal,
        _ => "CONNECTION ERROR!",
    };

    /// <summary>"TOO MANY TRIES!" and when to try again: in minutes under an hour, else in hours (rounded up).</summary>
    internal static string TooManyTries(TimeSpan? retryAfter)
    {
        if (retryAfter is not { } wait || wait <= TimeSpan.Zero) return "TOO MANY TRIES!\nTRY AGAIN LATER";
        int minutes = (int)Math.Ceiling(wait.TotalMinutes);
        if (minutes < 60) return "TOO MANY TRIES!\nTRY AGAIN IN " + minutes + (minutes == 1 ? " MINUTE" : " MINUTES");
        int hours = (int)Math.Ceiling(wait.TotalHours);
        return "TOO MANY TRIES!\nTRY AGAIN IN " + hours + (hours == 1 ? " HOUR" : " HOURS");
    }

    /// <summary>Why a call failed, for the log: the HQ's error code or the kind of failure, never a credential.</summary>
    static string Describe(HqTask task) => task.IsCanceled ? "cancelled"
        : task.Exception is HqException hq ? hq.Code
        : task.Exception?.GetType().Name ?? "unknown";
}
