using Gadgets.Platform;
using Gadgets.Shell;

namespace Gadgets.Data;

/// <summary>An account is now signed in.</summary>
public delegate void DelegateOnSignedIn();

/// <summary>The account has been signed out.</summary>
public delegate void DelegateOnSignedOut();

/// <summary>The agent's remote progress record as JSON text, or null when none is stored.</summary>
public delegate void DelegateOnReadApplicationData(string? _json);

/// <summary>
/// The app's client of the HQ's account service and JSON tree database: sign-in and sign-out, the three
/// sign-up steps, agent-name and keycode changes, the stored keycode and the remote progress record. Every
/// continuation runs on the main thread; failures reach the screens as short messages, never as exceptions.
/// </summary>
public partial class UserManager
{
    /// <summary>The address of the hosted database (deployment setting; empty means the HQ's own).</summary>
    public readonly string DATABASE_URL;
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
    /// <summary>A setup that failed after its request account took an agent's address: the request's address, and that one.</summary>
    (string RequestEmail, string TakenEmail)? setupAddressTaken;

    public UserManager()
    {
        DATABASE_URL = GadgetSettings.Current.DatabaseUrl;
        useRemoteService = true;
    }

    public void Init(DelegateOnSignedIn _defaultDelegateOnSignedIn, DelegateOnSignedOut _defaultDelegateOnSignedOut)
    {
        Log.Info("UserManager--Init: initialising");
        delegateOnSignedIn = defaultDelegateOnSignedIn = _defaultDelegateOnSignedIn;
        delegateOnSignedOut = defaultDelegateOnSignedOut = _defaultDelegateOnSignedOut;
        if (Device.Model.Contains("AMAZON", StringComparison.OrdinalIgnoreCase)) useRemoteService = false;
        HqAuth.CheckDependenciesAsync().ContinueWithOnMainThread(task =>
        {
            if (task.IsCanceled || task.IsFaulted)
            {
                Log.Warning("UserManager--Init: the HQ's dependency check did not finish (" + Describe(task) + ")");
                return;
            }
            if (task.Result == 0)
            {
                GetAuth();
                GetUser();
                GetDatabase();
            }
            else
                useRemoteService = false;
        });
        if (!useRemoteService) FrameworkManager.instance?.ShowNoRemoteServiceWarning();
    }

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
            assignedAuth.StateChanged -= AuthStateChanged;
            assignedAuth.StateChanged += AuthStateChanged;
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

    public string GetUsername()
    {
        var user = GetUser();
        return user == null ? "Unknown" : user.DisplayName ?? "";
    }

    public string GetUserId() => GetUser()?.UserId ?? "anonymous";

