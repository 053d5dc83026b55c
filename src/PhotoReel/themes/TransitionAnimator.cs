using PhotoReel.Platform.Effects;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Themes;

/// <summary>
/// What the ten theme animators share: the numbered slots and speeds, the photo count, the mask and
/// the timer, with the wiring, activation, the fixed-step timetable and the reset. Each animator
/// class keeps its own <c>Instance</c> (teardown clears the static ones it finds declared on the class).
/// </summary>
public abstract class TransitionAnimator : Behaviour
{
    public const int SlotCount = 10;

    public SceneObject? image1;
    public SceneObject? image2;
    public SceneObject? image3;
    public SceneObject? image4;
    public SceneObject? image5;
    public SceneObject? image6;
    public SceneObject? image7;
    public SceneObject? image8;
    public SceneObject? image9;
    public SceneObject? image10;
    private float speed1 = 1f;
    private float speed2 = 1f;
    private float speed3 = 1f;
    private float speed4 = 1f;
    private float speed5 = 1f;
    private float speed6 = 1f;
    private float speed7 = 1f;
    private float speed8 = 1f;
    private float speed9 = 1f;
    private float speed10 = 1f;
    private int totalImage;
    public Texture? texture;
    public float timer;

    private TransitionWindows _windows = TransitionWindows.Fixed;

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
        for (var slot = 1; slot <= SlotCount; slot++)
        {
            Image(slot) = slots[slot - 1];
        }

        texture = mask;
    }

    /// <summary>The mask a slot gets on activation.</summary>
    private protected virtual Texture? MaskOf(int slot) => texture;

    /// <summary>
    /// Takes the windows for this run (moved onto the beats when asked), shows every slot (factor
    /// 1, top slot first), then lays each slot's mask in the same order.
    /// </summary>
    protected override void OnActivate()
    {
        var beats = Context.GetService<TransitionBeats>();
        var top = Effect(Image(SlotCount));
        _windows = beats?.WindowsFor(Time.FixedStepTime, TransitionBeats.StepsToCut(top.Style, top.Mask ?? MaskOf(SlotCount))) ?? TransitionWindows.Fixed;
        if (beats is not null)
        {
            // The slides' motion follows the cuts as they are.
            beats.Active = _windows;
        }

        for (var slot = SlotCount; slot >= 1; slot--)
        {
            Effect(Image(slot)).Factor = 1f;
        }

        for (var slot = SlotCount; slot >= 1; slot--)
        {
            Effect(Image(slot)).Mask = MaskOf(slot);
        }
    }

    protected override void OnFirstFrame() => totalImage = PhotoCount;

    protected override void OnFixedStep() =>
        TransitionTimetable.FixedStep(ref timer, Time.FrameTime, totalImage, SlotStep, Log, TotalLine, _windows, WritesWindowLines);

    /// <summary>Restarts the timetable; the factors stay until the next activation.</summary>
    protected override void OnDeactivate()
    {
        timer = 0f;
        for (var slot = 1; slot <= SlotCount; slot++)
        {
            Speed(slot) = 1f;
        }
    }

    private void SlotStep(int slot) => TransitionTimetable.SlotStep(Image(slot), ref Speed(slot));

    /// <summary>The field image1 ... image10 of a slot number.</summary>
    private ref SceneObject? Image(int slot)
    {
        switch (slot)
        {
            case 10: return ref image10;
            case 9: return ref image9;
            case 8: return ref image8;
            case 7: return ref image7;
            case 6: return ref image6;
            case 5: return ref image5;
            case 4: return ref image4;
            case 3: return ref image3;
            case 2: return ref image2;
            case 1: return ref image1;
            default: throw new ArgumentOutOfRangeException(nameof(slot), slot, "slots are 1 to 10");
        }
    }

    /// <summary>The field speed1 ... speed10 of a slot number.</summary>
    private ref float Speed(int slot)
    {
        switch (slot)
        {
            case 10: return ref speed10;
            case 9: return ref speed9;
            case 8: return ref speed8;
            case 7: return ref speed7;
            case 6: return ref speed6;
            case 5: return ref speed5;
            case 4: return ref speed4;
            case 3: return ref speed3;
            case 2: return ref speed2;
            case 1: return ref speed1;
            default: throw new ArgumentOutOfRangeException(nameof(slot), slot, "slots are 1 to 10");
        }
    }

    private static TransitionEffect Effect(SceneObject? slot) => slot!.GetComponent<TransitionEffect>()!;
}
