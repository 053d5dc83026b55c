using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Audio;

/// <summary>
/// Plays a clip: a play cursor in the clip's own frames, fed to the scene's audio engine each
/// frame. Taps see what it played, at the clip's rate (the beat analyser) and at the output's
/// rate (the recorder's audio feed).
/// </summary>
public sealed class MusicSource : Component
{
    private float[] _clipBlock = Array.Empty<float>();
    private float[] _outBlock = Array.Empty<float>();
    private double _cursor;

    public AudioClip? Clip { get; set; }

    public bool IsPlaying { get; private set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>Seconds into the clip.</summary>
    public double Time => Clip is null ? 0 : _cursor / Clip.SampleRate;

    /// <summary>The play cursor in the clip's frames: where the next block starts.</summary>
    public double Cursor => _cursor;

    /// <summary>Where the block being handed to <see cref="ClipSamplesPlayed"/> starts, in the clip's frames (it ends at <see cref="Cursor"/>).</summary>
    public double BlockStart { get; private set; }

    /// <summary>Samples just played, at the clip's own rate and channels.</summary>
    public event SamplesHandler? ClipSamplesPlayed;

    /// <summary>Samples just played, at the output's rate and channels, before mixing.</summary>
    public event SamplesHandler? OutputSamplesPlayed;

    /// <summary>Raised when a clip starts from its beginning (a new clip, or the same one restarted).</summary>
    public event Action? Restarted;

    /// <summary>Plays from the cursor; a stopped source starts from the beginning.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            throw new InvalidOperationException("no clip to play");
        }

        if (_cursor == 0)
        {
            Restarted?.Invoke();
        }

        IsPlaying = true;
    }

    /// <summary>Stops and rewinds to the beginning.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _cursor = 0;
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Changes the clip: playback stops and rewinds, as on the device.</summary>
    public void SetClip(AudioClip? clip)
    {
        Clip = clip;
        Stop();
    }

    protected override void OnAttached() =>
        SceneObject.Scene.Context.GetService<AudioEngine>()?.Add(this);

    protected override void OnRemoved() =>
        SceneObject.Scene.Context.GetService<AudioEngine>()?.Remove(this);

    /// <summary>Adds this source's next frames (resampled to the output rate) into the mix; false when silent.</summary>
    internal bool MixInto(Span<float> mix, int outFrames, int outRate, int outChannels)
    {
        var clip = Clip;
        if (!IsPlaying || clip is null || outFrames == 0 || (IsAttached && !SceneObject.ActiveInHierarchy))
        {
            return false;
        }

        var ratio = (double)clip.SampleRate / outRate;
        var start = _cursor;
        var clipFrames = (int)(Math.Floor(start + (outFrames * ratio)) - Math.Floor(start));
        var ch = clip.Channels;
        Ensure(ref _clipBlock, (clipFrames + 2) * ch);
        var firstFrame = (long)Math.Floor(start);
        var got = clip.Read(firstFrame, _clipBlock.AsSpan(0, (clipFrames + 2) * ch));
        _clipBlock.AsSpan(got * ch, ((clipFrames + 2) - got) * ch).Clear(); // a shortfall plays as silence
        Ensure(ref _outBlock, outFrames * outChannels);
        var outBlock = _outBlock.AsSpan(0, outFrames * outChannels);
        for (var i = 0; i < outFrames; i++)
        {
            var pos = (start + (i * ratio)) - firstFrame;
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            for (var c = 0; c < outChannels; c++)
            {
                var sc = Math.Min(c, ch - 1);
                var a = _clipBlock[(i0 * ch) + sc];
                var b = _clipBlock[((i0 + 1) * ch) + sc];
                var v = (a + ((b - a) * frac)) * Volume;
                if (outChannels == 1 && ch == 2)
                {
                    v = ((_clipBlock[i0 * ch] + _clipBlock[(i0 * ch) + 1]) * 0.5f) * Volume;
                }

                outBlock[(i * outChannels) + c] = v;
                mix[(i * outChannels) + c] += v;
            }
        }

        _cursor = start + (outFrames * ratio);
        BlockStart = start;
        ClipSamplesPlayed?.Invoke(_clipBlock.AsSpan(0, Math.Min(clipFrames, Math.Max(0, got)) * ch), ch, clip.SampleRate);
        OutputSamplesPlayed?.Invoke(outBlock, outChannels, outRate);
        if (clip.IsComplete && _cursor >= clip.FrameCount)
        {
            if (Loop)
            {
                _cursor = 0;
                Restarted?.Invoke();
            }
            else
            {
                IsPlaying = false;
            }
        }

        return true;
    }

    private static void Ensure(ref float[] buffer, int length)
    {
        if (buffer.Length < length)
        {
            buffer = new float[Math.Max(length, buffer.Length * 2)];
        }
    }
}
