using Vellmark.Launcher;

return LauncherApp.Run(args, Console.Out, Console.Error);
