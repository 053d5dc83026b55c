using PhotoReel.Platform.Scene;

namespace PhotoReel.HostLink;

/// <summary>The on-screen way back: tells the host's main screen, then quits.</summary>
public class BackButtonHandler : Behaviour
{
    public void BackButtonPressed() => OpenMainActivity();

    public void OpenMainActivity()
    {
        HostBridge.Call(Context, "openMainActivity", "BackButton");
        Context.Host.Quit();
    }
}
