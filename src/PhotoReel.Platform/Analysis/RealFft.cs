using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PhotoReel.Platform.Analysis;

/// <summary>
/// A forward FFT of real input with every table built once. FftSharp's transform works out its
/// twiddle factors inside the butterflies (about 0.6 ms for 4096 points here), too slow to run
/// twice per rendered frame, so the per-frame paths use this one: the N real samples are packed
/// into N/2 complex values, transformed in place (radix 2, SIMD across butterflies of a stage) and
/// split back into the N/2 + 1 one-sided bins. The test suite holds it to FftSharp's results.
/// </summary>
internal sealed class RealFft
{
    private readonly int _length;
    private readonly int _half;
    private readonly int[] _bitReverse;

    // Twiddles of the stage whose butterflies span h points sit at [h, 2h): e^(-i pi j / h), so a
    // stage reads them in order and, from h = Vector<double>.Count on, a whole vector at a time.
    private readonly double[] _twiddleRe;
    private readonly double[] _twiddleIm;
    private readonly double[] _splitCos; // e^(-2 pi i k / length), k <= half
    private readonly double[] _splitSin;
    private readonly double[] _re;
    private readonly double[] _im;

    public RealFft(int length)
    {
        if (length < 8 || (length & (length - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "The length must be a power of two of at least 8.");
        }

        _length = length;
        _half = length / 2;
        _re = new double[_half];
        _im = new double[_half];

        int bits = BitOperations.Log2((uint)_half);
        _bitReverse = new int[_half];
        for (int i = 0; i < _half; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++)
            {
                r |= ((i >> b) & 1) << (bits - 1 - b);
            }

            _bitReverse[i] = r;
        }

        _twiddleRe = new double[_half];
        _twiddleIm = new double[_half];
        for (int h = 1; h < _half; h <<= 1)
        {
            for (int j = 0; j < h; j++)
            {
                double angle = -Math.PI * j / h;
                _twiddleRe[h + j] = Math.Cos(angle);
                _twiddleIm[h + j] = Math.Sin(angle);
            }
        }

        _splitCos = new double[_half + 1];
        _splitSin = new double[_half + 1];
        for (int k = 0; k <= _half; k++)
        {
            double angle = -2.0 * Math.PI * k / length;
            _splitCos[k] = Math.Cos(angle);
            _splitSin[k] = Math.Sin(angle);
        }
    }

    public int Length => _length;

    /// <summary>Number of one-sided bins written by <see cref="Forward"/>: DC to Nyquist inclusive.</summary>
    public int BinCount => _half + 1;

    /// <summary>
    /// Transforms <paramref name="input"/> (exactly Length samples) into bins 0..Length/2. The
    /// loops index through refs: every length they touch was checked here or fixed at construction.
    /// </summary>
    public void Forward(ReadOnlySpan<double> input, Span<double> real, Span<double> imaginary)
    {
        if (input.Length != _length)
        {
            throw new ArgumentException($"Expected {_length} samples, got {input.Length}.", nameof(input));
        }

        if (real.Length < BinCount || imaginary.Length < BinCount)
        {
            throw new ArgumentException($"The output needs room for {BinCount} bins.", nameof(real));
        }

        int n = _half;
        ref double re = ref MemoryMarshal.GetArrayDataReference(_re);
        ref double im = ref MemoryMarshal.GetArrayDataReference(_im);
        ref double x = ref MemoryMarshal.GetReference(input);
        ref int reverse = ref MemoryMarshal.GetArrayDataReference(_bitReverse);

        // Load in bit-reversed order (even samples as the real part, odd ones as the imaginary
        // part) and do the first two stages at once: their twiddles are 1 and -i, no multiplies.
        for (int g = 0; g < n; g += 4)
        {
            int p0 = 2 * Unsafe.Add(ref reverse, g);
            int p1 = 2 * Unsafe.Add(ref reverse, g + 1);
            int p2 = 2 * Unsafe.Add(ref reverse, g + 2);
            int p3 = 2 * Unsafe.Add(ref reverse, g + 3);
            double r0 = Unsafe.Add(ref x, p0), i0 = Unsafe.Add(ref x, p0 + 1);
            double r1 = Unsafe.Add(ref x, p1), i1 = Unsafe.Add(ref x, p1 + 1);
            double r2 = Unsafe.Add(ref x, p2), i2 = Unsafe.Add(ref x, p2 + 1);
            double r3 = Unsafe.Add(ref x, p3), i3 = Unsafe.Add(ref x, p3 + 1);
            double ar = r0 + r1, ai = i0 + i1, br = r0 - r1, bi = i0 - i1;
            double cr = r2 + r3, ci = i2 + i3, dr = r2 - r3, di = i2 - i3;

            // (dr, di) * -i = (di, -dr)
            Unsafe.Add(ref re, g) = ar + cr;
            Unsafe.Add(ref im, g) = ai + ci;
            Unsafe.Add(ref re, g + 1) = br + di;
            Unsafe.Add(ref im, g + 1) = bi - dr;
            Unsafe.Add(ref re, g + 2) = ar - cr;
            Unsafe.Add(ref im, g + 2) = ai - ci;
            Unsafe.Add(ref re, g + 3) = br - di;
            Unsafe.Add(ref im, g + 3) = bi + dr;
        }

        int lanes = Vector<double>.Count;
        int h = 4;
        for (; h < n && h < lanes; h <<= 1)
        {
            ScalarStage(h);
        }

        if (h < n)
        {
            VectorStages(h);
        }

        // Split the packed transform Z into the spectra of the even and odd samples and combine,
        // X[k] = E[k] + W^k O[k], two bins at a time: X[n-k] = conj(E[k] - W^k O[k]).
        double dcRe = re;
        double dcIm = im;
        real[0] = dcRe + dcIm;
        imaginary[0] = 0;
        real[n] = dcRe - dcIm;
        imaginary[n] = 0;
        ref double outRe = ref MemoryMarshal.GetReference(real);
        ref double outIm = ref MemoryMarshal.GetReference(imaginary);
        ref double wr = ref MemoryMarshal.GetArrayDataReference(_splitCos);
        ref double wi = ref MemoryMarshal.GetArrayDataReference(_splitSin);
        for (int k = 1, q = n - 1; k <= q; k++, q--)
        {
            double zr = Unsafe.Add(ref re, k);
            double zi = Unsafe.Add(ref im, k);
            double cr = Unsafe.Add(ref re, q);
            double ci = -Unsafe.Add(ref im, q);
            double evenRe = 0.5 * (zr + cr);
            double evenIm = 0.5 * (zi + ci);
            double oddRe = 0.5 * (zi - ci);
            double oddIm = -0.5 * (zr - cr);
            double c = Unsafe.Add(ref wr, k);
            double s = Unsafe.Add(ref wi, k);
            double tr = (oddRe * c) - (oddIm * s);
            double ti = (oddRe * s) + (oddIm * c);
            Unsafe.Add(ref outRe, k) = evenRe + tr;
            Unsafe.Add(ref outIm, k) = evenIm + ti;
            Unsafe.Add(ref outRe, q) = evenRe - tr;
            Unsafe.Add(ref outIm, q) = -(evenIm - ti);
        }
    }

