/*
 * Process exit statuses; LaunchHelp.Text repeats the numbers as literal text, so change both
 * together.
 */
namespace PhotoReel.Launcher;

public static class ExitCodes
{
    public const int Normal = 0;
    public const int Unexpected = 1;
    public const int BadCommandLine = 2;
    public const int ExportNotHandedOn = 3;
    public const int MissingRequirement = 4;
}
