using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Themes;

/// <summary>
/// What the ten theme animators share: wiring, activation, the fixed-step timetable and the reset.
/// Each animator keeps its own numbered fields and its own <c>Instance</c> (teardown clears the
/// static ones it finds declared on the class) and hands the fields in through <see cref="Fields"/>.
/// </summary>
public abstract class TransitionAnimator : Behaviour
{
    public const int SlotCount = 10;

    private TransitionWindows _windows = TransitionWindows.Fixed;

    private protected abstract AnimatorFields Fields { get; }

    /// <summary>The photo count, read on the first frame.</summary>
    private protected abstract int PhotoCount { get; }

    /// <summary>Written with the photo count on every fixed step from 15 s on.</summary>
    private protected abstract string TotalLine { get; }

    /// <summary>Whether a later window writes its own lines after its slot step.</summary>
    private protected virtual bool WritesWindowLines => false;

    /// <summary>Sets the ten slots (index 0 = slot 1) and the mask; animators with a second mask also take <paramref name="flipMask"/>.</summary>
    public virtual void Wire(IReadOnlyList<SceneObject> slots, Texture? mask, Texture? flipMask)
    {
        ArgumentNullException.ThrowIfNull(slots);
        var fields = Fields;
        for (var slot = 1; slot <= SlotCount; slot++)
        {
            fields.Image(slot) = slots[slot - 1];
        }

        fields.Texture = mask;
    }

    /// <summary>The mask a slot gets on activation.</summary>
    private protected virtual Texture? MaskOf(int slot) => Fields.Texture;

    /// <summary>
    /// Takes the windows for this run (moved onto the beats when asked), shows every slot (factor
    /// 1, top slot first), then lays each slot's mask in the same order.
    /// </summary>
    protected override void OnActivate()
    {
        var beats = Context.GetService<TransitionBeats>();
        var top = Effect(Fields.Image(SlotCount));
        _windows = beats?.WindowsFor(Time.FixedStepTime, TransitionBeats.StepsToCut(top.Style, top.Mask ?? MaskOf(SlotCount))) ?? TransitionWindows.Fixed;
        if (beats is not null)
        {
            // The slides' motion follows the cuts as they are.
            beats.Active = _windows;
        }

        var fields = Fields;
        for (var slot = SlotCount; slot >= 1; slot--)
        {
            Effect(fields.Image(slot)).Factor = 1f;
        }

        for (var slot = SlotCount; slot >= 1; slot--)
        {
            Effect(fields.Image(slot)).Mask = MaskOf(slot);
        }
    }

    protected override void OnFirstFrame()
    {
        var fields = Fields;
        fields.TotalImage = PhotoCount;
    }

    protected override void OnFixedStep()
    {
        var fields = Fields;
        TransitionTimetable.FixedStep(ref fields.Timer, Time.FrameTime, fields.TotalImage, SlotStep, Log, TotalLine, _windows, WritesWindowLines);
    }

    /// <summary>Restarts the timetable; the factors stay until the next activation.</summary>
    protected override void OnDeactivate()
    {
        var fields = Fields;
        fields.Timer = 0f;
        for (var slot = 1; slot <= SlotCount; slot++)
        {
            fields.Speed(slot) = 1f;
        }
    }

    private void SlotStep(int slot)
    {
        var fields = Fields;
        TransitionTimetable.SlotStep(fields.Image(slot), ref fields.Speed(slot));
    }

    private static TransitionEffect Effect(SceneObject? slot) => slot!.GetComponent<TransitionEffect>()!;
}
