/*
 * Runs its transitions through TransitionTimetable directly and keeps the timer, photo count and
 * slot speeds itself. Activation hands over the slots with their masks, the first frame reads the
 * photo count, and each fixed step passes the timer by reference together with SlotStep, the
 * callback that works on a single slot. Deactivation puts the timer and speeds back to their
 * starting values, so a later activation plays from the beginning.
 */
using PhotoReel.HostLink;
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Themes;

/// <summary>Plays its theme's transitions: one slot every 4 seconds from 3 s on, top slot first, two masks in turn (neighbouring slots differ).</summary>
public class RightLeftCut : Behaviour
{
    public static RightLeftCut? Instance;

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
    private List<Sprite> allSprite = new();
    public Texture? texture;
    public Texture? flipTexture;
    public float timer;

    protected override void OnCreate() => Instance = this;

    /// <summary>
    /// Both arrays run from slot 10 down to slot 1, which puts texture on the even slots and
    /// flipTexture on the odd ones: slot 10 gets texture, slot 9 flipTexture. Change the two
    /// together to keep the pairs.
    /// </summary>
    protected override void OnActivate() =>
        TransitionTimetable.Activate(new[] { image10, image9, image8, image7, image6, image5, image4, image3, image2, image1 }, new[] { texture, flipTexture, texture, flipTexture, texture, flipTexture, texture, flipTexture, texture, flipTexture });

    /// <summary>
    /// Read once, so a host count that changes later is not picked up here.
    /// </summary>
    protected override void OnFirstFrame() => totalImage = DataController.Instance!.imageSize;

    protected override void OnFixedStep() =>
        TransitionTimetable.FixedStep(ref timer, Time.FrameTime, totalImage, SlotStep, Log, "Fade total image ", fadeWindowLines: true);

    /// <summary>
    /// The photo count is kept, since OnDeactivate resets only what a run of the transitions
    /// changes.
    /// </summary>
    protected override void OnDeactivate()
    {
        timer = 0f;
        speed1 = 1f;
        speed2 = 1f;
        speed3 = 1f;
        speed4 = 1f;
        speed5 = 1f;
        speed6 = 1f;
        speed7 = 1f;
        speed8 = 1f;
        speed9 = 1f;
        speed10 = 1f;
    }

    /// <summary>
    /// The timetable's callback carries just a slot number, so the matching image and speed are
    /// chosen here. The speed goes by ref so that its new value is still in the field at the next
    /// step. A number outside 1 to 10 does nothing, whereas AnimatorFields throws.
    /// </summary>
    private void SlotStep(int slot)
    {
        switch (slot)
        {
            case 10: TransitionTimetable.SlotStep(image10, ref speed10); break;
            case 9: TransitionTimetable.SlotStep(image9, ref speed9); break;
            case 8: TransitionTimetable.SlotStep(image8, ref speed8); break;
            case 7: TransitionTimetable.SlotStep(image7, ref speed7); break;
            case 6: TransitionTimetable.SlotStep(image6, ref speed6); break;
            case 5: TransitionTimetable.SlotStep(image5, ref speed5); break;
            case 4: TransitionTimetable.SlotStep(image4, ref speed4); break;
            case 3: TransitionTimetable.SlotStep(image3, ref speed3); break;
            case 2: TransitionTimetable.SlotStep(image2, ref speed2); break;
            case 1: TransitionTimetable.SlotStep(image1, ref speed1); break;
        }
    }
}
