/*
 * Assembles the whole scene in two passes that share one ScreenObjects, s. The Build methods
 * create the theme layer, the editing panel and the overlay and store objects, slots and buttons
 * in s; the Wire methods then read s back, add controllers and connect clicks and events. A later
 * step takes what an earlier one stored, so the calls in Build form a dependency chain. Links that
 * point forward, such as the back control to s.Guard, sit in lambdas that read s only when they
 * run. Buttons, borders and transition objects are looked up by string key, so a key must match
 * where it is stored and where it is read.
 */
using System.Numerics;
using PhotoReel.Export;
using PhotoReel.Effects;
using PhotoReel.HostLink;
using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;
using PhotoReel.Music;
using PhotoReel.Platform.Audio;
using PhotoReel.Slides;
using PhotoReel.Text;
using PhotoReel.Themes;

namespace PhotoReel.Screen;

/// <summary>
/// Builds the screen in one place: which scene objects exist, what they carry, how they are wired
/// and where they sit. The frame is 720 x 1280: the picture's preview at the top, the editing
/// panel below it, the back control in the corner, overlays (text panel, rendering screen) on top.
/// </summary>
public static class ScreenBuilder
{
    /// <summary>
    /// The order carries the wiring: WireThemes needs the Images that WireSlides makes,
    /// WireBeatCuts needs the TransitionBeats from WireThemes, and the music strip needs the
    /// TrackAnalysis and MusicSpan from WireMusic. A step moved above its source would find nothing
    /// in s yet.
    /// </summary>
    public static ScreenObjects Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var s = new ScreenObjects();
        var root = scene.CreateObject("screen");
        root.Rect = new RectLayout(0, 0, Style.FrameWidth, Style.FrameHeight);

        var cameraObject = scene.CreateObject("mainCamera", root);
        s.MainCamera = cameraObject.AddComponent(new Camera());
        cameraObject.AddComponent(new CameraResolution());
        var uiCameraObject = scene.CreateObject("uiCamera", root);
        // Culls to the theme layer alone; WireExport hands this camera to RecordingController, so
        // an object has to be on that layer to be seen by it.
        s.UiCamera = uiCameraObject.AddComponent(new Camera { CullingMask = Layers.Theme });
        var zoomCameraObject = scene.CreateObject("zoomCamera", root);
        s.ZoomCamera = zoomCameraObject.AddComponent(new Camera { OrthographicSize = 5f, CullingMask = Layers.Theme });

        // These three run first because the wiring below reads their slots, panels and buttons.
        // Their canvases take sort orders 0, 1 and 2, and the message line's canvas takes 3, which
        // keeps a failure text above the rest.
        BuildThemeLayer(scene, root, s);
        BuildBottomPanel(scene, root, s);
        BuildOverlay(scene, root, s);
        s.MusicPicker = MusicPicker.Build(scene, s.OverlayCanvas.SceneObject, scene.Context.Host);
        s.Message = MessageLine.Build(scene, root);
        scene.Context.SetService(s.Message);

