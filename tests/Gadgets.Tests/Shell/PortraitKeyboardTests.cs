using Gadgets.Platform;
using Gadgets.Tests.Kit;

namespace Gadgets.Tests.Shell;

// The keyboard's ways through these screens (Tab, the arrows, Enter, Escape, the gadgets' own keys), each test of
// them run again in a portrait window at its reference size: the screens start after the window has its shape.

public class CodeBreakerKeysInPortraitTests : CodeBreakerKeysTests
{
    public CodeBreakerKeysInPortraitTests() => (Screen.Width, Screen.Height) = (1080, 1920);
}

public class BiometricScannerInPortraitTests : BiometricScannerTests
{
    public BiometricScannerInPortraitTests() => (Screen.Width, Screen.Height) = (1080, 1920);
}

public class ParentalGateOnScreenInPortraitTests : Widgets.ParentalGateOnScreenTests
{
    public ParentalGateOnScreenInPortraitTests() => (Screen.Width, Screen.Height) = (1080, 1920);
}

public class FeatureSwitchInPortraitTests : FeatureSwitchTests
{
    public FeatureSwitchInPortraitTests() => (Screen.Width, Screen.Height) = (1080, 1920);
}
