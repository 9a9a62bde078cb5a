using Skarvel.Engine;

namespace Skarvel;

/// <summary>Picks the backend the options ask for.</summary>
public static class Backends
{
    public static IPlatform Create(LaunchOptions options)
    {
        if (options.Headless) return new NullPlatform();
        throw new NotSupportedException("the window backend is not built yet; use --headless");
    }
}
