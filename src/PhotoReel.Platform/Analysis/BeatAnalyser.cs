using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Scene;

namespace PhotoReel.Platform.Analysis;

/// <summary>
/// The beat analyser on a music source's object. It hears what the source plays, at the clip's own
/// rate, folded to mono; every frame in which the source plays it raises <see cref="Spectrum"/> with
/// the twelve octave levels of the latest <see cref="OctaveSpectrum.FftLength"/> samples, then
/// <see cref="Beat"/> when the onset detector found a beat in the samples of this frame. The band
/// array is one object, refilled before each event: listeners read it during the call and keep no
/// reference. A clip set later is heard as soon as it plays; a clip started from its beginning
/// (a new one, or the same one restarted) starts the analysis afresh.
/// </summary>
public sealed class BeatAnalyser : Behaviour, IFrameEventSource
{
    private readonly OctaveSpectrum _spectrum = new();
    private readonly BeatDetector _detector = new();
    private readonly float[] _bands = new float[OctaveSpectrum.BandCount];

    // The latest samples, oldest first, silence in front until enough have played.
    private readonly float[] _latest = new float[OctaveSpectrum.FftLength];
    private float[] _mono = new float[2048];
    private MusicSource? _source;
    private int _sampleRate;
    private bool _heardThisFrame;
    private bool _beatThisFrame;

    /// <summary>Raised every frame while the source plays, with the band levels, lowest band first.</summary>
    public event Action<float[]>? Spectrum;

    /// <summary>Raised after that frame's spectrum event when a beat was found in the frame's samples; at most once a frame.</summary>
    public event Action? Beat;

    /// <summary>The onset detector, for tuning its threshold.</summary>
    public BeatDetector Detector => _detector;

    /// <summary>The source this analyser hears, once found on its object.</summary>
    public MusicSource? Source => _source;

    /// <summary>The levels of the latest spectrum event (all 0 before the first).</summary>
    public ReadOnlySpan<float> Levels => _bands;

    /// <summary>Frames in which a beat was raised since the screen opened.</summary>
    public int BeatCount { get; private set; }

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
        var beat = _beatThisFrame;
        _heardThisFrame = false;
        _beatThisFrame = false;

        // A clip that ends inside this frame still played in it.
        if (source is null || !(source.IsPlaying || heard))
        {
            return;
        }

        _spectrum.Compute(_latest, _bands);
        Spectrum?.Invoke(_bands);
        if (beat)
        {
            BeatCount++;
            Beat?.Invoke();
        }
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
        if (sampleRate != _sampleRate)
        {
            // Samples of another rate would smear the bands: start from silence.
            _sampleRate = sampleRate;
            Array.Clear(_latest);
        }

        var mono = MonoMix.Mix(interleaved, channels, ref _mono);
        Append(mono);
        _beatThisFrame |= _detector.Process(mono, sampleRate);
        _heardThisFrame = true;
    }

    private void Append(ReadOnlySpan<float> mono)
    {
        var n = _latest.Length;
        if (mono.Length >= n)
        {
            mono[^n..].CopyTo(_latest);
            return;
        }

        Array.Copy(_latest, mono.Length, _latest, 0, n - mono.Length);
        mono.CopyTo(_latest.AsSpan(n - mono.Length));
    }

    private void OnRestarted()
    {
        Array.Clear(_latest);
        _detector.Reset();
        _beatThisFrame = false;
    }
}