    private void VectorStages(int h)
    {
        int lanes = Vector<double>.Count;
        int count = _half / lanes;
        ref Vector<double> re = ref Unsafe.As<double, Vector<double>>(ref MemoryMarshal.GetArrayDataReference(_re));
        ref Vector<double> im = ref Unsafe.As<double, Vector<double>>(ref MemoryMarshal.GetArrayDataReference(_im));
        ref Vector<double> twiddleRe = ref Unsafe.As<double, Vector<double>>(ref MemoryMarshal.GetArrayDataReference(_twiddleRe));
        ref Vector<double> twiddleIm = ref Unsafe.As<double, Vector<double>>(ref MemoryMarshal.GetArrayDataReference(_twiddleIm));
        for (; h < _half; h <<= 1)
        {
            int hv = h / lanes;
            for (int start = 0; start < count; start += 2 * hv)
            {
                for (int j = 0; j < hv; j++)
                {
                    int a = start + j;
                    int b = a + hv;
                    Vector<double> wr = Unsafe.Add(ref twiddleRe, hv + j);
                    Vector<double> wi = Unsafe.Add(ref twiddleIm, hv + j);
                    Vector<double> xr = Unsafe.Add(ref re, b);
                    Vector<double> xi = Unsafe.Add(ref im, b);
                    Vector<double> tr = (xr * wr) - (xi * wi);
                    Vector<double> ti = (xr * wi) + (xi * wr);
                    Vector<double> yr = Unsafe.Add(ref re, a);
                    Vector<double> yi = Unsafe.Add(ref im, a);
                    Unsafe.Add(ref re, b) = yr - tr;
                    Unsafe.Add(ref im, b) = yi - ti;
                    Unsafe.Add(ref re, a) = yr + tr;
                    Unsafe.Add(ref im, a) = yi + ti;
                }
            }
        }
    }

    private void ScalarStage(int h)
    {
        Span<double> re = _re;
        Span<double> im = _im;
        ReadOnlySpan<double> wrs = _twiddleRe.AsSpan(h, h);
        ReadOnlySpan<double> wis = _twiddleIm.AsSpan(h, h);
        for (int start = 0; start < re.Length; start += 2 * h)
        {
            for (int j = 0; j < h; j++)
            {
                int a = start + j;
                int b = a + h;
                double tr = (re[b] * wrs[j]) - (im[b] * wis[j]);
                double ti = (re[b] * wis[j]) + (im[b] * wrs[j]);
                re[b] = re[a] - tr;
                im[b] = im[a] - ti;
                re[a] += tr;
                im[a] += ti;
            }
        }
    }
}
