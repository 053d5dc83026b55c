/*
 * Checks that EditOnScreen.Read and EditOnScreen.Apply agree with the real controls. One way, a
 * table of scripted user actions is played on a new screen and the choices read back are compared
 * with the opening ones plus the expected change. The other way, choices are applied before the
 * first frame and both the reading and the visible controls are checked. Choices are compared
 * whole, so a control that also disturbs some other value fails its test.
 */
using PhotoReel.Edit;
using PhotoReel.Music;
using PhotoReel.Slides;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Edit;

/// <summary>
/// Every control that changes the edit is seen by the one reading of the screen's choices, and an
/// edit laid onto a new screen before its first frame is what that screen shows and reads back.
/// </summary>
[Collection("Screen")]
public sealed class EditOnScreenTests
{
    /// <summary>
    /// A new document's choices, which a new screen must also read back before anything is touched;
    /// each expected result is this value with one change.
    /// </summary>
    private static readonly EditChoices Opened = new EditDocument().Choices;

    /// <summary>What the user does (scripted as the controls would be used, from 0.5 s on) and what the edit then holds.</summary>
    private static readonly Dictionary<string, (Action<ScreenHarness> Act, Func<EditChoices, EditChoices> Expected)> Controls = new()
    {
        ["an effect"] = (h => h.Composition.Script.Press("fire", 0.5), c => c with { Effect = "fire" }),
        ["an effect, then none"] = (h => { h.Composition.Script.Press("fire", 0.5); h.Composition.Script.Press("none", 0.6); }, c => c),
        ["the text panel's OK"] = (h =>
        {
            // The times order the steps: the panel must be open before the text is typed, and the
            // text typed before OK takes it.
            h.Composition.Script.Press("textButton", 0.5);
            h.Composition.Script.TypeText("Hi there", 0.6);
            h.Composition.Script.Press("ok", 0.7);
        }, c => c with { Text = "Hi there" }),
        ["text typed but cancelled"] = (h =>
        {
            // Expects the opening choices unchanged, so what is typed in the field must not count
            // as part of the edit until OK.
            h.Composition.Script.Press("textButton", 0.5);
            h.Composition.Script.TypeText("Hi", 0.6);
            h.Composition.Script.Press("cancel", 0.7);
        }, c => c),
        ["the Beat slider"] = (h => h.Composition.Script.SetSlider("beatSlider", 6.5f, 0.5), c => c with { BeatSlider = 6.5f }),
        ["the Particles slider"] = (h => h.Composition.Script.SetSlider("particleSlider", 2.5f, 0.5), c => c with { ParticleSlider = 2.5f }),
        ["Fill/Fit"] = (h => h.Composition.Script.Press("framing", 0.5), c => c with { Framing = SlideFraming.Fit }),
        ["Beat cuts"] = (h => h.Composition.Script.Press("beatSync", 0.5), c => c with { BeatCuts = true }),
        ["the wheel over the picture"] = (h => h.Composition.Script.At(0.5, scene => scene.Context.Input.Scroll(1)), c => c with { Zoom = 4.5f }),
        ["the size chosen while the video renders"] = (h =>
        {
            // The size is pressed after "save" has started the export, and must still be kept in
            // the edit.
            h.Composition.Script.Press("save", 0.5);
            h.Composition.Script.Press("sizeFullHd", 0.8);
        }, c => c with { Size = (1080, 1920) }),
    };

    /// <summary>
    /// The theory gets only the name and looks the actions up itself, so a new entry in the table
    /// is a new test case with a readable name.
    /// </summary>
    public static TheoryData<string> ControlNames => new(Controls.Keys);

    [Theory]
    [MemberData(nameof(ControlNames))]
    public void Each_control_that_changes_the_video_changes_the_edit_read_from_the_screen(string control)
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        var (act, expected) = Controls[control];
        screen.H.Frames(1);
        // Checked before acting, so a wrong starting value is not mistaken for the control's
        // doing.
        Assert.Equal(Opened, EditOnScreen.Read(screen.S, Opened, null));
        act(screen);
        // Enough frames are needed to carry scene time past 0.8, the latest moment used in the
        // table; a later action would need more.
        screen.H.Frames(90);
        Assert.Equal(expected(Opened), EditOnScreen.Read(screen.S, Opened, null));
    }

    [Fact]
    public void The_music_start_moved_on_the_strip_is_in_the_edit()
    {
        using var dir = new TempFolder();
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        screen.H.Frames(1);
        screen.S.Audio.GetAudioClip(Tracks.Tone(dir, "t.wav", 60) + "?offline");
        // Each poll also runs a frame, so the screen keeps going while the analysis is awaited.
        // The strip is stepped only once a result is there.
        Assert.True(SpinWait.SpinUntil(() => { screen.H.Frames(1); return screen.S.TrackAnalysis.Last is not null; }, Patience.Seconds(20)), "the track was not analysed");
        screen.S.MusicSpanStrip.strip!.Step(1);
        var read = EditOnScreen.Read(screen.S, Opened, null);
        Assert.Equal(MusicStartMode.Seconds, read.MusicStart.Mode);
        // Compared with the span's own start and not a fixed number, so the test does not depend
        // on how far one step goes.
        Assert.Equal(screen.S.MusicSpan.StartSeconds, read.MusicStart.Seconds);
    }

    [Fact]
    public void An_edit_laid_on_before_the_first_frame_is_what_the_screen_shows_and_reads_back()
    {
        using var screen = new ScreenHarness(Harness.Extras(Harness.Photos(4)));
        var s = screen.S;
        var edit = Opened with
        {
            Effect = "sepia",
            Text = "Lisbon",
            BeatSlider = 7.25f,
            ParticleSlider = 0.5f,
            Framing = SlideFraming.Fit,
            BeatCuts = false,
            Zoom = 6.5f,
            MusicStart = new MusicStart(MusicStartMode.Seconds, 12),
        };
        // Must come before any frame has run: the point is that the first frames do not put the
        // opening values back over the applied ones.
        EditOnScreen.Apply(edit, s);
        screen.H.Frames(2);
        Assert.Equal(edit, EditOnScreen.Read(s, Opened, null));
        Assert.NotNull(Platform.Effects.ImageEffect.Find(s.Picture, "sepia"));
        Assert.True(s.Borders["sepia"].ActiveSelf);
        // Showing the new border is not enough; the one for "none" must go out as well, or two
        // effects would look chosen.
        Assert.False(s.Borders["none"].ActiveSelf);
        Assert.Equal("Lisbon", s.OverlayText.Text);
        Assert.Equal("Lisbon", s.TextField.Text);
        Assert.Equal("7.25", s.BeatSlider.SceneObject.Parent!.FindChild("beatSliderValue")!.GetComponent<Platform.Ui.Label>()!.Text);
        // The camera itself is checked, since a zoom that is only remembered would read back
        // correctly and leave the picture unchanged.
        Assert.Equal(6.5f, s.ZoomCamera.OrthographicSize);
        Assert.Equal("off", s.Buttons["beatSync"].SceneObject.FindChild("state")!.GetComponent<Platform.Ui.Label>()!.Text);
    }
}
