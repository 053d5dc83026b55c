namespace PhotoReel.Tests.Support;

/// <summary>
/// On a test class or a collection definition whose tests together take long (whole videos
/// made one after another): its collection is started first, so the suite does not end waiting
/// on one begun late. See <see cref="LongRunningFirst"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongRunningAttribute : Attribute
{
}
