/*
 * Prepares the process, then returns the parsed command line's exit code.
 */
using Orvane.Desktop;
using Orvane.Desktop.Startup;

ProcessStart.Prepare(args);
return CommandLine.Build(DesktopApp.Run).Parse(args).Invoke();
