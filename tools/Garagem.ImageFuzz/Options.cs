/*
 * Turns the command line into one immutable set of fuzzing options, taking a default for each
 * option not given and throwing ArgumentException on an unknown name.
 */
namespace Garagem.ImageFuzz;

internal sealed record Options(double Minutes, int Seed, string? SeedsDirectory, string OutDirectory, long StartCase)
{
    public static Options Parse(string[] args)
    {
        double minutes = 10;
        int seed = 1;
        string? seeds = null;
        string output = Path.Combine(Path.GetTempPath(), "garagem-fuzz");
        long start = 0;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The ++i steps onto the value, so "--seed 7" at index 0 reads index 1 and the
                // loop goes on at 2. Invariant culture keeps "0.5" half a minute under any locale.
                case "--minutes": minutes = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--seeds": seeds = args[++i]; break;
                case "--out": output = args[++i]; break;
                case "--start": start = long.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--child": break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }

        return new Options(minutes, seed, seeds, output, start);
    }
}
