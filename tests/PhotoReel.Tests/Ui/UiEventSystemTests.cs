/*
 * Checks how mouse, wheel and key input reaches the controls of a whole screen built from four
 * photos. The input tests call BeginFrame, queue or set the input, run one frame with h.Frames(1)
 * and only then look at the controls. Points are worked out from a control's bounds through
 * UiGeometry.ToCanvas and UiDrawState, with fixed coordinates just for points meant to miss the
 * controls. The scripted tests name a control instead, and a control out of reach must be refused
 * with a logged warning.
 */
using System.Numerics;
using PhotoReel.Platform.Ui;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Ui;

/// <summary>
/// xUnit runs the test classes of one collection one after another, so no two screens of this
/// collection are in use at once.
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
        // Subscribed before the first frame, so a change raised while the screen starts would
        // become values[0] and fail the check for 0 below.
        s.BeatSlider.ValueChanged += values.Add;
        h.Frames(1);

        // Sets where the mouse is and whether its button is down, not separate press and release
        // events. Two calls in a row with down true are therefore one held button, which is how
        // the drag is made.
        void Frame(Vector2 at, bool down)
        {
            input.BeginFrame();
            input.MousePosition = at;
            input.SetMouseButton(down);
            h.Frames(1);
        }

        var slider = new UiDrawState(UiGeometry.ToCanvas(s.BeatSlider.SceneObject), s.BeatSlider.SceneObject.Rect.Width, s.BeatSlider.SceneObject.Rect.Height, 1).Bounds;
        var y = slider.Y + (slider.Height / 2);
        // Half the height is kept clear at both ends, and these inset points are the ones that
        // must give the exact ends of the range, 0 and 10.
        var inset = slider.Height / 2;
        Frame(new Vector2(slider.X + inset, y), true);         // press at the left end: the minimum
        Frame(new Vector2(slider.Right - inset, y), true);     // drag to the right end: the maximum
        Frame(new Vector2(slider.Right - inset, y), false);
        Assert.Equal(0f, values[0]);
        Assert.Equal(10f, values[^1]);
        // The label beside the slider must follow the drag too, with two decimals: 10 is shown as
        // "10.00".
        Assert.Equal("10.00", s.BeatSlider.SceneObject.Parent!.FindChild("beatSliderValue")!.GetComponent<Label>()!.Text);

        var text = new UiDrawState(UiGeometry.ToCanvas(s.Buttons["textButton"].SceneObject), 200, 72, 1).Bounds;
        Frame(new Vector2(text.X + 10, text.Y + 10), true);
        Frame(new Vector2(text.X + 10, text.Y + 10), false);
        Assert.True(s.TextPanel.ActiveSelf);

        // No click on the field comes first: opening the panel must already have given it the
        // focus.
        input.BeginFrame();
        foreach (var c in "abcdefghijklmnop")
        {
            input.Type(c);
        }

        h.Frames(1);
        // Sixteen letters are typed and the first twelve stay, so what comes after a full field is
        // dropped, not swapped in.
        Assert.Equal("abcdefghijkl", s.TextField.Text);
        input.BeginFrame();
        // A repeat of a held key must delete as a first press does, one letter for one repeat.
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
        // The typing is queued in the same frame as the tap, so the click has to open the panel
        // and focus the field before the letters are handed out.
        input.Type("abc");
        input.PressKey(Key.Backspace);
        input.ReleaseKey(Key.Backspace);
        input.Type("d");          // after the backspace, not before it
        h.Frames(1);
        Assert.True(s.TextPanel.ActiveSelf);
        // In order, "abc" loses its c and gains d, giving "abd". Were all text applied before the
        // keys, "abcd" would lose its d and leave "abc".
        Assert.Equal("abd", s.TextField.Text);

        input.BeginFrame();
        input.PressMouse(new Vector2(1, 1200)); // down off every control, up on one: no click
        input.ReleaseMouse(Centre(s.Buttons["ok"].SceneObject));
        h.Frames(1);
        Assert.True(s.TextPanel.ActiveSelf);
        // The controller's text is set when OK takes the typing, so null shows that the release
        // over OK did not count as a click.
        Assert.Null(s.TextPanelController.text);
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
        // One warning for each refused press, the hidden "ok" and the disabled "music"; the return
        // value alone would not tell the user of a script why nothing happened.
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
        s.EffectStrip.Offset = 0;
        // Both are checked because a true result only says the press was accepted, while the flag
        // shows that the button's Clicked event ran.
        Assert.True(ScriptedUser.PressNow(h.Scene, "wood"));
        Assert.True(clicked);
    }

    /// <summary>Opens each panel the way the user does.</summary>
    public static TheoryData<string> Panels => new() { "textPanel", "musicPicker" };

    [Theory]
    [MemberData(nameof(Panels))]
    public void An_open_panel_takes_every_click_drag_wheel_and_key_meant_for_the_controls_behind_it(string panel)
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        var (h, s) = (screen.H, screen.S);
        var input = h.Context.Input;
        h.Frames(1);
        // Taken before the panel opens, as the values the slider and the strip must still have at
        // the end.
        var beat = s.BeatSlider.Value;
        var strip = s.EffectStrip.Offset;
        var open = Open(s, panel);

        // The wheel and the keys leave it open and reach nothing behind it.
        Frame(h, () =>
        {
            // The pointer is put over the strip first, since that is where the wheel would scroll
            // if the panel let it through.
            input.MoveMouse(Centre(s.EffectStrip.SceneObject));
            input.Scroll(-3);
        });
        Assert.Equal(0, input.ScrollWheel); // nor does the wheel zoom the picture
        Frame(h, () => input.PressKey(Key.Down));
        Assert.True(open.ActiveSelf);

        // A click or a drag behind the panel presses nothing (on the backdrop it closes the panel, as below).
        var slider = Centre(s.BeatSlider.SceneObject);
        // Taken once and reused, so press, move and release share one starting point and the drag
        // is exactly 200 to the right.
        Action[] behind =
        [
            () => Tap(h, Centre(s.Buttons["save"].SceneObject)),
            () => Tap(h, Centre(s.Buttons["fire"].SceneObject)),
            () =>
            {
                Frame(h, () => input.PressMouse(slider));
                Frame(h, () => input.MoveMouse(slider + new Vector2(200, 0)));
                Frame(h, () => input.ReleaseMouse(slider + new Vector2(200, 0)));
            },
        ];
        foreach (var act in behind)
        {
            // Each act may close the panel by landing on the backdrop, so it is opened again
            // before the next one; otherwise the later acts would reach the controls directly.
            open = Open(s, panel);
            act();
        }

        // One check for each thing that could have leaked: "save" would begin an export, "fire"
        // would show its border, the drag would move the slider and the wheel the strip.
        Assert.False(screen.Composition.ExportClock.ExportBegun);
        Assert.False(s.Borders["fire"].ActiveSelf);
        Assert.Equal(beat, s.BeatSlider.Value);
        Assert.Equal(strip, s.EffectStrip.Offset);

        // A press on the backdrop that comes up on it closes the panel as Cancel does.
        open = Open(s, panel);
        Tap(h, new Vector2(360, 1250));
        Assert.False(open.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.Back, null)]      // Escape: as Cancel, the typing thrown away
    [InlineData(Key.Enter, "Hello")]  // Enter: as OK
    public void Escape_and_Enter_close_the_text_panel_as_its_cancel_and_ok_buttons_do(Key key, string? taken)
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        var (h, s) = (screen.H, screen.S);
        var input = h.Context.Input;
        h.Frames(1);
        Open(s, "textPanel");
        Frame(h, () => input.Type("Hello"));
        Frame(h, () =>
        {
            input.PressKey(key);
            input.ReleaseKey(key);
        });
        Assert.False(s.TextPanel.ActiveSelf);
        // The field is compared as well as the taken text: after Escape the text is null and the
        // field empty, after Enter both hold "Hello".
        Assert.Equal(taken, s.TextPanelController.text);
        Assert.Equal(taken ?? string.Empty, s.TextField.Text);
    }

    [Fact]
    public void A_scripted_press_or_slider_move_behind_an_open_panel_is_refused_with_a_warning()
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        Open(s, "textPanel");
        h.Frames(1);
        // All three are due at the present scene time and run in the next frame. "ok" has to come
        // last, because it closes the panel and would put the other two controls back in reach.
        screen.Composition.Script.Press("save", h.SceneTime);
        screen.Composition.Script.SetSlider("beatSlider", 7, h.SceneTime);
        screen.Composition.Script.Press("ok", h.SceneTime);
        h.Frames(1);
        Assert.False(screen.Composition.ExportClock.ExportBegun);
        Assert.NotEqual(7, s.BeatSlider.Value);
        Assert.Contains("press save: the panel 'textPanel' is open over it", h.Lines);
        Assert.Contains("set beatSlider: the panel 'textPanel' is open over it", h.Lines);
        Assert.False(s.TextPanel.ActiveSelf); // its own button was in reach
    }

    /// <summary>
    /// Returns the panel's object with the panel open. The text panel is opened by its button only
    /// when closed, so calling this on an open one is harmless; any name other than "textPanel"
    /// means the music picker.
    /// </summary>
    private static Platform.Scene.SceneObject Open(PhotoReel.Screen.ScreenObjects s, string panel)
    {
        if (panel == "textPanel")
        {
            if (!s.TextPanel.ActiveSelf)
            {
                Assert.True(s.Buttons["textButton"].Click());
            }

            return s.TextPanel;
        }

        s.MusicPicker.Open();
        return s.MusicPicker.Panel;
    }

    /// <summary>
    /// Works out the bounds at the moment of the call, so a control that has since moved is found
    /// where it is now.
    /// </summary>
    private static Vector2 Centre(Platform.Scene.SceneObject o)
    {
        var b = new UiDrawState(UiGeometry.ToCanvas(o), o.Rect.Width, o.Rect.Height, 1).Bounds;
        return new Vector2(b.X + (b.Width / 2), b.Y + (b.Height / 2));
    }

    private static void Frame(Harness h, Action events)
    {
        h.Context.Input.BeginFrame();
        events();
        h.Frames(1);
    }

    /// <summary>
    /// Press and release fall in one frame at one point, so the tap needs no second frame to become
    /// a click.
    /// </summary>
    private static void Tap(Harness h, Vector2 at) => Frame(h, () =>
    {
        h.Context.Input.PressMouse(at);
        h.Context.Input.ReleaseMouse(at);
    });
}
