using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Analysis;

/// <summary>
/// The beat analyser on a music source's object. Every frame in which the source plays it raises
/// <see cref="Spectrum"/> with the twelve octave levels of the clip's own samples (at the clip's
/// rate, folded to mono) around the moment that is heard with this frame, then <see cref="Beat"/>
/// when an onset fell in this frame's stretch of sound.
/// <para>
/// The moment heard: the clip is read directly, so the analysis is not stuck with the samples
/// already played. On an output that plays each frame's samples with that frame (the virtual output
/// of an export) it is the middle of the block the frame played; on a device with queued buffers it
/// is the play cursor less the device's latency, smoothed along the frame clock.
/// </para>
/// <para>
/// The levels: a Hann-windowed 4096-point FFT centred on that moment gives bands 0 to 7; bands 8
/// to 11, the upper octaves whose hits last tens of milliseconds, come from a window of 21 to
/// 32 ms (<see cref="UpperWindowLength"/>) on the same centre, so they rise and fall with the hits
/// instead of being smeared over 93 ms (512 ms at 8 kHz). Both are |X_k| / N band means, which
/// <see cref="BandLevelGain"/> then scales to the track's own level.
/// </para>
/// The band array is one object, refilled before each event: listeners read it during the call
/// and keep no reference. A clip set later is heard as soon as it plays; a clip started from its
/// beginning (a new one, or the same one restarted) starts the analysis afresh.
/// </summary>
public sealed class BeatAnalyser : Behaviour, IFrameEventSource
{
    /// <summary>The lowest band taken from the short window.</summary>
    public const int FirstUpperBand = 8;

    private const int Half = OctaveSpectrum.FftLength / 2;

    // On a device, how much of the gap to the cursor-based estimate is closed each frame.
    private const double DriftCorrection = 0.1;

    private readonly OctaveSpectrum _spectrum = new();
    private readonly BeatDetector _detector = new();
    private readonly float[] _raw = new float[OctaveSpectrum.BandCount];
    private readonly float[] _bands = new float[OctaveSpectrum.BandCount];
    private readonly float[] _window = new float[OctaveSpectrum.FftLength];
    private float[] _interleaved = new float[OctaveSpectrum.FftLength * 2];
    private OctaveSpectrum _upper = new(1024);
    private BandLevelGain _gain = null!;
    private MusicSource? _source;
    private int _sampleRate;
    private bool _heardThisFrame;
    private double _blockStart;
    private double _blockEnd;
    private double _centre = double.NaN;
    private long _detectorOrigin;
    private double _detectorEnd = double.NaN;

    public BeatAnalyser() => Configure(44100);

    /// <summary>Raised every frame while the source plays, with the band levels, lowest band first.</summary>
    public event Action<float[]>? Spectrum;

    /// <summary>Raised after that frame's spectrum event when an onset fell in the frame's sound; at most once a frame.</summary>
    public event Action? Beat;

    /// <summary>The onset detector, for tuning its threshold.</summary>
    public BeatDetector Detector => _detector;

    /// <summary>The source this analyser hears, once found on its object.</summary>
    public MusicSource? Source => _source;

    /// <summary>The levels of the latest spectrum event (all 0 before the first).</summary>
    public ReadOnlySpan<float> Levels => _bands;

    /// <summary>The band means (|X_k| / N) behind the latest levels, before the gain.</summary>
    public ReadOnlySpan<float> RawLevels => _raw;

    /// <summary>Frames in which a beat was raised since the screen opened.</summary>
    public int BeatCount { get; private set; }

    /// <summary>Where in the clip (seconds) the latest spectrum was centred.</summary>
    public double AnalysedSeconds => double.IsNaN(_centre) ? 0 : _centre / _sampleRate;

    /// <summary>
    /// Points of the upper bands' window at a sample rate: the power of two nearest 30 ms (21 to
    /// 32 ms), longer than a 60 fps frame, so a window centred on each frame misses no hit however short.
    /// </summary>
    public static int UpperWindowLength(int sampleRate) =>
        Math.Clamp(1 << (int)Math.Round(Math.Log2(0.030 * sampleRate)), 64, 1024);

    protected override void OnActivate() => FindSource();

    protected override void OnRemoved()
    {
        if (_source is not null)
        {
            _source.ClipSamplesPlayed -= OnClipSamples;
            _source.Restarted -= OnRestarted;
            _source = null;
        }
    }

