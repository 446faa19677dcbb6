using Gadgets.Platform;

namespace Gadgets.Shell;

/// <summary>Brings the app up on whichever host runs it: data folder, log file, settings, screens, first screen.</summary>
public static class GadgetsApp
{
    public const string FirstScreen = Features.Intro;

    public static void Configure(AppOptions options)
    {
        if (options.DataDir != null) DataFolder.Path = options.DataDir;
        Log.AttachFile(DataFolder.Combine("gadgets.log"));
        // Opening the machine's synthesiser reads its voice data (tens of milliseconds): it runs beside the settings
        // and preferences, which do not depend on it, and is done before any screen is built (below).
        var speech = Task.Run(Speech.UseMachineEngine);
        DataFolder.RemoveStaleTemporaryFiles(DataFolder.Path);
        var settings = GadgetSettings.Load(options.SettingsFile);
        if (options.HqUrl != null) settings.HqUrl = options.HqUrl;
        GadgetSettings.Current = settings;
        if (options.DeviceModel != null) Device.Model = options.DeviceModel;
        // A file in place of the microphone, on any host; opened when a screen first asks for a microphone.
        if (options.MicFile is { } micFile) Microphone.UseDevices(() => FileMicrophone.Open(micFile) is { } file ? [file] : []);
        Preferences.Reload();
        // Chosen before any screen is built: screens leave out their speaker buttons when there is no synthesiser.
        speech.GetAwaiter().GetResult();
        ScreenCatalog.RegisterAll();
    }

    /// <summary>
    /// Loads the first screen (the intro, unless another is asked for). The intro's layout holds the app's
    /// singletons; any other first screen gets them built before it.
    /// </summary>
    public static void Start(string? screen = null)
    {
        screen ??= FirstScreen;
        if (!Screens.Exists(screen))
        {
            Log.Error("GadgetsApp--Start: there is no screen named '" + screen + "'; starting on '" + FirstScreen + "'");
            screen = FirstScreen;
        }
        if (screen != FirstScreen) Scene.Build(Singletons.Build);
        Screens.LoadNow(screen);
    }
}
