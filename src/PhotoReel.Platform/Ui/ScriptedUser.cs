/*
 * Keeps a queue of timed actions and runs the due ones against a scene whenever Deliver is called.
 * Scheduling only stores a closure; controls are looked up by name at delivery, so they need not
 * exist when the script is written. Presses and slider moves must then find a usable control that
 * an open panel does not block. A refused action logs a warning and is not retried.
 */
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Ui;

/// <summary>
/// A scripted user for the launcher and tests: presses controls, types and moves sliders at
/// given scene times (delivered in the first frame whose scene time is at least that time).
/// </summary>
public sealed class ScriptedUser
{
    private readonly List<(double At, int Order, Action<Scene.Scene, UiEventSystem?> Act)> _events = new();
    /// <summary>
    /// Breaks ties between events with the same time, so they run in the order they were scheduled.
    /// </summary>
    private int _order;

    public int Pending => _events.Count;

    // Presses, keys and slider moves are the user acting, as the event system says of real ones.
    public void Press(string controlName, double at) => Add(at, (scene, ui) =>
    {
        // Noted before the attempt, so a press that is then refused still counts as a user act.
        ui?.NoteUserAct();
        PressNow(scene, controlName);
    });

    public void TypeText(string text, double at) => Add(at, (scene, ui) =>
    {
        ui?.NoteUserAct();
        TypeNow(scene, ui, text);
    });

    public void SetSlider(string sliderName, float value, double at) => Add(at, (scene, ui) =>
    {
        ui?.NoteUserAct();
        SetNow(scene, sliderName, value);
    });

    /// <summary>
    /// Unlike the other scheduled steps, this runs the action without noting a user act.
    /// </summary>
    public void At(double at, Action<Scene.Scene> action) => Add(at, (scene, _) => action(scene));

    private void Add(double at, Action<Scene.Scene, UiEventSystem?> act) => _events.Add((at, _order++, act));

    public void Deliver(Scene.Scene scene, UiEventSystem? ui)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var now = scene.Context.Time.SceneTimeDouble;
        // The tolerance absorbs rounding in summed times. With events at 2.0, 1.0 and 1.0, a frame
        // at 2.5 runs both 1.0 events first. The list is a snapshot, so an action may schedule
        // more; those wait for the next call.
        var due = _events.Where(e => e.At <= now + 1e-9).OrderBy(e => e.At).ThenBy(e => e.Order).ToList();
        foreach (var e in due)
        {
            // Removed before it runs, so an action that throws is not repeated; later due events
            // stay queued.
            _events.Remove(e);
            e.Act(scene, ui);
        }
    }

    public static bool PressNow(Scene.Scene scene, string name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var obj = FindControlObject<Button>(scene, name);
        if (obj?.GetComponent<Button>() is not { } button)
        {
            scene.Context.Log.Warning($"press {name}: there is no button of that name");
            return false;
        }

        if (!button.IsUsable)
        {
            scene.Context.Log.Warning($"press {name}: the control is {(button.SceneObject.ActiveInHierarchy ? "disabled" : "not active")}");
            return false;
        }

        if (ModalPanel.Open(scene) is { } panel && !panel.Allows(button))
        {
            // As for a person: a control behind an open panel cannot be reached.
            scene.Context.Log.Warning($"press {name}: the panel '{panel.SceneObject.Name}' is open over it");
            return false;
        }

        scene.Context.Log.Write($"press {name}");
        return button.Click();
    }

    private static void TypeNow(Scene.Scene scene, UiEventSystem? ui, string text)
    {
        // The event system's focused field wins even when unusable, and is then refused below; the
        // scene is searched only when there is none.
        var field = ui?.FocusedField ?? scene.AllObjects().Select(o => o.GetComponent<TextField>()).FirstOrDefault(f => f is { IsFocused: true, IsUsable: true });
        if (field is null || !field.IsUsable)
        {
            scene.Context.Log.Warning("keys: no text field has the focus");
            return;
        }

        field.Type(text);
    }

    private static void SetNow(Scene.Scene scene, string name, float value)
    {
        var slider = FindControlObject<Slider>(scene, name)?.GetComponent<Slider>();
        if (slider is null)
        {
            scene.Context.Log.Warning($"set {name}: there is no slider of that name");
            return;
        }

        if (!slider.IsUsable)
        {
            scene.Context.Log.Warning($"set {name}: the slider is {(slider.SceneObject.ActiveInHierarchy ? "disabled" : "not active")}");
            return;
        }

        if (ModalPanel.Open(scene) is { } panel && !panel.Allows(slider))
        {
            scene.Context.Log.Warning($"set {name}: the panel '{panel.SceneObject.Name}' is open over it");
            return;
        }

        // The setter clamps to the slider's range and notifies only on a change: 1.5 on a 0..1
        // slider gives 1.
        slider.Value = value;
    }

    /// <summary>
    /// Objects sharing the name but lacking the control are skipped; among several matches the
    /// first is taken.
    /// </summary>
    private static SceneObject? FindControlObject<T>(Scene.Scene scene, string name)
        where T : Control =>
        scene.AllObjects().FirstOrDefault(o => o.Name == name && o.GetComponent<T>() is not null);
}
