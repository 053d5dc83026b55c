using PhotoReel.Tests.Support;

namespace PhotoReel.Tests.Export;

/// <summary>Full HD picked while the live window renders; see <see cref="VideoSizeChoiceProcessTests"/>.</summary>
[LongRunning]
public sealed class FullHdChoiceProcessTests
{
    [DisplayFact]
    public void Picking_full_hd_while_the_live_window_renders_720p_leaves_one_whole_full_hd_video() =>
        VideoSizeChoiceProcessTests.PickWhileRendering("sizeFullHd", 1080, 1920);
}
