using PhotoReel.Platform.Scene;

namespace PhotoReel.HostLink;

/// <summary>Static calls into the host's bridge class, each announced in the log right before it is made.</summary>
public static class HostBridge
{
    public const string ClassName = "zarvelo.AndroidBridge";

    public static void Call(SceneContext context, string method, string argument)
    {
        ArgumentNullException.ThrowIfNull(context);
        var activity = context.Host.CurrentActivity;
        var bridge = context.Host.FindClass(ClassName);
        context.Log.Write("ZezadavedSelectActivity class not null");
        bridge.CallStatic(method, activity, argument);
    }
}
