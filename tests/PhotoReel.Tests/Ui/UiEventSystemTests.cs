/*
 * Feeds simulated mouse and keyboard input to a complete screen and checks which controls react.
 * Input set between BeginFrame and h.Frames(1) is handled by that frame, so a gesture is written
 * as BeginFrame, the input, then one frame. The later tests press controls by name through
 * ScriptedUser.PressNow, whose result tells whether the press took effect.
 */
using System.Numerics;
using PhotoReel.Platform.Ui;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Ui;

/// <summary>
/// xUnit runs the classes of one named collection one after another, so tests that share the
/// "Screen" collection do not overlap.
/// </summary>
[Collection("Screen")]
public sealed class UiEventSystemTests
{
    [Fact]
    public void Mouse_clicks_a_button_drags_a_slider_and_types_into_the_focused_field()
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        var (h, s) = (screen.H, screen.S);
        var input = h.Context.Input;
        var values = new List<float>();
        s.BeatSlider.ValueChanged += values.Add;
        h.Frames(1);

        // Sets the button's state, not an event: a press or release is the difference between two
        // successive calls. Calls with true, true, false therefore make a press, a drag and a
        // release.
        void Frame(Vector2 at, bool down)
        {
            input.BeginFrame();
            input.MousePosition = at;
            input.SetMouseButton(down);
            h.Frames(1);
        }

        var slider = new UiDrawState(UiGeometry.ToCanvas(s.BeatSlider.SceneObject), s.BeatSlider.SceneObject.Rect.Width, s.BeatSlider.SceneObject.Rect.Height, 1).Bounds;
        var y = slider.Y + (slider.Height / 2);
        // The pointer stays half the slider's height inside each edge; the asserts expect the ends
        // of the range, 0 and 10, at those two points.
        var inset = slider.Height / 2;
        Frame(new Vector2(slider.X + inset, y), true);         // press at the left end: the minimum
        Frame(new Vector2(slider.Right - inset, y), true);     // drag to the right end: the maximum
        Frame(new Vector2(slider.Right - inset, y), false);
        // The first value raised must already be the minimum, so the press alone has to move the
        // slider, before any drag. The last one is where the drag ended.
        Assert.Equal(0f, values[0]);
        Assert.Equal(10f, values[^1]);
        Assert.Equal("10.00", s.BeatSlider.SceneObject.Parent!.FindChild("beatSliderValue")!.GetComponent<Label>()!.Text);

        var text = new UiDrawState(UiGeometry.ToCanvas(s.Buttons["textButton"].SceneObject), 200, 72, 1).Bounds;
        Frame(new Vector2(text.X + 10, text.Y + 10), true);
        Frame(new Vector2(text.X + 10, text.Y + 10), false);
        Assert.True(s.TextPanel.ActiveSelf);

        // No click on the field comes first, so the letters arrive only if opening the panel gave
        // it the focus. Sixteen are typed in one frame and the first twelve, a to l, stay.
        input.BeginFrame();
        foreach (var c in "abcdefghijklmnop")
        {
            input.Type(c);
        }

        h.Frames(1);
        Assert.Equal("abcdefghijkl", s.TextField.Text);
        input.BeginFrame();
        input.RepeatKey(Key.Backspace);
        h.Frames(1);
        Assert.Equal("abcdefghijk", s.TextField.Text);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_click_and_keys_apply_in_the_order_they_came()
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        var (h, s) = (screen.H, screen.S);
        var input = h.Context.Input;
        h.Frames(1);
        var text = new UiDrawState(UiGeometry.ToCanvas(s.Buttons["textButton"].SceneObject), 200, 72, 1).Bounds;
        var at = new Vector2(text.X + 10, text.Y + 10);

        input.BeginFrame();
        input.PressMouse(at);
        input.ReleaseMouse(at);   // a tap: both edges before the next frame
        input.Type("abc");
        input.PressKey(Key.Backspace);
        input.ReleaseKey(Key.Backspace);
        input.Type("d");          // after the backspace, not before it
        h.Frames(1);
        // The click has to open the panel before the keys of the same frame are handled, or they
        // would have no field to go to. In order, "abc" loses its c and gains d, giving "abd";
        // handling all text before the keys would give "abc".
        Assert.True(s.TextPanel.ActiveSelf);
        Assert.Equal("abd", s.TextField.Text);

        input.BeginFrame();
        input.PressMouse(new Vector2(1, 1200)); // down off every control, up on one: no click
        input.ReleaseMouse(at);
        h.Frames(1);
        Assert.True(s.TextPanel.ActiveSelf);
    }

    [Fact]
    public void Pressing_an_inactive_or_disabled_control_does_nothing_but_warn()
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        Assert.False(ScriptedUser.PressNow(h.Scene, "ok")); // inside the closed text panel
        s.Buttons["music"].Interactable = false;
        Assert.False(ScriptedUser.PressNow(h.Scene, "music"));
        // The two refusals, one for an inactive control and one for a disabled one, must together
        // leave two warnings, and neither may lead to a bridge call.
        Assert.Equal(2, h.Entries.Count(e => e.Level == Platform.Scene.LogLevel.Warning && e.Text.StartsWith("press ", StringComparison.Ordinal)));
        Assert.Empty(h.Bridge.Calls);
    }

    [Fact]
    public void A_press_reaches_an_effect_button_wherever_the_strip_is_scrolled()
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        var clicked = false;
        s.Buttons["wood"].Clicked += () => clicked = true;
        // The strip is moved with no frame run before the press, so PressNow has to work from the
        // new offset. The flag shows that the handler ran, beyond the returned true.
        s.EffectStrip.Offset = 0;
        Assert.True(ScriptedUser.PressNow(h.Scene, "wood"));
        Assert.True(clicked);
    }
}
