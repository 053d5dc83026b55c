/*
 * Holds the state of one theme's animator and hands it to the shared transition code through
 * Fields. StagedAnimator supplies the photo count, taken from the length of the host's image
 * array, so this class adds only its storage and its Instance.
 */
using PhotoReel.Platform.Graphics;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Themes;

/// <summary>Plays its theme's transitions: one slot every 4 seconds from 3 s on, top slot first, one mask on all slots.</summary>
public class LineCutOff : StagedAnimator
{
    public static LineCutOff? Instance;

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
    /// <summary>
    /// Each slot has its own speed, so stepping one slot leaves the others' progress alone.
    /// </summary>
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

    protected override void OnCreate() => Instance = this;

    /// <summary>
    /// Every read builds a new set of references to the same fields, so changes made through one
    /// set are seen through the next. The order must follow the AnimatorFields constructor.
    /// </summary>
    private protected override AnimatorFields Fields => new(
        ref timer, ref totalImage, ref texture,
        ref image1, ref image2, ref image3, ref image4, ref image5, ref image6, ref image7, ref image8, ref image9, ref image10,
        ref speed1, ref speed2, ref speed3, ref speed4, ref speed5, ref speed6, ref speed7, ref speed8, ref speed9, ref speed10);
}
