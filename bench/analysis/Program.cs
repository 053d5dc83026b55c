using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PhotoReel.Platform.Analysis;
using PhotoReel.Platform.Audio;
using PhotoReel.Platform.Host;
using PhotoReel.Platform.Scene;
using PhotoReel.Platform.Particles;

// Per-frame costs of the analysers, the analyser component in a scene frame and the particle step,
// each next to a baseline measured in the same run: FftSharp's forward transform of the same length
// for the analysers, a scene frame without the component for the component, a bare
// position += velocity * dt loop over as many particles for the simulation.
const int SampleRate = 44100;
const int FrameSamples = 735; // one 60 fps frame at 44.1 kHz
const int Particles = 3000;

// A drum pattern with bass and pad, mastered near 0 dBFS after a quiet intro: music-like input
// for the detector and the gain.
var random = new Random(1);
float[] track = PhotoReel.Tests.Analysis.DrumTrack.Make(SampleRate, 20, 0, quietIntro: true).Samples;

var results = new List<(string Name, double Microseconds, double BytesPerOp)>();

var fftInput = new Complex[OctaveSpectrum.FftLength];
results.Add(Measure("baseline: FftSharp.FFT.Forward, 4096 points", 200, () =>
{
    for (int i = 0; i < fftInput.Length; i++)
    {
        fftInput[i] = new Complex(track[i], 0);
    }

    FftSharp.FFT.Forward(fftInput.AsSpan());
}));

var spectrum = new OctaveSpectrum();
var bands = new float[OctaveSpectrum.BandCount];
int position = OctaveSpectrum.FftLength;
results.Add(Measure("OctaveSpectrum.Compute, 4096 samples", 2000, () =>
{
    spectrum.Compute(track.AsSpan(position - OctaveSpectrum.FftLength, OctaveSpectrum.FftLength), bands);
    position = Next(position);
}));

var detector = new BeatDetector();
position = OctaveSpectrum.FftLength;
results.Add(Measure("BeatDetector.Process, 735 samples", 2000, () =>
{
    detector.Process(track.AsSpan(position - FrameSamples, FrameSamples), SampleRate);
    position = Next(position);
}));

// What the analyser does in one frame: both spectra on the same centre, the gain, the detector.
var frameSpectrum = new OctaveSpectrum();
var upperLength = BeatAnalyser.UpperWindowLength(SampleRate);
var upperSpectrum = new OctaveSpectrum(upperLength);
var gain = new BandLevelGain(band => band >= BeatAnalyser.FirstUpperBand ? upperLength : OctaveSpectrum.FftLength);
var frameDetector = new BeatDetector();
position = OctaveSpectrum.FftLength;
results.Add(Measure($"analyser frame: 4096 + {upperLength} spectra, gain, Process", 2000, () =>
{
    var window = track.AsSpan(position - OctaveSpectrum.FftLength, OctaveSpectrum.FftLength);
    frameSpectrum.Compute(window, bands);
    upperSpectrum.Compute(window.Slice((OctaveSpectrum.FftLength - upperLength) / 2, upperLength), bands, BeatAnalyser.FirstUpperBand);
    gain.Apply(bands, bands, 1 / 60.0);
    frameDetector.Process(track.AsSpan(position - FrameSamples, FrameSamples), SampleRate);
    while (frameDetector.TryTakeOnset(long.MaxValue, out _))
    {
    }

    position = Next(position);
}));

var positions = new Vector2[Particles];
var velocities = new Vector2[Particles];
for (int i = 0; i < Particles; i++)
{
    velocities[i] = new Vector2(random.NextSingle(), random.NextSingle());
}

results.Add(Measure("baseline: p += v * dt over 3000 particles", 20000, () =>
{
    for (int i = 0; i < positions.Length; i++)
    {
        positions[i] += velocities[i] * (1 / 60f);
    }
}));

ParticleSimulation steady = SteadySimulation(1f);
results.Add(Measure($"ParticleSimulation.Step(1/60), {steady.AliveCount} alive", 5000, () => steady.Step(1 / 60f)));

ParticleSimulation fast = SteadySimulation(50f);
results.Add(Measure($"ParticleSimulation.Step(1/60) at speed 50, {fast.AliveCount} alive", 5000, () => fast.Step(1 / 60f)));

