// Mutation fuzzer for the skin decoder (ImageDownloader.Decode). Run by hand, never from the tests:
//
//   dotnet run -c Release --project tools/Garagem.ImageFuzz -- --minutes 10 [--seed 1] [--seeds DIR] [--out DIR]
//   dotnet run -c Release --project tools/Garagem.ImageFuzz -- --dump CASE FILE [--seed 1] [--seeds DIR]
//       writes one case's input to FILE, to look at a case the totals name.
//
// The parent starts a child process that decodes mutated seed pictures one after another and reports each on
// stdout. Inputs are made from (seed, case number) alone, so the parent can rebuild any of them: it saves the
// input of every child death, every decode slower than 2 s and every exception other than the download's own,
// restarts the child after the case that killed or hung it, and prints the totals at the end.

using Garagem.ImageFuzz;

int dump = Array.IndexOf(args, "--dump");
if (dump >= 0)
{
    string[] rest = [.. args[..dump], .. args[(dump + 3)..]];
    Options options = Options.Parse(rest);
    File.WriteAllBytes(args[dump + 2], new Corpus(options.Seed, options.SeedsDirectory).Case(long.Parse(args[dump + 1], System.Globalization.CultureInfo.InvariantCulture)));
    return 0;
}

return args.Contains("--child") ? Child.Run(args) : Parent.Run(args);
