/*
 * Parses the command line, answers help or a picture check at once, and otherwise hands over to
 * DesktopApp, whose result becomes the exit code.
 */
using System.Diagnostics;
using Pimbarello.Desktop;
using Pimbarello.Desktop.Screens;

// Started before parsing, so the start-up timings include it.
var sinceLaunch = Stopwatch.StartNew();
LaunchOptions options;
try
{
    options = LaunchOptions.Parse(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    // 2 marks refused options, distinct from 1 for a failed picture check.
    return 2;
}

if (options.ShowHelp)
{
    Console.Out.Write(LaunchOptions.Table().Help(LaunchOptions.USAGE));
    return 0;
}

if (options.PngsToCheck.Count > 0)
    return PictureCheck.CheckFiles(options.PngsToCheck, Console.Out) == 0 ? 0 : 1;

return new DesktopApp(options, args, new StartupTimings(sinceLaunch)).Run();
