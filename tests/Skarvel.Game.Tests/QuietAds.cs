using System.Runtime.CompilerServices;

namespace Skarvel.Game.Tests;

internal static class QuietAds
{
    // Screens of other tests are driven without ads getting in the way: the local network finds none unless a
    // test's own settings ask for them.
    [ModuleInitializer]
    internal static void Init() => ServiceSettings.Defaults = new ServiceSettings { AdFill = 0, AdDelaySeconds = 0 };
}
