/*
 * Checks the project's real-input FFT bin by bin against FftSharp's complex transform of the same
 * random samples, at four power-of-two lengths.
 */
using System.Numerics;
using PhotoReel.Platform.Analysis;
using Xunit;

namespace PhotoReel.Tests.Analysis;

public class RealFftTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(1024)]
    [InlineData(4096)]
    public void Matches_fftsharp_on_random_input(int length)
    {
        var random = new Random(length);
        double[] input = Enumerable.Range(0, length).Select(_ => random.NextDouble() - 0.5).ToArray();
        var expected = input.Select(v => new Complex(v, 0)).ToArray();
        FftSharp.FFT.Forward(expected);
        var fft = new RealFft(length);
        var re = new double[fft.BinCount];
        var im = new double[fft.BinCount];

        fft.Forward(input, re, im);

        // Rounding errors add up over more terms, so the allowance grows with length: 8e-12 for 8
        // samples, about 4.1e-9 for 4096.
        double tolerance = 1e-12 * length;
        // Real input makes the upper bins mirror the lower ones, so length 8 needs just bins 0 to
        // 4.
        for (int k = 0; k <= length / 2; k++)
        {
            Assert.True(Math.Abs(expected[k].Real - re[k]) < tolerance, $"re[{k}]");
            Assert.True(Math.Abs(expected[k].Imaginary - im[k]) < tolerance, $"im[{k}]");
        }
    }
}
