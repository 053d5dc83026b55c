/*
 * Lets one piece of shared code work on private fields that each animator declares for itself. An
 * animator's Fields property, as in LineCutOff, passes its fields by reference; the constructor
 * binds them, and Image and Speed then pick one by slot number. Nothing is copied, so a write
 * through this struct lands in the animator's own field. As a ref struct it cannot be kept in a
 * class field or captured by a lambda, so it is built where it is needed.
 */
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Themes;

/// <summary>
/// References to one animator's own numbered fields, so that the shared code in
/// <see cref="TransitionAnimator"/> reads and writes them by slot number without reflection.
/// </summary>
internal readonly ref struct AnimatorFields
{
    /// <summary>
    /// Here readonly fixes which field the reference points at, not the value behind it: assigning
    /// to Timer still changes the animator's timer.
    /// </summary>
    public readonly ref float Timer;
    public readonly ref int TotalImage;
    public readonly ref Texture? Texture;
    private readonly ref SceneObject? _image1;
    private readonly ref SceneObject? _image2;
    private readonly ref SceneObject? _image3;
    private readonly ref SceneObject? _image4;
    private readonly ref SceneObject? _image5;
    private readonly ref SceneObject? _image6;
    private readonly ref SceneObject? _image7;
    private readonly ref SceneObject? _image8;
    private readonly ref SceneObject? _image9;
    private readonly ref SceneObject? _image10;
    private readonly ref float _speed1;
    private readonly ref float _speed2;
    private readonly ref float _speed3;
    private readonly ref float _speed4;
    private readonly ref float _speed5;
    private readonly ref float _speed6;
    private readonly ref float _speed7;
    private readonly ref float _speed8;
    private readonly ref float _speed9;
    private readonly ref float _speed10;

    /// <summary>
    /// Arguments are matched by position, and the ten images, like the ten speeds, share one type.
    /// Two swapped arguments would therefore compile and make a slot number reach another slot's
    /// field.
    /// </summary>
    public AnimatorFields(
        ref float timer, ref int totalImage, ref Texture? texture,
        ref SceneObject? image1, ref SceneObject? image2, ref SceneObject? image3, ref SceneObject? image4, ref SceneObject? image5, ref SceneObject? image6, ref SceneObject? image7, ref SceneObject? image8, ref SceneObject? image9, ref SceneObject? image10,
        ref float speed1, ref float speed2, ref float speed3, ref float speed4, ref float speed5, ref float speed6, ref float speed7, ref float speed8, ref float speed9, ref float speed10)
    {
        // "= ref" binds the reference itself. A plain "=" would try to write a value through a
        // reference that is not bound yet.
        Timer = ref timer;
        TotalImage = ref totalImage;
        Texture = ref texture;
        _image1 = ref image1;
        _image2 = ref image2;
        _image3 = ref image3;
        _image4 = ref image4;
        _image5 = ref image5;
        _image6 = ref image6;
        _image7 = ref image7;
        _image8 = ref image8;
        _image9 = ref image9;
        _image10 = ref image10;
        _speed1 = ref speed1;
        _speed2 = ref speed2;
        _speed3 = ref speed3;
        _speed4 = ref speed4;
        _speed5 = ref speed5;
        _speed6 = ref speed6;
        _speed7 = ref speed7;
        _speed8 = ref speed8;
        _speed9 = ref speed9;
        _speed10 = ref speed10;
    }

    /// <summary>The field image1 ... image10 of a slot number.</summary>
    public ref SceneObject? Image(int slot)
    {
        // Returning by ref lets the caller replace the field as well as read it: for slot 10 the
        // result is the animator's image10 variable, not a copy of what it holds.
        switch (slot)
        {
            case 10: return ref _image10;
            case 9: return ref _image9;
            case 8: return ref _image8;
            case 7: return ref _image7;
            case 6: return ref _image6;
            case 5: return ref _image5;
            case 4: return ref _image4;
            case 3: return ref _image3;
            case 2: return ref _image2;
            case 1: return ref _image1;
            // There is no field to refer to outside 1 to 10, so slot 0 or 11 throws instead of
            // touching a wrong slot.
            default: throw new ArgumentOutOfRangeException(nameof(slot), slot, "slots are 1 to 10");
        }
    }

    /// <summary>The field speed1 ... speed10 of a slot number.</summary>
    public ref float Speed(int slot)
    {
        // A caller that changes the value must keep the result as a ref. Stored in an ordinary
        // float it becomes a copy, and the animator's own speed stays as it was.
        switch (slot)
        {
            case 10: return ref _speed10;
            case 9: return ref _speed9;
            case 8: return ref _speed8;
            case 7: return ref _speed7;
            case 6: return ref _speed6;
            case 5: return ref _speed5;
            case 4: return ref _speed4;
            case 3: return ref _speed3;
            case 2: return ref _speed2;
            case 1: return ref _speed1;
            default: throw new ArgumentOutOfRangeException(nameof(slot), slot, "slots are 1 to 10");
        }
    }
}
