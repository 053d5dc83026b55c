/*
 * Tells which platform the host runs on; an unset value reads as Desktop.
 */
namespace PhotoReel.Platform.Host;

public enum RuntimePlatform
{
    Desktop,
    Android,
}
