using Xunit;

namespace PhotoReel.Tests.Recording;

/// <summary>A fact that needs to mount a tmpfs; skipped when not running as root.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!TmpfsMount.Available)
        {
            Skip = "needs root to mount a tmpfs";
        }
    }
}