    void AuthStateChanged(object? sender, EventArgs eventArgs)
    {
        var current = assignedAuth?.CurrentUser;
        if (ReferenceEquals(current, assignedUser)) return;
        if (current != null)
        {
            assignedUser = current;
            Log.Info("UserManager--AuthStateChanged: signed in '" + current.UserId + "'");
            if (delegateOnSignedIn != null)
            {
                Log.Info("UserManager--AuthStateChanged: calling delegateOnSignedIn");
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
            dbPassword = null;
            delegateOnSignedOut();
        }
    }

    void ReadDbPassword()
    {
        var user = GetUser();
        var database = GetDatabase();
        if (user == null || database == null)
        {
            Log.Warning("UserManager--ReadDbPassword: unable to set dbPassword");
            return;
        }
        UserNode(database, user, "emoji-password").GetValueAsync().ContinueWithOnMainThread(task =>
        {
            if (!StillSignedIn(user, "ReadDbPassword")) return;
            if (task.IsCanceled || task.IsFaulted)
            {
                dbPassword = null;
                Log.Warning("UserManager--ReadDbPassword: unable to set dbPassword");
                return;
            }
            if (task.Result.Value != null)
            {
                dbPassword = task.Result.Value.ToString();
                Log.Info("UserManager--ReadDbPassword: dbPassword set");
            }
        });
    }

    public void ReadApplicationSaveData(DelegateOnReadApplicationData _delegateOnReadApplicationData)
    {
        Log.Info("UserManager--ReadApplicationSaveData: attempting async read");
        var user = GetUser();
        var database = GetDatabase();
        if (user == null || database == null)
        {
            Log.Warning("UserManager--ReadApplicationSaveData: Cannot read application data from database, not signed-in.");
            return;
        }
        UserNode(database, user, applicationDataProperty).GetValueAsync().ContinueWithOnMainThread(task =>
        {
            if (task.IsCanceled || task.IsFaulted || !StillSignedIn(user, "ReadApplicationSaveData")) return;
            Log.Info("UserManager--ReadApplicationSaveData: Application data read from database.");
            _delegateOnReadApplicationData(task.Result.GetRawJsonValue());
        });
    }

    public void WriteApplicationData(string _json)
    {
        var user = GetUser();
        var database = GetDatabase();
        if (user == null || database == null)
        {
            Log.Warning("UserManager--WriteApplicationData: not signed-in");
            return;
        }
        Log.Info("UserManager--WriteApplicationData: attempting async write");
        UserNode(database, user, applicationDataProperty).SetRawJsonValueAsync(_json).ContinueWithOnMainThread(write =>
        {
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
        });
    }

    public void SignIn(string _username, int[] _keycodeIndexes, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnError)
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
        if (!TryKeycodeString(_keycodeIndexes, "SignIn", out string password))
        {
            _delegateOnError("CONNECTION ERROR!");
            return;
        }
        auth.SignOut();
        auth.SignInWithEmailAndPasswordAsync(TranslateUsernameToEmail(_username), password).ContinueWithOnMainThread(task =>
        {
            Log.Info("SignInWithEmail");
            if (task.IsCanceled) _delegateOnError("ERROR [Cancelled]");
            else if (task.IsFaulted)
            {
                Log.Info("UserManager--SignIn: sign-in refused (" + Describe(task) + ")");
                _delegateOnError("CONNECTION ERROR!");
            }
        });
    }

    public void SignOut()
    {
        Log.Info("UserManager--SignOut: signing out");
        delegateOnSignedIn = defaultDelegateOnSignedIn;
        delegateOnSignedOut = defaultDelegateOnSignedOut;
        var auth = GetAuth();
        bool signedIn = auth?.CurrentUser != null;
        auth?.SignOut();   // also drops a kept sign-in that the HQ has not confirmed yet
        if (!signedIn) delegateOnSignedOut?.Invoke();
    }

    public void SignUpRequest(string _guardianEmail, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnError)
    {
        Log.Info("UserManager--SignUpRequest: creating sign up request");
        DetachHandlers();
        var auth = GetAuth();
        if (auth == null)
        {
            _delegateOnSuccess();
            return;
        }
        // A throwaway password: the request account is never signed in to again.
        string password = Encoding.RequestPasswordPrefix + GameRandom.Range(100000, 999999);
        auth.CreateUserWithEmailAndPasswordAsync(_guardianEmail ?? "", password).ContinueWithOnMainThread(task =>
        {
            if (task.IsCanceled) _delegateOnError("ERROR [Cancelled]");
            else if (task.IsFaulted)
            {
                Log.Info("UserManager--SignUpRequest: request refused (" + Describe(task) + ")");
                _delegateOnError("INVALID EMAIL");
            }
            else
            {
                Log.Info("UserManager--SignUpRequest: post sign in actions");
                SignOut();
                _delegateOnSuccess();
            }
        });
    }

    public void SignUpVerification(string _guardianEmail, int[] _keycodeIndexes, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnError)
    {
        Log.Info("UserManager--SignUpVerification: testing access to requested account");
        SignInToPreparedAccount("SignUpVerification", _guardianEmail, _keycodeIndexes, _delegateOnSuccess, _delegateOnError, "INVALID CODE", () =>
        {
            Log.Info("UserManager--SignUpVerification: post sign in actions");
            SignOut();
            _delegateOnSuccess();
        });
    }

