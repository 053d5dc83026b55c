/*
 * Runs the launcher on the console's streams; its result becomes the exit code.
 */
using PhotoReel.Launcher;
using PhotoReel.Platform.Graphics;

NativeHeap.GiveBackLargeBlocks();
return AppLauncher.Run(args, Console.Out, Console.Error);