// The analyser as the screen runs it: a scene frame with a playing source on the virtual output,
// with and without the component; the difference is what the analyser adds to a frame.
var stereo = new float[track.Length * 2];
for (int i = 0; i < track.Length; i++)
{
    stereo[2 * i] = track[i];
    stereo[(2 * i) + 1] = track[i];
}

using var log = new Log();
var plainFrame = PlayingScene(withAnalyser: false);
results.Add(Measure("baseline: scene frame, source playing on the output", 2000, plainFrame.RunFrame));
var analysedFrame = PlayingScene(withAnalyser: true);
results.Add(Measure("scene frame, source playing, BeatAnalyser raising", 2000, analysedFrame.RunFrame));

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"case",-58} {"us/op",10} {"B/op",8}"));
foreach (var (name, microseconds, bytes) in results)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-58} {microseconds,10:F2} {bytes,8:F0}"));
}

double fft = results[0].Microseconds;
double frame = results[3].Microseconds;
double loop = results[4].Microseconds;
double step = results[5].Microseconds;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"analyser frame / FftSharp 4096 forward: {frame / fft:F3} (target: frame under 100 us, measured {frame:F1} us)"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"particle step / bare loop: {step / loop:F2} (target: step under 1000 us, measured {step:F1} us)"));

double plainScene = results[7].Microseconds;
double analysedScene = results[8].Microseconds;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"BeatAnalyser per frame: {analysedScene - plainScene:F1} us over a {plainScene:F1} us frame (analysed / plain {analysedScene / plainScene:F2})"));

FrameLoop PlayingScene(bool withAnalyser)
{
    var context = new SceneContext(log, new HostServices(new HostActivity(new HostIntent(new HostBundle()))));
    var scene = new Scene(context);
    var loop = new FrameLoop(scene, new ManualClock());
    new AudioEngine(new ClockedOutput(SampleRate, 2)).Install(context, loop);
    var audio = scene.CreateObject("audio");
    var source = audio.AddComponent(new MusicSource { Loop = true });
    if (withAnalyser)
    {
        var analyser = audio.AddComponent(new BeatAnalyser());
        analyser.Spectrum += _ => { };
        analyser.Beat += () => { };
    }

    source.SetClip(new DecodedAudioClip(stereo, SampleRate, 2));
    source.Play();
    loop.RunFrame();
    return loop;
}

int Next(int current) => current + FrameSamples <= track.Length ? current + FrameSamples : OctaveSpectrum.FftLength;

static ParticleSimulation SteadySimulation(float speed)
{
    // 1500 births per second living 1.6..2.4 s: about 3000 alive, the cap at 3000.
    var simulation = new ParticleSimulation(maxParticles: Particles, seed: 2)
    {
        EmissionRate = 1500,
        StartLifetime = new FloatRange(1.6f, 2.4f),
        StartSpeed = new FloatRange(40, 120),
        StartSize = new FloatRange(4, 12),
        AngularVelocity = new FloatRange(-2, 2),
        Gravity = new Vector2(0, 60),
        ConeHalfAngle = MathF.PI,
        CircleRadius = 50,
        EndSizeMultiplier = 0.5f,
        ColorOverLifetime = ColorGradient.FadeInOut(0.1f, 0.4f),
        SimulationSpeed = speed,
    };
    for (int i = 0; i < 600; i++)
    {
        simulation.Step(1 / 60f);
    }

    return simulation;
}

// Median of 9 rounds of `iterations` calls, after a second of warm-up so that the code measured
// is the fully optimised tier.
static (string, double, double) Measure(string name, int iterations, Action action)
{
    long warmUp = Stopwatch.GetTimestamp();
    while (Stopwatch.GetElapsedTime(warmUp).TotalSeconds < 1)
    {
        action();
    }

    var rounds = new double[9];
    long allocated = 0;
    for (int r = 0; r < rounds.Length; r++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < iterations; i++)
        {
            action();
        }

        rounds[r] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / iterations;
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    Array.Sort(rounds);
    return (name, rounds[rounds.Length / 2], (double)allocated / (rounds.Length * iterations));
}
