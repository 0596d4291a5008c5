/*
 * Checks the real-input FFT behind Magnitudes against a directly computed Fourier sum, against a
 * signal whose spectrum is known, and for sizes it must refuse.
 */
using Garagem.Platform.Audio;

namespace Garagem.Tests.Audio;

public sealed class FftTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(64)]
    [InlineData(2048)]
    public void Matches_a_plain_dft_on_random_input(int size)
    {
        // Seeding with the size makes the input repeatable, so a failure can be run again.
        var rng = new Random(size);
        var x = new float[size];
        for (int i = 0; i < size; i++)
            x[i] = (float)(rng.NextDouble() * 2 - 1);
        var mags = new float[size / 2];
        new RealFft(size).Magnitudes(x, mags);

        for (int k = 0; k < size / 2; k++)
        {
            double re = 0, im = 0;
            for (int n = 0; n < size; n++)
            {
                double a = -2 * Math.PI * k * n / size;
                re += x[n] * Math.Cos(a);
                im += x[n] * Math.Sin(a);
            }
            // Bin 0 has no mirror image and is scaled by 1/size; the others share their energy
            // with a mirrored bin and take 2/size. A sine then reads as its amplitude.
            double expected = Math.Sqrt(re * re + im * im) * (k == 0 ? 1.0 / size : 2.0 / size);
            // The fixed part of the tolerance covers bins near zero and the relative part covers
            // large ones.
            Assert.True(Math.Abs(expected - mags[k]) < 1e-4 + 1e-3 * expected, $"bin {k}: {mags[k]} vs {expected}");
        }
    }

    [Fact]
    public void A_sine_centred_on_a_bin_reads_its_amplitude_there_and_nearly_nothing_elsewhere()
    {
        const int size = 2048;
        var x = new float[size];
        // Ten whole cycles fit the 2048 samples, so nothing leaks into bin 11; the constant 0.25
        // shows up in bin 0.
        for (int n = 0; n < size; n++)
            x[n] = 0.8f * MathF.Sin(2f * MathF.PI * 10 * n / size) + 0.25f;
        var mags = new float[1024];
        new RealFft(size).Magnitudes(x, mags);
        Assert.Equal(0.8f, mags[10], 3);
        Assert.Equal(0.25f, mags[0], 3);
        Assert.True(mags[11] < 1e-3f && mags[200] < 1e-3f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(1000)]
    public void Refuses_sizes_that_are_not_powers_of_two(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RealFft(size));
}