    public void SignUpSetup(string _guardianEmail, int[] _keycodeIndexes, string _username, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delegateOnError)
    {
        Log.Info("UserManager--SignUpSetup: setting up requested account");
        SignInToPreparedAccount("SignUpSetup", _guardianEmail, _keycodeIndexes, _delegateOnSuccess, _delegateOnError, "CONNECTION ERROR!",
            () => ChangeUsername(_username, true, _delegateOnSuccess, _delegateOnError));
    }

    /// <summary>Steps 2 to 6 shared by verification and setup: detach, make the setup credentials, sign in to the prepared account.</summary>
    void SignInToPreparedAccount(string operation, string _guardianEmail, int[] _keycodeIndexes, DelegateOnSuccess _delegateOnSuccess,
        DelegateOnError _delegateOnError, string failedMessage, Action onSignedIn)
    {
        DetachHandlers();
        if (!TryKeycodeString(_keycodeIndexes, operation, out string keycode))
        {
            _delegateOnError(failedMessage);
            return;
        }
        setupRequestEmail = TranslateVerificationToEmail(_guardianEmail, keycode);
        setupEmail = setupAddressTaken is var (requestEmail, takenEmail) && requestEmail == setupRequestEmail ? takenEmail : setupRequestEmail;
        setupPassword = keycode;
        var auth = GetAuth();
        if (auth == null)
        {
            _delegateOnSuccess();
            return;
        }
        auth.SignInWithEmailAndPasswordAsync(setupEmail, setupPassword).ContinueWithOnMainThread(task =>
        {
            if (task.IsCanceled) _delegateOnError("ERROR [Cancelled]");
            else if (task.IsFaulted)
            {
                Log.Info("UserManager--" + operation + ": sign-in refused (" + Describe(task) + ")");
                _delegateOnError(failedMessage);
            }
            else onSignedIn();
        });
    }

    public void ChangeUsername(string _username, bool _useSetupCredentials, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delgateOnError)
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
        var credential = _useSetupCredentials
            ? HqCredential.FromEmailAndPassword(setupEmail ?? "", setupPassword ?? "")
            : HqCredential.FromEmailAndPassword(TranslateUsernameToEmail(GetUsername()), GetDbPassword());
        void Error(string message)
        {
            _delgateOnError(message);
            if (_useSetupCredentials) SignOut();
        }
        // Past the address change the prepared account answers to the new name's address only: the next confirm
        // of this request signs in with that one (the guardian's symbols stay its password), or it could never succeed.
        void ErrorAfterEmailUpdate(string message, string takenEmail)
        {
            if (_useSetupCredentials) setupAddressTaken = (setupRequestEmail ?? "", takenEmail);
            Error(message);
        }

