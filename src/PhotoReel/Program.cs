/*
 * Passes the arguments and console writers to AppLauncher; its result is the exit code.
 */
using PhotoReel.Launcher;

return AppLauncher.Run(args, Console.Out, Console.Error);