    public void RaiseFrameEvents()
    {
        var source = FindSource();
        var heard = _heardThisFrame;
        _heardThisFrame = false;

        // A clip that ends inside this frame still played in it.
        var clip = source?.Clip;
        if (source is null || clip is null || !(source.IsPlaying || heard))
        {
            return;
        }

        if (clip.SampleRate != _sampleRate)
        {
            Configure(clip.SampleRate);
        }

        var previous = _centre;
        var frameFrames = SceneObject.Scene.Context.Time.FrameTime * _sampleRate;
        _centre = HeardMoment(source, heard, frameFrames);
        var elapsed = double.IsNaN(previous) ? 0 : Math.Max(0, (_centre - previous) / _sampleRate);

        ReadMono(clip, (long)Math.Round(_centre) - Half, _window);
        _spectrum.Compute(_window, _raw);
        _upper.Compute(_window.AsSpan(Half - (_upper.Length / 2), _upper.Length), _raw, FirstUpperBand);
        _gain.Apply(_raw, _bands, elapsed);
        Spectrum?.Invoke(_bands);

        if (Detect(clip, _centre + (0.5 * frameFrames)))
        {
            BeatCount++;
            Beat?.Invoke();
        }
    }

    /// <summary>The clip frame heard in the middle of this frame.</summary>
    private double HeardMoment(MusicSource source, bool heard, double frameFrames)
    {
        var latency = (SceneObject.Scene.Context.GetService<AudioEngine>()?.Output.LatencySeconds ?? 0) * _sampleRate;
        if (latency <= 0)
        {
            return heard ? 0.5 * (_blockStart + _blockEnd) : source.Cursor;
        }

        // A device takes whole buffers a few frames apart: follow the frame clock and pull gently
        // toward where the cursor says the sound is, jumping only after a seek or a stall.
        var target = source.Cursor - latency;
        if (double.IsNaN(_centre) || Math.Abs(target - _centre) > 0.25 * _sampleRate)
        {
            return target;
        }

        var advanced = _centre + frameFrames;
        return advanced + ((target - advanced) * DriftCorrection);
    }

    /// <summary>Feeds the detector ahead of <paramref name="heardEnd"/> and takes the onsets that lie before it.</summary>
    private bool Detect(AudioClip clip, double heardEnd)
    {
        // A jump (seek, restart, stall) starts the detector over a window before the moment heard.
        if (double.IsNaN(_detectorEnd) || heardEnd < _detectorEnd - 1 || heardEnd > _detectorEnd + _sampleRate)
        {
            _detector.Reset();
            _detectorOrigin = (long)Math.Floor(heardEnd) - _detector.WindowLength;
        }

        _detectorEnd = heardEnd;
        var wanted = (long)Math.Ceiling(heardEnd) + _detector.LookaheadSamples;
        if (!clip.IsComplete)
        {
            wanted = Math.Min(wanted, clip.FramesAvailable);
        }

        var next = _detectorOrigin + _detector.SamplesFed;
        while (next < wanted)
        {
            var count = (int)Math.Min(wanted - next, _window.Length);
            ReadMono(clip, next, _window.AsSpan(0, count));
            _detector.Process(_window.AsSpan(0, count), _sampleRate);
            next += count;
        }

        // Every onset heard by the end of this frame is taken; the frame raises one beat for them.
        var limit = (long)Math.Ceiling(heardEnd) - _detectorOrigin;
        var any = false;
        while (_detector.TryTakeOnset(limit, out _))
        {
            any = true;
        }

        return any;
    }

    /// <summary>Mono samples of the clip from <paramref name="first"/> on; before its start and past its end, silence.</summary>
    private void ReadMono(AudioClip clip, long first, Span<float> mono)
    {
        mono.Clear();
        var skip = (int)Math.Clamp(-first, 0, mono.Length);
        var dest = mono[skip..];
        if (dest.IsEmpty)
        {
            return;
        }

        var channels = clip.Channels;
        if (_interleaved.Length < dest.Length * channels)
        {
            _interleaved = new float[dest.Length * channels];
        }

        var got = clip.Read(first + skip, _interleaved.AsSpan(0, dest.Length * channels));
        if (got > 0)
        {
            MonoMix.Mix(_interleaved.AsSpan(0, got * channels), channels, dest);
        }
    }

    private void Configure(int sampleRate)
    {
        _sampleRate = sampleRate;
        var upper = UpperWindowLength(sampleRate);
        if (_upper.Length != upper)
        {
            _upper = new OctaveSpectrum(upper);
        }

        _gain = new BandLevelGain(band => band >= FirstUpperBand ? upper : OctaveSpectrum.FftLength);
        OnRestarted();
    }

    private MusicSource? FindSource()
    {
        if (_source is null && IsAttached)
        {
            _source = SceneObject.GetComponent<MusicSource>();
            if (_source is not null)
            {
                _source.ClipSamplesPlayed += OnClipSamples;
                _source.Restarted += OnRestarted;
            }
        }

        return _source;
    }

    private void OnClipSamples(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        var source = _source!;
        if (!_heardThisFrame)
        {
            _blockStart = source.BlockStart;
        }

        _blockEnd = source.Cursor;
        _heardThisFrame = true;
    }

    private void OnRestarted()
    {
        _gain.Reset();
        _detector.Reset();
        _centre = double.NaN;
        _detectorEnd = double.NaN;
    }
}
