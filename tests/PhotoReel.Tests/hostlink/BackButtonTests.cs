/*
 * Presses the back control on a headless scene and checks that the host gets one call and the quit
 * request follows, after a first frame has let the component start.
 */
using PhotoReel.HostLink;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.HostLink;

[Collection("Screen")]
public sealed class BackButtonTests
{
    [Fact]
    public void Back_control_tells_the_host_back_button_then_quits()
    {
        using var h = new Harness(Harness.Extras(Harness.Photos(4)));
        var back = h.Scene.CreateObject("back").AddComponent(new BackButtonHandler());
        h.Frames(1);
        back.BackButtonPressed();
        Assert.Equal(("openMainActivity", "BackButton"), Assert.Single(h.Bridge.Calls));
        Assert.Equal("ZezadavedSelectActivity class not null", h.Lines[^1]);
        Assert.True(h.Host.QuitRequested);
    }
}
