using Skarvel;
using Skarvel.Engine;

// A fault on another thread would end the process with a signal; log it and end with the fault code instead.
AppDomain.CurrentDomain.UnhandledException += (_, e) =>
{
    Log.Error($"unhandled fault: {e.ExceptionObject}");
    Log.CloseFile();
    Environment.Exit(LaunchOptions.ExitFault);
};
TaskScheduler.UnobservedTaskException += (_, e) => { Log.Error($"unobserved task fault: {e.Exception}"); e.SetObserved(); };

LaunchOptions options;
try
{
    options = LaunchOptions.Parse(args);
}
catch (UsageException e)
{
    Console.Error.WriteLine($"skarvel: {e.Message} (see --help)");
    return LaunchOptions.ExitUsage;
}

if (options.Help)
{
    Console.Write(LaunchOptions.Usage());
    return LaunchOptions.ExitOk;
}

try
{
    return GameHost.Run(options, Backends.Create);
}
catch (Exception e)
{
    Log.Error($"unhandled fault: {e}");
    Console.Error.WriteLine($"skarvel: stopped by a fault: {e.GetType().Name}: {e.Message.Split('\n')[0]}");
    return LaunchOptions.ExitFault;
}
