using Skarvel.Engine;
using Skarvel.Engine.Raylib;

namespace Skarvel;

/// <summary>Picks the backend the options ask for: the null one for --headless, a raylib window otherwise.</summary>
public static class Backends
{
    public static IPlatform Create(LaunchOptions options) =>
        options.Headless ? new NullPlatform() : new RaylibPlatform(new WindowOptions { Title = "Skarvel" });
}