        var data = scene.CreateObject("data", root);
        s.Data = data.AddComponent(new DataController { themeUiCanvas = s.ThemeCanvas, bottomUiCanvas = s.BottomCanvas });
        WireSlides(s);
        WireThemes(scene, root, s);
        WireBeatCuts(scene, s);
        WireText(scene, root, s);
        WireMusic(scene, root, s);
        s.MusicSpanStrip = MusicSpanStripBuilder.Build(scene, s);
        WireExport(scene, root, s);
        WireEffects(s);
        RestoreOfferControls.Build(scene, s);
        VisualsBuilder.Build(scene, s);
        return s;
    }

    /// <summary>
    /// Puts the slides, decorations, overlay text, watermark and splash under one object, so
    /// PlacePreview can move and scale them together through a single transform. The controllers
    /// for the pictures are added later, by WireSlides and WireEffects.
    /// </summary>
    private static void BuildThemeLayer(Scene scene, SceneObject root, ScreenObjects s)
    {
        var themeUi = scene.CreateObject("themeUi", root);
        themeUi.Layer = Layers.Theme;
        themeUi.Rect = new RectLayout(0, 0, Style.FrameWidth, Style.FrameHeight);
        // Poses the layer as the preview straight away, so its place does not depend on the
        // animation having run.
        PlacePreview(themeUi, 0f);
        s.ThemeUi = themeUi;
        s.ThemeCanvas = themeUi.AddComponent(new Canvas { SortOrder = 0 });
        themeUi.AddComponent(new CanvasScaler());
        // Turns the player's time into a pose between 0 and 1 over half a unit: a time of 0.25
        // gives 0.5, halfway to the full frame, and from 0.5 onwards the clamp holds the full
        // frame.
        s.ThemeAnimation = themeUi.AddComponent(new AnimationPlayer { Animation = (o, t) => PlacePreview(o, Math.Clamp(t / 0.5f, 0f, 1f)) });

        var full = new RectLayout(0, 0, Style.FrameWidth, Style.FrameHeight);
        var picture = scene.CreateObject("images", themeUi);
        picture.Rect = full;
        s.Picture = picture;

        var status = scene.CreateObject("statusSet", picture);
        status.Rect = full;
        // The one slot made without a transition effect. It stays out of the slot arrays, because
        // Masks.SetStyle expects the effect on each slot it is given.
        s.ImageStatus = Slot(scene, status, "imageStatus", full, withTransition: false);
        s.ImageStatus.SetActive(false);

        BuildSlideSet(scene, picture, "fadeSet", "imageFade", s.FadeSlots, full);
        BuildSlideSet(scene, picture, "cutOffSet", "imageCutOff", s.CutOffSlots, full);
        BuildSlideSet(scene, picture, "dissolveSet", "imageDissolve", s.DissolveSlots, full);

        var transitions = scene.CreateObject("transitions", themeUi);
        foreach (var theme in ThemeTable.All)
        {
            // Stored under the theme's name and left inactive; WireThemes uses the same key to
            // give the object to ThemeController and to put the theme's animator on it.
            s.TransitionObjects[theme.Name] = scene.CreateObject(theme.Name, transitions, active: false);
        }

        s.Decorations = scene.CreateObject("decorations", themeUi);
        s.Decorations.Rect = full;

        var particleText = scene.CreateObject("particleText", themeUi);
        particleText.Rect = new RectLayout(0, 930, Style.FrameWidth, 160);
        s.ParticleTextObject = particleText;
        var textChild = scene.CreateObject("Text", particleText);
        textChild.Rect = new RectLayout(20, 0, Style.FrameWidth - 40, 160);
        s.OverlayText = textChild.AddComponent(new Label { Text = string.Empty, FontSize = 92, Weight = FontWeight.Bold, Color = Color.White, Outline = 4 });

        // Starts hidden and is handed to SavingController in WireExport. In the 720 x 1280 frame
        // it spans 420 to 700 across and 1210 to 1260 down, leaving 20 free at the right and at
        // the bottom.
        s.WaterMark = scene.CreateObject("waterMark", themeUi, active: false);
        s.WaterMark.Rect = new RectLayout(Style.FrameWidth - 300, Style.FrameHeight - 70, 280, 50);
        s.WaterMark.AddComponent(new Label { Text = "Made with PhotoReel", FontSize = 24, Color = new Color(1, 1, 1, 0.7f), Alignment = TextAlignment.Right, Outline = 2, OutlineColor = new Color(0, 0, 0, 0.5f) });

        var splash = Widgets.Panel(scene, "fullScreenSplash", themeUi, full, Style.Background, active: false);
        s.FullScreenSplash = splash;
        var glow = scene.CreateObject("glow", splash);
        glow.Rect = new RectLayout(60, 340, 600, 600);
        splash.AddComponent(new FadeIn { Seconds = 0.4f });
        // The light the old glow mixed in (the accent at 45 % over the card), now added.
        var (accent, card) = (Style.Accent, Style.Background);
        // Additive blending adds to what is below, so the light is only the difference between the
        // mix and the card. With a channel at 0.9 in the accent and 0.1 in the card, it is 0.36;
        // added to 0.1 that gives 0.46, the same as 45 % of 0.9 plus 55 % of 0.1.
        var glowLight = new Color((accent.R - card.R) * 0.45f, (accent.G - card.G) * 0.45f, (accent.B - card.B) * 0.45f);
        glow.AddComponent(new Image { Sprite = Sprite.Whole(DecorationTextures.DitheredGlow(600, glowLight, 1.6f), new Vector2(0.5f, 0.5f), 100f), Blend = BlendMode.Additive });
        Widgets.Text(scene, "logo", splash, new RectLayout(0, 520, Style.FrameWidth, 140), "PhotoReel", 104, Style.Text, weight: FontWeight.Bold);
        Widgets.Text(scene, "tagline", splash, new RectLayout(0, 660, Style.FrameWidth, 60), "made with love and music", 32, Style.TextDim);
    }

    /// <summary>
    /// Gives ImageController its thirty slots and ties it to SlideMotion. It needs the slot arrays
    /// from BuildThemeLayer and the framing button from BuildBottomPanel.
    /// </summary>
    private static void WireSlides(ScreenObjects s)
    {
        var images = s.Picture.AddComponent(new ImageController());
        s.Images = images;
        // The arrays count from 0 and the controller's fields from 1, so c[0] goes to imageCutOff1
        // and c[9] to imageCutOff10. A shifted index would break the stacking order, as slot 1 is
        // the bottom one.
        var c = s.CutOffSlots;
        var f = s.FadeSlots;
        var d = s.DissolveSlots;
        (images.imageCutOff1, images.imageCutOff2, images.imageCutOff3, images.imageCutOff4, images.imageCutOff5) = (c[0], c[1], c[2], c[3], c[4]);
        (images.imageCutOff6, images.imageCutOff7, images.imageCutOff8, images.imageCutOff9, images.imageCutOff10) = (c[5], c[6], c[7], c[8], c[9]);
        (images.imageFade1, images.imageFade2, images.imageFade3, images.imageFade4, images.imageFade5) = (f[0], f[1], f[2], f[3], f[4]);
        (images.imageFade6, images.imageFade7, images.imageFade8, images.imageFade9, images.imageFade10) = (f[5], f[6], f[7], f[8], f[9]);
        (images.imageDissolve1, images.imageDissolve2, images.imageDissolve3, images.imageDissolve4, images.imageDissolve5) = (d[0], d[1], d[2], d[3], d[4]);
        (images.imageDissolve6, images.imageDissolve7, images.imageDissolve8, images.imageDissolve9, images.imageDissolve10) = (d[5], d[6], d[7], d[8], d[9]);
        images.imageStatus = s.ImageStatus;
        var framing = s.Buttons["framing"];
        // The motion gets the label inside the framing button as its caption. The child is found
        // by the name "caption", so a button built without one would fail here.
        s.SlideMotion = s.Picture.AddComponent(new SlideMotion { imageController = images, caption = framing.SceneObject.FindChild("caption")!.GetComponent<Label>() });
        // The two refer to each other, so the second link can only be set once both exist.
        images.Motion = s.SlideMotion;
        framing.OnClick(s.SlideMotion.ToggleFraming);
    }

    /// <summary>
    /// Connects each theme in ThemeTable to its transition object, its family's slots and its
    /// masks. It relies on s.Images, so WireSlides has to run before it.
    /// </summary>
    private static void WireThemes(Scene scene, SceneObject root, ScreenObjects s)
    {
        // The same instance is kept in s and registered as a scene service, so the toggle in
        // WireBeatCuts changes the object that users of the service see.
        s.TransitionBeats = new TransitionBeats();
        scene.Context.SetService(s.TransitionBeats);
        var controller = new ThemeController { imageController = s.Images };
        foreach (var theme in ThemeTable.All)
        {
            // TransitionObject returns a reference to a place in the controller, so this
            // assignment fills the controller itself. The loop ends before the controller is added
            // to the scene, which means it arrives there with its transition objects set.
            theme.TransitionObject(controller) = s.TransitionObjects[theme.Name];
        }

        s.Theme = scene.CreateObject("theme", root).AddComponent(controller);
        foreach (var theme in ThemeTable.All)
        {
            var animator = theme.CreateAnimator();
            // Themes of one family share the same slot objects; only the masks are the theme's
            // own. Masks.For builds a new texture on each call and gives null for a theme without
            // a recipe, so Wire has to accept a null mask.
            animator.Wire(SlotsOf(s, theme.Family), Masks.For(theme.Mask), Masks.For(theme.FlipMask));
            s.TransitionObjects[theme.Name].AddComponent(animator);
        }

        foreach (var family in ThemeFamily.All)
        {
            // Runs per family rather than per theme because the style is stored on the shared
            // slots. If two families used one set, the later one in ThemeFamily.All would decide
            // its style.
            Masks.SetStyle(SlotsOf(s, family), family.Style);
        }
    }

    /// <summary>
    /// The "Beat cuts" toggle beside the preview: cuts on the track's beats or on the fixed
    /// timetable. The slideshow on screen keeps its timetable; the next restart (Save video) takes the choice.
    /// Like the framing toggle it belongs to the panel, so it goes with the panel during the export
    /// instead of sitting over the frames being rendered.
    /// </summary>
    private static void WireBeatCuts(Scene scene, ScreenObjects s)
    {
        var panel = s.BottomUiAllPanel;
        var o = scene.CreateObject("beatSync", panel);
        // Positions inside the panel count from the panel's own top, so its Y is subtracted to
        // place the toggle at 104 in the frame. With a panel at 800, for example, the local Y is
        // -696.
        o.Rect = new RectLayout(586, 104 - panel.Rect.Y, 124, 84);
        var button = o.AddComponent(new Button());
        o.AddComponent(new ButtonLook(button, Style.Tile, 22));
        Widgets.Text(scene, "caption", o, new RectLayout(0, 8, 124, 36), "Beat cuts", 22, Style.Text, weight: FontWeight.Bold);
        var state = Widgets.Text(scene, "state", o, new RectLayout(0, 42, 124, 32), "off", 22, Style.TextDim);
        var beats = s.TransitionBeats;
        // The label is derived from beats.Enabled each time and holds no state of its own, so the
        // click, the Changed event and callers of BeatCutsShown can each run this in any order and
        // end with the same text.
        void Show()
        {
            state.Text = beats.Enabled ? "on" : "off";
            state.Color = beats.Enabled ? Style.Accent : Style.TextDim;
        }

        button.OnClick(() =>
        {
            beats.Enabled = !beats.Enabled;
            Show();
        });
        s.BeatCutsShown = Show;
        beats.Changed += Show;
        s.Buttons["beatSync"] = button;
    }

    /// <summary>The slide set that a theme family shows.</summary>
    public static SceneObject[] SlotsOf(ScreenObjects s, ThemeFamily family)
    {
        ArgumentNullException.ThrowIfNull(s);
        // Cut-off is the fallback: a family other than Fade and Dissolve gets that set, so a new
        // family with slots of its own needs a case here.
        return family == ThemeFamily.Fade ? s.FadeSlots : family == ThemeFamily.Dissolve ? s.DissolveSlots : s.CutOffSlots;
    }

    /// <summary>The effects controller sits on the picture itself, its borders the strip tiles' frames; each button calls its method and scrolls its tile into view.</summary>
    private static void WireEffects(ScreenObjects s)
    {
        s.Picture.AddComponent(new PictureEffectRenderer());
        var fx = new EffectsController();
        foreach (var e in EffectStripEntry.All)
        {
            // Border gives a reference into the controller, as TransitionObject does for themes.
            // The key is present because BuildBottomPanel filled s.Borders from the same
            // EffectStripEntry table.
            e.Border(fx) = s.Borders[e.Id];
        }

        s.Effects = s.Picture.AddComponent(fx);
        foreach (var e in EffectStripEntry.All)
        {
            var button = s.Buttons[e.Id];
            // The loop variable is new on each pass, so each button keeps its own effect. A press
            // applies the effect and, through the second handler, scrolls the tile into view.
            button.OnClick(() => e.Press(fx));
            button.OnClick(() => s.EffectStrip.Reveal(button.SceneObject));
        }
    }

    /// <summary>
    /// Connects saving, recording and the progress display. One local Save is shared by the save
    /// button, the WorkGuard and the video size controls, so an export started from any of them
    /// takes the same steps.
    /// </summary>
    private static void WireExport(Scene scene, SceneObject root, ScreenObjects s)
    {
        var saving = scene.CreateObject("saving", root).AddComponent(new SavingController
        {
            bottomUiAllPanel = s.BottomUiAllPanel,
            renderingScreen = s.RenderingScreen,
            waterMark = s.WaterMark,
            themeUi = s.ThemeUi,
        });
        s.Saving = saving;
        // Everything with a history (the slideshow's motion, particles, turns, swings, the shaders'
        // time) replays from its start too, so the video depends on the edit alone, not on how long
        // the screen ran before it.
        void Save()
        {
            saving.ThemeActiveFalse();
            scene.ReplayFromStart();
        }

        s.Buttons["save"].OnClick(Save);
        // Created after the back control and the music picker were wired; their lambdas read
        // s.Guard when they run, which is why it may still be missing at that point. It has to be
        // set before Build returns.
        s.Guard = new WorkGuard(scene, s, Save);
        s.Recording = scene.CreateObject("recording", root).AddComponent(new RecordingController
        {
            camera = s.UiCamera.SceneObject,
            uiCamera = s.UiCamera,
            fullScreenSplash = s.FullScreenSplash,
        });
        var track = Widgets.Panel(scene, "track", s.RenderingScreen, new RectLayout(28, 96, Style.FrameWidth - 136, 14), Style.Track, radius: 7);
        // The bar starts as wide as it is high, 14, which with a radius of 7 makes a dot.
        // RenderingProgress gets the track's width, 584 in a 720 frame, as the measure of a full
        // bar.
        var bar = Widgets.Panel(scene, "bar", track, new RectLayout(0, 0, 14, 14), Style.Accent, radius: 7);
        var detail = Widgets.Text(scene, "detail", s.RenderingScreen, new RectLayout(28, 116, Style.FrameWidth - 136, 30), string.Empty, 24, Style.TextDim, TextAlignment.Left);
        s.RenderingScreen.AddComponent(new RenderingProgress { status = s.RenderingStatus, detail = detail, bar = bar, barWidth = track.Rect.Width });
        s.SizeChoice = VideoSizeControls.Build(scene, s, Save);
    }

    /// <summary>
    /// Sets up the track's source, loader and analysis on one object, then routes load results to
    /// the picker and the message line. It needs s.Data, s.MusicPicker and s.Message from the
    /// earlier steps.
    /// </summary>
    private static void WireMusic(Scene scene, SceneObject root, ScreenObjects s)
    {
        // The name is part of the wiring: MusicPicker sends its GetAudioClip message to "audio",
        // so renaming this object means changing the picker too.
        var audio = scene.CreateObject("audio", root);
        // A track shorter than the video runs on into itself rather than stopping.
        var source = audio.AddComponent(new MusicSource { LoopCrossfadeSeconds = 2 });
        s.MusicSourceObject = audio;
        s.Music = source;
        s.Audio = audio.AddComponent(new AudioController { audioSource = source });
        s.MusicSpan = new MusicSpan();
        scene.Context.SetService(s.MusicSpan);
        s.TrackAnalysis = audio.AddComponent(new TrackAnalysis { audioController = s.Audio, audioSource = source });
        scene.CreateObject("audioTemp", root).AddComponent(new AudioTemp { audioSource = source });
        // A method taken directly from s.Data binds to that object now, so s.Data must already be
        // set; the lambda for TrackChosen below reads s.Guard only when a choice arrives.
        s.Buttons["music"].OnClick(s.Data.OpenMusicActivity);
        s.MusicPicker.Follow(s.Audio, s.Buttons["music"]);
        // Sends the desktop dialog's choice through the guard instead of straight to the host. A
        // choice made in the in-window list does not pass here, since MusicPicker.Choose sends its
        // own message.
        s.MusicPicker.TrackChosen = message => s.Guard.ChangeTrack(message);
        s.Audio.TrackLoadEnded += result =>
        {
            // A load marked as replaced stays silent: if a second track takes over while the first
            // is loading, the first one's end is no failure to report. Other failed loads show the
            // track's name and the error.
            if (!result.Loaded && !result.Replaced)
            {
                s.Message.Show($"Could not load the track {result.TrackName}: {result.Error}");
            }
        };
        s.Audio.TrackMessageIgnored += message => s.Message.Show("The track message was not used: " + HostLink.TrackMessage.Problem(message));
    }

    /// <summary>
    /// Connects the text panel's buttons, the two sliders' value labels and the overlay text. The
    /// buttons, the field and the sliders come from BuildBottomPanel and BuildOverlay.
    /// </summary>
    private static void WireText(Scene scene, SceneObject root, ScreenObjects s)
    {
        var particleText = s.ParticleTextObject.AddComponent(new ParticleText { textButton = s.Buttons["textButton"].SceneObject });
        var panel = s.TextPanel.AddComponent(new TextPanelController
        {
            inputField = s.TextField.SceneObject,
            okButton = s.Buttons["ok"].SceneObject,
            cancelButtton = s.Buttons["cancel"].SceneObject,
        });
        var limit = s.TextField.SceneObject.AddComponent(new InputFieldTextLimit());
        s.Buttons["textButton"].OnClick(() =>
        {
            panel.OpenPanel();
            // OpenPanel also ends the OK and Cancel handlers, so a call does not by itself say
            // that the panel is showing. The focus therefore follows the panel's state after the
            // call.
            s.TextField.IsFocused = s.TextPanel.ActiveSelf;
        });
        s.Buttons["ok"].OnClick(() =>
        {
            panel.clickedOk();
            // The limit is applied before the text is taken, so the order of these two calls
            // matters: swapped, the text would be read before the limit step had run.
            limit.SetInputFieldLimit();
            panel.takeInputFieldText();
            panel.OpenPanel();
        });
        s.Buttons["cancel"].OnClick(() =>
        {
            panel.clickedCancel();
            // Cancel clears the field and never calls takeInputFieldText, so what was typed is not
            // handed on.
            limit.ClearInputField();
            panel.OpenPanel();
        });
        s.TextPanelController = panel;
        s.ParticleText = particleText;

        foreach (var slider in new[] { s.BeatSlider, s.ParticleSlider })
        {
            // The value label is found by name beside its slider: "beatSlider" looks for
            // "beatSliderValue". A change to either name breaks the lookup, and the build fails on
            // the next line.
            var valueLabel = slider.SceneObject.Parent!.FindChild(slider.SceneObject.Name + "Value")!;
            var controller = valueLabel.AddComponent(new SliderController());
            slider.ValueChanged += controller.OnSliderValueChanged;
        }

        // When the screen opens: the theme layer's text element looks for its label.
        scene.CreateObject("opening", root).AddComponent(new ScreenOpening(particleText.FindTextComponent));
    }

    /// <summary>Poses the theme layer: t = 0 the editing preview, t = 1 the whole frame (the export).</summary>
    private static void PlacePreview(SceneObject themeUi, float t)
    {
        // Runs in a straight line from the preview scale to 1. If the preview scale were 0.5, t =
        // 0.5 would give 0.75.
        var scale = Style.PreviewScale + ((1f - Style.PreviewScale) * t);
        var previewCenterY = Style.PreviewTop + (Style.FrameHeight * Style.PreviewScale / 2f);
        // The distance between the preview's centre and the frame's centre, fading to 0 as t
        // reaches 1, so that the layer grows and moves to the middle at the same pace.
        var offsetY = (previewCenterY - (Style.FrameHeight / 2f)) * (1f - t);
        themeUi.Transform.LocalScale = new Vector3(scale, scale, 1f);
        themeUi.Transform.LocalPosition = new Vector3(0, offsetY, 0);
    }

    /// <summary>
    /// Fills the caller's array in place, so the array must have room for ten slots. WireSlides
    /// reads indexes 0 to 9, and a different count here has to be matched there and in
    /// ImageController.
    /// </summary>
    private static void BuildSlideSet(Scene scene, SceneObject picture, string setName, string slotPrefix, SceneObject[] slots, RectLayout full)
    {
        var set = scene.CreateObject(setName, picture);
        set.Rect = full;
        set.AddComponent(new OccludingStack());
        for (var i = 0; i < 10; i++)
        {
            // Slot 1 is the bottom of the stack, drawn first; slot 10 on top.
            slots[i] = Slot(scene, set, slotPrefix + (i + 1), full, withTransition: true);
            slots[i].SetActive(false);
        }
    }

    /// <summary>
    /// Makes one picture slot. With DrawWhenEmpty off, a slot that is active but holds no picture
    /// draws nothing and does not cover the slots below it.
    /// </summary>
    private static SceneObject Slot(Scene scene, SceneObject parent, string name, RectLayout rect, bool withTransition)
    {
        var slot = scene.CreateObject(name, parent);
        slot.Rect = rect;
        slot.AddComponent(new Image { Fit = ImageFit.ContainOverBackdrop, DrawWhenEmpty = false });
        if (withTransition)
        {
            slot.AddComponent(new TransitionEffect());
        }

        return slot;
    }

    /// <summary>
    /// Creates the controls and records them in s.Buttons; most get their click handlers later, in
    /// the Wire methods. Effect tiles share that lookup with the other buttons, so an effect's Id
    /// must not equal a key such as "music" or "save".
    /// </summary>
    private static void BuildBottomPanel(Scene scene, SceneObject root, ScreenObjects s)
    {
        var bottomUi = scene.CreateObject("bottomUi", root);
        bottomUi.Rect = new RectLayout(0, 0, Style.FrameWidth, Style.FrameHeight);
        s.BottomCanvas = bottomUi.AddComponent(new Canvas { SortOrder = 1 });
        bottomUi.AddComponent(new CanvasScaler());

        Widgets.Text(scene, "title", bottomUi, new RectLayout(100, 18, 520, 60), "PhotoReel", 36, Style.Text, weight: FontWeight.Bold);

        // The panel starts 14 below the scaled preview and takes the rest of the frame. With a
        // preview top of 100 and a scale of 0.5, for example, it starts at 100 + 640 + 14 = 754
        // and is 526 high.
        var panelTop = Style.PreviewTop + (Style.FrameHeight * Style.PreviewScale) + 14;
        var panel = Widgets.Panel(scene, "bottomUiAllPanel", bottomUi, new RectLayout(0, panelTop, Style.FrameWidth, Style.FrameHeight - panelTop), Style.Panel, radius: 28);
        s.BottomUiAllPanel = panel;

        // A tap on the picture's preview pushes the sparkles (wired with them); it draws nothing,
        // and as part of the panel it goes with it during the export, so no video gets a push midway.
        var previewHeight = Style.FrameHeight * Style.PreviewScale;
        var push = scene.CreateObject("pushParticles", panel);
        // Covers the preview exactly, though it is a child of the panel below, hence the negative
        // Y. At a scale of 0.5 it would be 360 wide at X 180, and run from -654 to -14.
        push.Rect = new RectLayout((Style.FrameWidth - (Style.FrameWidth * Style.PreviewScale)) / 2f, Style.PreviewTop - panelTop, Style.FrameWidth * Style.PreviewScale, previewHeight);
        s.Buttons["pushParticles"] = push.AddComponent(new Button());

        s.Buttons["music"] = Widgets.Button(scene, "music", panel, new RectLayout(24, 18, 200, 72), "Music", Style.Tile);
        s.Buttons["textButton"] = Widgets.Button(scene, "textButton", panel, new RectLayout(238, 18, 200, 72), "Text", Style.Tile);
        s.Buttons["save"] = Widgets.Button(scene, "save", panel, new RectLayout(452, 18, 244, 72), "Save video", Style.Accent);

        // The framing toggle sits in the free margin beside the preview's lower right corner; as
        // part of the panel it goes with the panel during the export.
        s.Buttons["framing"] = Widgets.Button(scene, "framing", panel, new RectLayout(596, -88, 108, 60), "Fill", Style.Tile, 24);

        var stripObject = scene.CreateObject("effectStrip", panel);
        stripObject.Rect = new RectLayout(0, 104, Style.FrameWidth, 132);
        s.EffectStrip = stripObject.AddComponent(new ScrollStrip());
        var x = 16f;
        foreach (var e in EffectStripEntry.All)
        {
            var tile = scene.CreateObject(e.Id, stripObject);
            tile.Rect = new RectLayout(x, 6, 100, 120);
            var button = tile.AddComponent(new Button());
            tile.AddComponent(new ButtonLook(button, Style.Tile, 16));
            Widgets.Panel(scene, "swatch", tile, new RectLayout(22, 12, 56, 56), e.Swatch, radius: 28);
            Widgets.Text(scene, "caption", tile, new RectLayout(0, 76, 100, 36), e.Caption, 21, Style.Text);
            // Only the "none" tile starts with its border showing, so the strip opens with no
            // effect marked as chosen.
            var border = scene.CreateObject("border", tile, active: e.Id == "none");
            border.Rect = new RectLayout(0, 0, 100, 120);
            border.AddComponent(new OutlineLook());
            s.Buttons[e.Id] = button;
            s.Borders[e.Id] = border;
            // A tile is 100 wide with a gap of 8, so the tiles start at 16, 124, 232 and so on.
            x += 108;
        }

        var (beat, beatValue) = Widgets.SliderRow(scene, "beatSlider", panel, new RectLayout(0, 246, Style.FrameWidth, 70), "Beat", 0f, 10f, 2f);
        s.BeatSlider = beat;
        var (particles, particleValue) = Widgets.SliderRow(scene, "particleSlider", panel, new RectLayout(0, 316, Style.FrameWidth, 70), "Particles", 0f, 3f, 1f);
        s.ParticleSlider = particles;
        // The value labels are not stored, because WireText finds them again by name.
        _ = beatValue;
        _ = particleValue;
    }

    /// <summary>
    /// Creates the rendering screen, the leave question, the back control and the text panel on the
    /// canvas above the editing panel. The first and the last start hidden.
    /// </summary>
    private static void BuildOverlay(Scene scene, SceneObject root, ScreenObjects s)
    {
        var overlay = scene.CreateObject("overlayUi", root);
        overlay.Rect = new RectLayout(0, 0, Style.FrameWidth, Style.FrameHeight);
        s.OverlayCanvas = overlay.AddComponent(new Canvas { SortOrder = 2 });

        var rendering = scene.CreateObject("renderingScreen", overlay, active: false);
        // The status line, the bar, the detail line and the video size row below them, low in the
        // frame so that it leaves the overlay text's place in the picture free.
        var renderingHeight = VideoSizeControls.RowTop + VideoSizeControls.RowHeight + 12;
        // The height comes from the size row at the bottom of the box, so the box grows upwards:
        // its lower edge stays 16 above the frame's end. A height of 200 would put its top at
        // 1064.
        rendering.Rect = new RectLayout(40, Style.FrameHeight - 16 - renderingHeight, Style.FrameWidth - 80, renderingHeight);
        rendering.AddComponent(new Image { Color = new Color(0.06f, 0.07f, 0.09f, 0.88f), CornerRadius = 24 });
        s.RenderingScreen = rendering;
        s.RenderingStatus = Widgets.Text(scene, "status", rendering, new RectLayout(28, 16, Style.FrameWidth - 136, 60), "Rendering your video", 30, Style.Text, TextAlignment.Left, FontWeight.Bold);

        // Under the ×, which stays in reach while it asks: a second × answers a question about leaving.
        s.Confirm = ConfirmPanel.Build(scene, overlay);

        var back = scene.CreateObject("back", overlay);
        back.Rect = new RectLayout(16, 16, 72, 72);
        var backButton = back.AddComponent(new Button());
        back.AddComponent(new ButtonLook(backButton, new Color(0.15f, 0.16f, 0.2f, 0.9f), 36));
        Widgets.Text(scene, "caption", back, new RectLayout(0, 0, 72, 72), "\u00D7", 48, Style.Text, weight: FontWeight.Bold);
        s.Back = back.AddComponent(new BackButtonHandler());
        // The guard receives the leaving step as an action and so decides whether and when it
        // runs. The lambda is needed because s.Guard is not created until WireExport.
        backButton.OnClick(() => s.Guard.Leave(s.Back.BackButtonPressed));
        s.Buttons["back"] = backButton;
        s.Confirm.Modal.KeepReachable(backButton);
        s.Buttons["keep"] = s.Confirm.KeepButton;
        s.Buttons["discard"] = s.Confirm.GoButton;

        var textPanel = scene.CreateObject("textPanel", overlay, active: false);
        textPanel.Rect = new RectLayout(0, 0, Style.FrameWidth, Style.FrameHeight);
        textPanel.AddComponent(new Image { Color = new Color(0, 0, 0, 0.6f) });
        s.TextPanel = textPanel;
        var card = Widgets.Panel(scene, "card", textPanel, new RectLayout(50, 380, Style.FrameWidth - 100, 330), Style.Panel, radius: 28);
        Widgets.Text(scene, "heading", card, new RectLayout(0, 20, Style.FrameWidth - 100, 60), "Add a text", 34, Style.Text, weight: FontWeight.Bold);
        var fieldObject = Widgets.Panel(scene, "textField", card, new RectLayout(30, 100, Style.FrameWidth - 160, 84), Style.Tile, radius: 18);
        s.TextField = fieldObject.AddComponent(new TextField { Placeholder = "Type up to 12 letters", CharacterLimit = 12 });
        s.Buttons["cancel"] = Widgets.Button(scene, "cancel", card, new RectLayout(30, 222, 250, 76), "Cancel", Style.Tile);
        s.Buttons["ok"] = Widgets.Button(scene, "ok", card, new RectLayout(Style.FrameWidth - 100 - 30 - 250, 222, 250, 76), "OK", Style.Accent);
        var cancel = s.Buttons["cancel"];
        var ok = s.Buttons["ok"];
        // The panel's own cancel and confirm actions click the buttons, so they run the handlers
        // that WireText attaches later and cannot drift from what a tap does.
        textPanel.AddComponent(new ModalPanel { Card = card, Cancel = () => cancel.Click(), Confirm = () => ok.Click() });
    }
}
