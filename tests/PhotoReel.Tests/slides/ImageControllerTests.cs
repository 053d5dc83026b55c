/*
 * Runs the image controller inside the whole screen and checks which photo ends up in which slot,
 * what is decoded and what is logged. Enabling a slot set only starts the work: scene time has to
 * run past 0.1 s before the sprites are there, so those tests enable, advance the harness, then
 * read the slots. Slots fill from number 10 downwards, photo 1 on top. Later tests call the path
 * message, the plain loader and SetFadeImages directly, without that wait.
 */
using System.Numerics;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Ui;
using PhotoReel.Slides;
using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Slides;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// the other screen tests.
/// </summary>
[Collection("Screen")]
public sealed class ImageControllerTests
{
    // An empty theme name chooses nothing, so the tests enable the sets themselves.
    private static ScreenHarness Screen(string[] photos, string type = "transition", IScreenWindow? window = null) =>
        new(Harness.Extras(photos, theme: string.Empty, type: type), window: window);

    /// <summary>
    /// Gives the number of the photo in a slot, counted from 1 by its place in LoadedSprites. Null
    /// means an empty slot; 0 means a sprite that is not in the list, because IndexOf returns -1.
    /// </summary>
    private static int? PhotoOn(Platform.Scene.SceneObject slot, ImageController images)
    {
        var sprite = slot.GetComponent<Image>()!.OverrideSprite;
        return sprite is null ? null : images.LoadedSprites.ToList().IndexOf(sprite) + 1;
    }

