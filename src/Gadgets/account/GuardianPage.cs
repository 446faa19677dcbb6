using Gadgets.Platform;

namespace Gadgets.Account;

/// <summary>Where the HQ serves the grown-ups' page: beside its reminders, on the reminder host when one is set.</summary>
public static class GuardianPage
{
    public static string Url()
    {
        var settings = GadgetSettings.Current;
        string host = string.IsNullOrWhiteSpace(settings.ReminderHost) ? settings.HqUrl : settings.ReminderHost;
        return host.TrimEnd('/') + "/guardian";
    }
}
