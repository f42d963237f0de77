using Orvane.Desktop;

return CommandLine.Build(DesktopApp.Run).Parse(args).Invoke();
