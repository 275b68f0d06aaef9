/*
 * Loads the settings and runs the desktop program; exit code 2 means rejected settings, 1 an
 * unexpected exception, and otherwise the code is Run's own.
 */
using Microsoft.Extensions.Logging;
using Town.Desktop;
using Town.Engine.Raylib;

NativeHeap.LimitArenas();

var options = DesktopSettingsLoader.Load(args, Environment.GetEnvironmentVariables(), null, out var error);
if (options is null)
{
    Console.Error.WriteLine(error);
    return 2;
}

using var loggers = DesktopLogging.Create(options.LogLevel);
var log = loggers.CreateLogger("Town");
try
{
    return new DesktopApp(options, loggers).Run();
}
catch (Exception e)
{
    log.LogCritical(e, "The program stopped on an unexpected error.");
    return 1;
}
