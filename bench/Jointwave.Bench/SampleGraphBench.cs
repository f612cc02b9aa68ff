/*
 * Turns the command line into a run length, a photo and a list of samples, then drives each chosen
 * sample's graph with three shifted copies of the photo, first sequentially and then
 * asynchronously. Arguments the command does not know are collected and handed to the sample's own
 * option parser, so they are refused while more than one sample is chosen. Bad arguments end the
 * command with exit code 2, while a run that times out is reported and the next sample follows.
 */
using System.Globalization;
using Jointwave.MediaPipe;

namespace Jointwave.Bench;

/// <summary>
/// Results per second and per-frame latency of each sample's whole graph on 1280x720 frames made
/// from a photo (scikit-image's astronaut by default), with the models' share of the time; Async
/// (frames pushed faster than the graph takes them, its flow limiter dropping the rest) and
/// sequential, as in the pose-graph command.
/// </summary>
public sealed class SampleGraphBench : IBenchCommand
{
    public string Name => "sample-graph";

    public string Description => $"a sample's whole graph on 1280x720 frames, Async and sequential [--sample NAME] [--seconds S] [--image PATH] [--option value ...] (samples: {SampleBenchTable.Names})";

    public int Run(string[] args)
    {
        double seconds = 10;
        string? image = null;
        var chosen = SampleBenchTable.Samples.ToList();
        var rest = new List<string>();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--seconds": seconds = PoseBenchSupport.ParseInt(args, ref i, "--seconds"); break;
                    // The guard needs a value after the option. A trailing "--image" or "--sample"
                    // therefore falls to the default case and is treated as a sample option, to be
                    // refused there or by the sample's parser.
                    case "--image" when i + 1 < args.Length: image = args[++i]; break;
                    case "--sample" when i + 1 < args.Length:
                        var name = args[++i];
                        chosen = [SampleBenchTable.Find(name) ?? throw new ArgumentException($"no sample '{name}' (the samples: {SampleBenchTable.Names})")];
                        break;
                    default: rest.Add(args[i]); break;
                }
            }
            if (seconds < 1) throw new ArgumentException("--seconds must be at least 1");
            if (chosen.Count > 1 && rest.Count > 0) throw new ArgumentException("sample options need --sample");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message}; options: --sample NAME, --seconds S, --image PATH, then the sample's own options");
            return 2;
        }
        image ??= Photo();
        if (image is null)
        {
            Console.Error.WriteLine("No photo: pass --image PATH or set JOINTWAVE_TESTDATA (astronaut.png).");
            return 2;
        }
        var baseFrame = PoseBenchSupport.LoadImage(image, 1280, 720);
        // The shifts are 0, 4 and 8, so successive frames differ and the graph sees movement.
        // ToArray makes the conversion happen here, once, outside the timed runs.
        var video = Enumerable.Range(0, 3).Select(k => PoseBenchSupport.ToFrame(PoseBenchSupport.Shifted(baseFrame, 4 * k))).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Environment.ProcessorCount} logical processors, 1280x720 frames of {Path.GetFileName(image)}, {seconds:F0} s per run"));
        foreach (var sample in chosen)
        {
            try
            {
                var options = SampleBenchTable.ParseOptions(sample, rest);
                var config = SampleBenchTable.Config(sample, options);
                var sides = sample.SidePackets(options);
                // Binds the parsed options, leaving a function of the two per-frame arguments;
                // null where the sample has no further inputs to feed.
                Func<int, long, IReadOnlyList<(string, Packet)>>? frameInputs = sample.FrameInputs is { } inputs ? (n, t) => inputs(options, n, t) : null;
                // Each mode gets its own run, disposed before the next begins, while the
                // configuration and side packets are shared. Results are taken from the sample's
                // Measured stream, or from its first output when it names none.
                using (var run = new PoseGraphBench.GraphRun<object>(config, sides, sample.Measured ?? sample.Outputs[0], frameInputs))
                    run.Sequential(sample.Name, video, seconds);
                using (var run = new PoseGraphBench.GraphRun<object>(config, sides, sample.Measured ?? sample.Outputs[0], frameInputs))
                    run.Async(sample.Name, video, seconds);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            catch (TimeoutException)
            {
                Console.WriteLine($"{sample.Name}: no result within a minute");
            }
        }
        return 0;
    }

    private static string? Photo()
    {
        // Looks for astronaut.png in the folder of the support class's sample photo. Null when
        // that photo or astronaut.png is missing, which makes Run ask for --image.
        var path = PoseBenchSupport.SamplePhoto() is { } messi ? Path.Combine(Path.GetDirectoryName(messi)!, "astronaut.png") : null;
        return path is not null && File.Exists(path) ? path : null;
    }
}
