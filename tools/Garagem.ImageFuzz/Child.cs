using System.Diagnostics;
using Garagem.Platform.Web;

namespace Garagem.ImageFuzz;

/// <summary>Decodes case after case and reports each on stdout: "start N", then "done N MS OUTCOME".</summary>
internal static class Child
{
    public static int Run(string[] args)
    {
        Options options = Options.Parse(args);
        var corpus = new Corpus(options.Seed, options.SeedsDirectory);
        // A budget of its own, big enough never to refuse: the fuzz is after the decoder, not the budget.
        var decodeOptions = new ImageDownloadOptions { DecodeMemory = new DecodeMemoryBudget(1L << 40) };
        var output = Console.Out;
        var clock = new Stopwatch();
        for (long n = options.StartCase; ; n++)
        {
            byte[] input = corpus.Case(n);
            output.WriteLine($"start {n}");
            output.Flush();
            string outcome;
            clock.Restart();
            try
            {
                DecodedImage image = ImageDownloader.Decode(input, decodeOptions);
                outcome = "ok";
                GC.KeepAlive(image);
            }
            catch (ImageDownloadException e)
            {
                outcome = e.Kind.ToString();
            }
            catch (Exception e)
            {
                outcome = "unexpected:" + e.GetType().FullName;
            }

            output.WriteLine($"done {n} {clock.Elapsed.TotalMilliseconds:0.###} {outcome}");
        }
    }
}