        user.ReauthenticateAsync(credential).ContinueWithOnMainThread(reauthentication =>
        {
            if (reauthentication.IsCanceled || reauthentication.IsFaulted)
            {
                Error("ERROR\n[caf]");
                return;
            }
            Log.Info("UserManager--ChangeUsername: User reauthenticated successfully.");
            string previousEmail = user.Email;
            string newEmail = TranslateUsernameToEmail(_username);
            user.UpdateEmailAsync(newEmail).ContinueWithOnMainThread(emailUpdate =>
            {
                if (emailUpdate.IsCanceled || emailUpdate.IsFaulted)
                {
                    Error("AGENT NAME UNAVAILABLE");
                    return;
                }
                // In setup mode the previous address carries the keycode string: only the new one is named.
                Log.Info(_useSetupCredentials
                    ? "UserManager--ChangeUsername: Email updated (-> '" + newEmail + "')"
                    : "UserManager--ChangeUsername: Email updated ('" + previousEmail + "' -> '" + newEmail + "')");
                string? previousName = user.DisplayName;
                user.UpdateUserProfileAsync(_username).ContinueWithOnMainThread(profileUpdate =>
                {
                    if (profileUpdate.IsCanceled || profileUpdate.IsFaulted)
                    {
                        ErrorAfterEmailUpdate("ERROR\n[din]", newEmail);
                        return;
                    }
                    Log.Info("UserManager--ChangeUsername: DisplayName updated ('" + previousName + "' -> '" + _username + "')");
                    UserNode(database, user, "username").SetValueAsync(_username).ContinueWithOnMainThread(write =>
                    {
                        if (write.IsCanceled || write.IsFaulted)
                        {
                            ErrorAfterEmailUpdate("ERROR\n[dat]", newEmail);
                            return;
                        }
                        Log.Info("UserManager--ChangeUsername: /users/<UID>/username updated ('" + _username + "')");
                        if (_useSetupCredentials)
                        {
                            ReadDbPassword();
                            defaultDelegateOnSignedIn?.Invoke();
                        }
                        _delegateOnSuccess();
                    });
                });
            });
        });
    }

    public void ChangeKeycode(int[] _keycodeIndexes, DelegateOnSuccess _delegateOnSuccess, DelegateOnError _delgateOnError)
    {
        Log.Info("UserManager--ChangeKeycode: changing keycode (auth, database)");
        var auth = GetAuth();
        var user = GetUser();
        var database = GetDatabase();
        if (auth == null || user == null || database == null) return;
        if (!TryKeycodeString(_keycodeIndexes, "ChangeKeycode", out string keycode))
        {
            _delgateOnError("ERROR\n[pwd]");
            return;
        }
        var credential = HqCredential.FromEmailAndPassword(TranslateUsernameToEmail(GetUsername()), GetDbPassword());
        user.ReauthenticateAsync(credential).ContinueWithOnMainThread(reauthentication =>
        {
            if (reauthentication.IsCanceled || reauthentication.IsFaulted)
            {
                _delgateOnError("ERROR\n[caf]");
                return;
            }
            Log.Info("UserManager--ChangeKeycode: User reauthenticated successfully.");
            user.UpdatePasswordAsync(keycode).ContinueWithOnMainThread(passwordUpdate =>
            {
                if (passwordUpdate.IsCanceled || passwordUpdate.IsFaulted)
                {
                    _delgateOnError("ERROR\n[pwd]");
                    return;
                }
                Log.Info("UserManager--ChangeKeycode: Password updated.");
                UserNode(database, user, "emoji-password").SetValueAsync(keycode).ContinueWithOnMainThread(write =>
                {
                    if (write.IsCanceled || write.IsFaulted)
                    {
                        _delgateOnError("ERROR\n[dat]");
                        return;
                    }
                    Log.Info("UserManager--ChangeKeycode: /users/<UID>/emoji-password updated.");
                    dbPassword = keycode;
                    _delegateOnSuccess();
                });
            });
        });
    }

    /// <summary>The agent's node /users/&lt;uid&gt;/<paramref name="leaf"/> in the database tree.</summary>
    static HqDatabaseReference UserNode(HqDatabaseReference database, HqUser user, string leaf) =>
        database.Child("users").Child(user.UserId).Child(leaf);

    /// <summary>An answer for an agent who is no longer the one signed in (another has signed in since) changes nothing.</summary>
    bool StillSignedIn(HqUser user, string operation)
    {
        if (ReferenceEquals(user, assignedUser)) return true;
        Log.Info("UserManager--" + operation + ": the answer is for an agent no longer signed in; ignored");
        return false;
    }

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
        if (keycodeIndexes is not { Length: KC_SIZE } || keycodeIndexes.Any(i => i < 0 || i >= KeycodeEncoding.KC_SYMBOLS))
        {
            Log.Warning("UserManager--" + operation + ": the keycode is incomplete");
            return false;
        }
        keycode = KeycodeIndexesToString(keycodeIndexes, false);
        return true;
    }

    /// <summary>Why a call failed, for the log: the HQ's error code or the kind of failure, never a credential.</summary>
    static string Describe(HqTask task) => task.IsCanceled ? "cancelled"
        : task.Exception is HqException hq ? hq.Code
        : task.Exception?.GetType().Name ?? "unknown";
}
