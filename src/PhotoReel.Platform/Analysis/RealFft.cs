namespace PhotoReel.Platform.Analysis;

/// <summary>
/// A forward FFT of real input with every table built once. FftSharp's transform works out its
/// twiddle factors inside the butterflies (about 0.6 ms for 4096 points here), too slow to run
/// twice per rendered frame, so the per-frame paths use this one: the N real samples are packed
/// into N/2 complex values, transformed in place and split back into the N/2 + 1 one-sided bins.
/// </summary>
internal sealed class RealFft
{
    private readonly int _length;
    private readonly int _half;
    private readonly int[] _bitReverse;
    private readonly double[] _cos;      // e^(-2 pi i k / half), k < half / 2
    private readonly double[] _sin;
    private readonly double[] _splitCos; // e^(-2 pi i k / length), k <= half
    private readonly double[] _splitSin;
    private readonly double[] _re;
    private readonly double[] _im;

    public RealFft(int length)
    {
        if (length < 4 || (length & (length - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "The length must be a power of two of at least 4.");
        }

        _length = length;
        _half = length / 2;
        _re = new double[_half];
        _im = new double[_half];

        int bits = System.Numerics.BitOperations.Log2((uint)_half);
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

        int quarter = Math.Max(1, _half / 2);
        _cos = new double[quarter];
        _sin = new double[quarter];
        for (int k = 0; k < quarter; k++)
        {
            double angle = -2.0 * Math.PI * k / _half;
            _cos[k] = Math.Cos(angle);
            _sin[k] = Math.Sin(angle);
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

    /// <summary>Transforms <paramref name="input"/> (exactly Length samples) into bins 0..Length/2.</summary>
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

        double[] re = _re;
        double[] im = _im;
        int n = _half;

        // Even samples become the real part, odd samples the imaginary part, in bit-reversed order.
        for (int i = 0; i < n; i++)
        {
            int j = _bitReverse[i];
            re[j] = input[2 * i];
            im[j] = input[(2 * i) + 1];
        }

        for (int size = 2; size <= n; size <<= 1)
        {
            int halfSize = size >> 1;
            int step = n / size;
            for (int start = 0; start < n; start += size)
            {
                for (int j = 0, t = 0; j < halfSize; j++, t += step)
                {
                    int a = start + j;
                    int b = a + halfSize;
                    double wr = _cos[t];
                    double wi = _sin[t];
                    double br = (re[b] * wr) - (im[b] * wi);
                    double bi = (re[b] * wi) + (im[b] * wr);
                    re[b] = re[a] - br;
                    im[b] = im[a] - bi;
                    re[a] += br;
                    im[a] += bi;
                }
            }
        }

        // Split the packed transform Z into the spectrum of the even and odd samples, then combine:
        // X[k] = E[k] + e^(-2 pi i k / N) O[k].
        for (int k = 0; k <= n; k++)
        {
            int p = k == n ? 0 : k;
            int q = k == 0 ? 0 : n - k;
            double zr = re[p];
            double zi = im[p];
            double cr = re[q];
            double ci = -im[q];
            double evenRe = 0.5 * (zr + cr);
            double evenIm = 0.5 * (zi + ci);
            double oddRe = 0.5 * (zi - ci);
            double oddIm = -0.5 * (zr - cr);
            double wr = _splitCos[k];
            double wi = _splitSin[k];
            real[k] = evenRe + ((oddRe * wr) - (oddIm * wi));
            imaginary[k] = evenIm + ((oddRe * wi) + (oddIm * wr));
        }
    }
}
