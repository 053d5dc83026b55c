/*
 * Assembles the screen's controls as scene objects: each builder creates an object under the given
 * parent, lays it out and adds the components that draw it or take input. Button and SliderRow
 * call Text for their captions, with rectangles relative to the object they have just created.
 * Nothing is remembered here, so callers keep what is returned and attach their own handlers.
 */
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Ui;

namespace PhotoReel.Screen;

/// <summary>Small builders for the screen's recurring pieces: panels, buttons, labels, sliders.</summary>
public static class Widgets
{
    public static SceneObject Panel(Scene scene, string name, SceneObject parent, RectLayout rect, Color color, float radius = 0, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.CreateObject(name, parent, active);
        o.Rect = rect;
        o.AddComponent(new Image { Color = color, CornerRadius = radius });
        return o;
    }

    public static Label Text(Scene scene, string name, SceneObject parent, RectLayout rect, string text, float size, Color color, TextAlignment align = TextAlignment.Center, FontWeight weight = FontWeight.Regular)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.CreateObject(name, parent);
        o.Rect = rect;
        return o.AddComponent(new Label { Text = text, FontSize = size, Color = color, Alignment = align, Weight = weight });
    }

    /// <summary>A rounded button with a caption; it draws itself dimmed while disabled and lit while hovered.</summary>
    public static Button Button(Scene scene, string name, SceneObject parent, RectLayout rect, string caption, Color fill, float fontSize = 28)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.CreateObject(name, parent);
        o.Rect = rect;
        var button = o.AddComponent(new Button());
        // The look sits on the button's own object because VideoSizeControls fetches it from there
        // to change the fill. The corner radius follows the height: a 44 high button gets 12.32.
        o.AddComponent(new ButtonLook(button, fill, rect.Height * 0.28f));
        Text(scene, "caption", o, new RectLayout(0, 0, rect.Width, rect.Height), caption, fontSize, Style.Text, weight: FontWeight.Bold);
        return button;
    }

    /// <summary>A labelled slider row: the name on the left, the track, the value on the right.</summary>
    public static (Slider Slider, SceneObject ValueLabel) SliderRow(Scene scene, string name, SceneObject parent, RectLayout rect, string caption, float min, float max, float value)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var row = scene.CreateObject(name + "Row", parent);
        row.Rect = rect;
        Text(scene, "caption", row, new RectLayout(24, 0, 150, rect.Height), caption, 26, Style.TextDim, TextAlignment.Left);
        var sliderObject = scene.CreateObject(name, row);
        // The left 170 go to the caption and the right 120 to the value, so a 720 wide row leaves
        // a 430 wide slider and a row must be wider than 290. The slider is centred vertically: in
        // a 64 high row it starts at 10.
        sliderObject.Rect = new RectLayout(170, (rect.Height - 44) / 2f, rect.Width - 170 - 120, 44);
        var slider = sliderObject.AddComponent(new Slider { MinValue = min, MaxValue = max });
        slider.SetValueWithoutNotify(value);
        sliderObject.AddComponent(new SliderLook(slider));
        var valueObject = scene.CreateObject(name + "Value", row);
        valueObject.Rect = new RectLayout(rect.Width - 112, 0, 96, rect.Height);
        // Holds the starting value only; the caller gets the object back to write later values.
        valueObject.AddComponent(new Label { Text = value.ToString("0.00", System.Globalization.CultureInfo.CurrentCulture), FontSize = 26, Color = Style.Text, Alignment = TextAlignment.Right });
        return (slider, valueObject);
    }
}
