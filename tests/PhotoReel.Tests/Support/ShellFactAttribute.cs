namespace PhotoReel.Tests.Support;

/// <summary>A test that stands a shell script in for a tool: skipped where there is no Unix shell.</summary>
public sealed class ShellFactAttribute : FactAttribute
{
    public ShellFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "stands a shell script in for a tool: Unix only";
        }
    }
}