    /// <summary>
    /// The counts cover both sides of the ten slots: 4 and 7 leave slots empty, 10 fills them
    /// exactly, and 12 has two photos too many.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(10)]
    [InlineData(12)]
    public void Fade_set_is_filled_top_down_a_tenth_of_a_second_later(int count)
    {
        using var dir = new TempFolder();
        using var screen = Screen(PhotoFiles.Make(dir, count));
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        h.ClearLog();
        // Enabling writes its own line at once and nothing more; the decode lines must come only
        // after the delay, which is why the log is checked before time moves on.
        s.Images.EnableSetFadeImages();
        Assert.Equal(new[] { "image controller fade" }, h.Lines);
        h.RunUntil(0.1);
        // Only what the ten slots show is decoded.
        var shown = Math.Min(count, 10);
        // One line for each decoded photo, then the total. With 12 photos the last two lines are
        // LOLO11110 and Images 10.
        var expected = Enumerable.Range(1, shown).Select(i => "LOLO111" + i).Append("Images " + shown);
        Assert.Equal(expected, h.Lines.Skip(1));
        // Slot 10 holds photo 1 and slot 1 would hold photo 10. With 4 photos, slots 10 to 7 hold
        // 1 to 4 and slots 6 to 1 must have no override sprite.
        for (var slot = 10; slot >= 1; slot--)
        {
            var photo = 11 - slot;
            Assert.Equal(photo <= count ? photo : null, PhotoOn(s.FadeSlots[slot - 1], s.Images));
        }

        // Slots without a photo stay active too, so being active says nothing about being filled.
        Assert.All(s.FadeSlots, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public void A_second_enable_decodes_again_and_refills_with_new_sprites()
    {
        using var dir = new TempFolder();
        using var screen = Screen(PhotoFiles.Make(dir, 4));
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        s.Images.EnableSetCutOffImages();
        h.RunUntil(0.2);
        var first = s.CutOffSlots[9].GetComponent<Image>()!.OverrideSprite;
        h.ClearLog();
        s.Images.EnableSetCutOffImages();
        h.RunUntil(0.4);
        // The log was cleared after the first load, so these lines belong to the second one alone.
        // The cut-off set announces itself with the same fade line as the fade set.
        Assert.Equal(new[] { "image controller fade", "LOLO1111", "LOLO1112", "LOLO1113", "LOLO1114", "Images 4" }, h.Lines);
        var second = s.CutOffSlots[9].GetComponent<Image>()!.OverrideSprite;
        Assert.NotSame(first, second);
        // The new sprite sits at index 0, so the second load replaces the list instead of adding
        // to its end.
        Assert.Same(s.Images.LoadedSprites[0], second);
    }

    [Fact]
    public void Status_theme_decodes_only_photo_one_and_shows_it()
    {
        using var dir = new TempFolder();
        using var screen = Screen(PhotoFiles.Make(dir, 6), type: "status");
        var (h, s) = (screen.H, screen.S);
        // No enable call is needed here: with the status type the controller starts by itself.
        h.RunUntil(0.2);
        Assert.Equal(1, h.Count("image controller status"));
        Assert.Equal(["LOLO1111", "Images 1"], h.Lines.Where(l => l.StartsWith("LOLO111", StringComparison.Ordinal) || l.StartsWith("Images ", StringComparison.Ordinal)));
        Assert.Equal(1, PhotoOn(s.ImageStatus, s.Images));
        Assert.All(s.FadeSlots.Concat(s.CutOffSlots).Concat(s.DissolveSlots), o => Assert.Null(o.GetComponent<Image>()!.OverrideSprite));
    }

    [Theory]
    [InlineData("transition")]
    [InlineData("status")]
    public void Without_photos_the_picture_says_so_instead_of_staying_empty(string type)
    {
        using var screen = Screen([], type);
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        // Only the transition screen has to be told to load, since its theme name is empty.
        if (type == "transition")
        {
            s.Images.EnableSetFadeImages();
        }

        h.RunUntil(0.2);
        Assert.Contains("Images 0", h.Lines);
        var card = (type == "status" ? s.ImageStatus : s.FadeSlots[9]).GetComponent<Image>()!.OverrideSprite;
        Assert.NotNull(card);
        // The card is shown but not listed as a photo, so PhotoOn would give 0 for it; the test
        // therefore reads the override sprite directly.
        Assert.Empty(s.Images.LoadedSprites);
        Assert.All(s.FadeSlots.Take(9), o => Assert.Null(o.GetComponent<Image>()!.OverrideSprite));
    }

    [Fact]
    public void A_photo_that_does_not_decode_gets_the_log_line_and_a_placeholder_in_its_own_slot()
    {
        using var dir = new TempFolder();
        var photos = PhotoFiles.Make(dir, 5);
        // Two kinds of failure: photo 2 exists but holds text, and photo 4 is a path where no file
        // was made.
        File.WriteAllText(photos[1], "not a photo");
        photos[3] = dir.File("missing.jpg");
        using var screen = Screen(photos);
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        s.Images.EnableSetDissolveImages();
        h.RunUntil(0.2);
        Assert.Contains("Couldn't load texture from " + photos[1], h.Lines);
        Assert.Contains("Couldn't load texture from " + photos[3], h.Lines);
        Assert.Contains("Images 5", h.Lines);
        // Failed photos keep their place, so photos 3 and 5 do not move up. Since IndexOf finds
        // the first match, getting 2 and 4 also shows that the two placeholders are separate
        // sprites.
        Assert.Equal(new int?[] { 1, 2, 3, 4, 5 }, new[] { 10, 9, 8, 7, 6 }.Select(slot => PhotoOn(s.DissolveSlots[slot - 1], s.Images)));
        var good = s.Images.LoadedSprites[2].Texture;
        var placeholder = s.Images.LoadedSprites[1].Texture;
        // Photo 3 did decode and has the size of the test files, 64 by 48. The placeholder must
        // differ from that, or this check could not tell them apart.
        Assert.Equal((64, 48), (good.Width, good.Height));
        Assert.NotEqual((64, 48), (placeholder.Width, placeholder.Height));
    }

    /// <summary>What the slide decoding makes of every photo, whatever its size: kept for the GPU only, mipmapped, sRGB, centred, 100 pixels a unit.</summary>
    private static readonly (bool Readable, bool Mipmaps, bool Srgb, Vector2 Pivot, float PixelsPerUnit) EverySlide = (false, true, true, new(0.5f, 0.5f), 100f);

    /// <summary>
    /// The decode size, one case a row: the texture a photo of that size gets on a 9:16 frame that wide
    /// (720 the usual one, 1080 Full HD). Covering the frame, the covering crop at the path's closest
    /// zoom (1.1 for a push-in, 1 for a pan) gets as many pixels as the frame, never more than the
    /// file has; shown whole (fit framing, a panorama) the long edge is capped at 1080 (1620 at Full HD).
    /// </summary>
    [Theory]
    [InlineData(SlideFraming.Cover, 720, 4000, 3000, 1707, 1280)]  // a pan: the height fills 1280
    [InlineData(SlideFraming.Cover, 720, 3000, 4000, 1056, 1408)]  // a push-in: 1280 at its closest zoom
    [InlineData(SlideFraming.Cover, 720, 800, 600, 800, 600)]      // never enlarged
    [InlineData(SlideFraming.Cover, 1080, 4000, 3000, 2560, 1920)]
    [InlineData(SlideFraming.Cover, 1080, 1200, 1600, 1200, 1600)]
    [InlineData(SlideFraming.Cover, 720, 6000, 1000, 1080, 180)]   // a panorama is shown whole: the cap
    [InlineData(SlideFraming.Fit, 720, 4000, 3000, 1080, 810)]
    [InlineData(SlideFraming.Fit, 720, 3000, 4000, 810, 1080)]
    [InlineData(SlideFraming.Fit, 1080, 4000, 3000, 1620, 1215)]
    public void Slide_decode_gives_each_photo_the_detail_its_framing_needs_and_makes_every_sprite_alike(SlideFraming framing, int frameWidth, int width, int height, int textureWidth, int textureHeight)
    {
        using var dir = new TempFolder();
        var window = new RecordingWindow(visible: false);
        // The multiplication comes first, so whole numbers give 720 by 1280 and 1080 by 1920; 16 /
        // 9 on its own would round down to 1.
        window.SetFrameSize((frameWidth, frameWidth * 16 / 9));
        using var screen = Screen(PhotoFiles.Make(dir, 1, width, height), window: window);
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        // Framing is set before the load is started because the decode size depends on it.
        s.SlideMotion.Framing = framing;
        s.Images.EnableSetFadeImages();
        h.RunUntil(0.2);

        var sprite = Assert.Single(s.Images.LoadedSprites);
        var texture = sprite.Texture;
        // In the 1200 by 1600 case a push-in would want 1920 x 1.1 = 2112 rows, but the file has
        // 1600, so it keeps its own size.
        Assert.Equal((textureWidth, textureHeight), (texture.Width, texture.Height));
        Assert.Equal(EverySlide, (texture.Readable, texture.Mipmaps, texture.Srgb, sprite.Pivot, sprite.PixelsPerUnit));
        // The sprite spans the whole texture: decoding only scales the photo and cuts nothing away
        // for the framing.
        Assert.Equal(new RectF(0, 0, textureWidth, textureHeight), sprite.Rect);
    }

    [Theory]
    [InlineData("a.jpg?b.jpg?c.jpg", new[] { "a.jpg", "b.jpg", "c.jpg" }, "LOLOa.jpg")]
    [InlineData("whole", new[] { "whole" }, "LOLOwhole")]
    [InlineData("", new[] { "" }, "LOLO")]
    [InlineData("?x", new[] { "", "x" }, "LOLO")]
    public void Path_message_is_split_at_every_question_mark(string message, string[] pieces, string line)
    {
        using var screen = Screen(Harness.Photos(4));
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        h.ClearLog();
        // The message reaches the controller by object name and method name, both plain strings,
        // so renaming either breaks this call without a compile error.
        h.Host.SendMessage("images", "GetSelectedImgPath", message);
        h.Frames(1);
        Assert.Equal(pieces, s.Images.Card_splitPath);
        // Only the first piece is logged. Empty pieces are kept, so "?x" gives two pieces and a
        // bare LOLO.
        Assert.Equal(new[] { "CallGetImag", line }, h.Lines);
    }

    [Fact]
    public void Plain_loader_keeps_full_size_and_pins_the_sprite_at_its_corner()
    {
        using var dir = new TempFolder();
        var path = PhotoFiles.Make(dir, 1, 1500, 1200)[0];
        using var screen = Screen(Harness.Photos(4));
        var s = screen.S;
        screen.H.Frames(1);
        var sprite = s.Images.LoadNewSprite(path, 50);
        // Neither side is scaled down, unlike slide decoding, which caps a photo shown whole at
        // 1080 on the usual frame.
        Assert.Equal((1500, 1200), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(System.Numerics.Vector2.Zero, sprite.Pivot);
        Assert.Equal(50, sprite.PixelsPerUnit);
        // A missing file and one that is not a picture both give null; the caller gets no
        // placeholder from this method.
        Assert.Null(s.Images.LoadTexture(dir.File("nothing.jpg")));
        Assert.Null(s.Images.LoadTexture(dir.Write("text.jpg", "hello")));
    }

    [Fact]
    public void Set_fade_images_fills_only_the_slots_of_the_paths_given()
    {
        using var dir = new TempFolder();
        using var screen = Screen(Harness.Photos(4));
        var (h, s) = (screen.H, screen.S);
        h.Frames(1);
        s.Images.SetFadeImages(PhotoFiles.Make(dir, 3));
        // The slots are read with no frame in between, so SetFadeImages has to finish its work
        // before it returns.
        Assert.Equal(new[] { true, true, true, false }, new[] { 10, 9, 8, 7 }.Select(n => s.FadeSlots[n - 1].GetComponent<Image>()!.OverrideSprite is not null));
        // An empty array is accepted and leaves an empty path list, not a null one.
        s.Images.SetFadeImages(Array.Empty<string>());
        Assert.Empty(s.Images.Card_splitPath!);
    }

    [Fact]
    public void Back_key_quits_only_on_android()
    {
        using var screen = Screen(Harness.Photos(4));
        var h = screen.H;
        h.Frames(1);
        h.Context.Input.SetKey(Key.Back, true);
        h.Frames(2);
        Assert.False(h.Host.QuitRequested);
        // The key is still held from before, so changing the platform alone must bring the quit on
        // the next frame.
        h.Host.Platform = Platform.Host.RuntimePlatform.Android;
        h.Frames(1);
        Assert.True(h.Host.QuitRequested);
        Assert.Empty(h.Bridge.Calls);
    }
}
