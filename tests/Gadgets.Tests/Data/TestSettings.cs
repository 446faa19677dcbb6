using Gadgets.Platform;

namespace Gadgets.Tests.Data;

/// <summary>The settings file shipped with the build, read without environment overrides.</summary>
static class TestSettings
{
    public static GadgetSettings Shipped() => GadgetSettings.Load(null, new Dictionary<string, string?>());
}
