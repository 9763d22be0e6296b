using Vellmark.Launcher;

// First, so that the start-up's first code warms up on other cores while this one sets up.
HotUpdateWarmUp.Start();
return LauncherApp.Run(args, Console.Out, Console.Error, keepJitProfile: true);
