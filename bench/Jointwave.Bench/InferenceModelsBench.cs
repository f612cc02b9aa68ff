/*
 * Turns the command line into options, then walks a fixed table that pairs a model with a list of
 * output names. Each selected row loads its model, builds a session of its own, fills the input
 * once with seeded random numbers, runs untimed inferences to warm up and then times the rest one
 * by one. Rows share only the parsed options, so one can be run alone or added without touching
 * the others. Bad options end with exit code 2 before any model is loaded.
 */
using System.Diagnostics;
using Jointwave.MediaPipe.Inference;
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.Bench;

/// <summary>
/// Inference time of each pose model through ONNX Runtime, with and without the unused outputs.
/// Run back to back by default; <c>--pause-ms</c> sleeps before each timed run, as a camera at its
/// own pace leaves the model idle between frames, and <c>--busy-ms</c> spins for that time instead,
/// keeping the core awake, which tells a core waking from idle apart from time passing alone.
/// </summary>
public sealed class InferenceModelsBench : IBenchCommand
{
    public string Name => "inference-models";

    public string Description => "per-model inference time [--threads N] [--runs N] [--pause-ms N | --busy-ms N] [--only LABEL]";

    public int Run(string[] args)
    {
        int threads = ModelSessionOptions.DefaultThreads, runs = 200, pauseMs = 0, busyMs = 0;
        string? only = null;
        try
        {
            // ParseInt takes i by reference and moves it onto the value, so the loop's own
            // increment then lands on the next option.
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--threads": threads = PoseBenchSupport.ParseInt(args, ref i, "--threads"); break;
                    case "--runs": runs = PoseBenchSupport.ParseInt(args, ref i, "--runs"); break;
                    case "--pause-ms": pauseMs = PoseBenchSupport.ParseInt(args, ref i, "--pause-ms"); break;
                    case "--busy-ms": busyMs = PoseBenchSupport.ParseInt(args, ref i, "--busy-ms"); break;
                    // As the last argument, --only fails the guard and falls to the default case,
                    // which reports it as unknown.
                    case "--only" when i + 1 < args.Length: only = args[++i]; break;
                    default: throw new ArgumentException($"unknown argument '{args[i]}'");
                }
            }
            if (threads < 1 || runs < 1) throw new ArgumentException("--threads and --runs must be at least 1");
            // Both at zero is accepted and means back to back; only two positive waits together,
            // or a negative one, are refused.
            if (pauseMs < 0 || busyMs < 0 || (pauseMs > 0 && busyMs > 0)) throw new ArgumentException("give one of --pause-ms and --busy-ms, not below 0");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message}; options: --threads N, --runs N, --pause-ms N or --busy-ms N, --only LABEL");
            return 2;
        }

        string gap = pauseMs > 0 ? $", asleep {pauseMs} ms before each" : busyMs > 0 ? $", spinning {busyMs} ms before each" : ", back to back";
        Console.WriteLine($"{Environment.ProcessorCount} logical processors, {threads} inference threads, {runs} runs each{gap}");
        // Null leaves the output choice to the session and is labelled "all outputs"; the rows
        // with a list differ from each other by single outputs, so their times can be subtracted
        // to price a mask or a heatmap.
        var cases = new (string Label, string Asset, string[]? Outputs)[]
        {
            ("detector", PoseModels.Detector, null),
            ("lite, all outputs", PoseModels.LandmarkLite, null),
            ("lite, tracking outputs", PoseModels.LandmarkLite, ["Identity", "Identity_1", "Identity_4"]),
            ("lite, tracking + mask", PoseModels.LandmarkLite, ["Identity", "Identity_1", "Identity_4", "Identity_2"]),
            ("lite, tracking + heatmap", PoseModels.LandmarkLite, ["Identity", "Identity_1", "Identity_4", "Identity_3"]),
            ("full, all outputs", PoseModels.LandmarkFull, null),
            ("full, tracking outputs", PoseModels.LandmarkFull, ["Identity", "Identity_1", "Identity_4"]),
            ("heavy, all outputs", PoseModels.LandmarkHeavy, null),
            ("heavy, tracking outputs", PoseModels.LandmarkHeavy, ["Identity", "Identity_1", "Identity_4"]),
            ("heavy, tracking + mask", PoseModels.LandmarkHeavy, ["Identity", "Identity_1", "Identity_4", "Identity_2"]),
            ("heavy, tracking + heatmap", PoseModels.LandmarkHeavy, ["Identity", "Identity_1", "Identity_4", "Identity_3"]),
        };
        foreach (var (label, asset, outputs) in cases)
        {
            // A case-sensitive prefix test: "--only lite" selects four rows and "--only heavy,
            // tracking" (quoted as one argument) three. A label that matches nothing prints just
            // the header.
            if (only is not null && !label.StartsWith(only, StringComparison.Ordinal)) continue;
            var model = PoseModels.Load(asset);
            // Started after PoseModels.Load, so the figure covers building the session and not
            // fetching the model.
            var load = Stopwatch.StartNew();
            using var session = new ModelSession(model, new ModelSessionOptions { Threads = threads, Outputs = outputs });
            load.Stop();
            // The fixed seed gives rows with equal input sizes identical numbers, which keeps
            // their times comparable.
            var random = new Random(1);
            var input = session.Input();
            for (int i = 0; i < input.Length; i++) input[i] = (float)random.NextDouble();
            for (int i = 0; i < 10; i++) session.Run();
            var times = new List<double>(runs);
            for (int i = 0; i < runs; i++)
            {
                if (pauseMs > 0) Thread.Sleep(pauseMs);
                // With busyMs at 0 the condition fails on its first check, so no spinning happens.
                // Both waits come before the start timestamp and stay out of the measured time.
                for (long spin = Stopwatch.GetTimestamp(); Stopwatch.GetElapsedTime(spin).TotalMilliseconds < busyMs;) { }
                long start = Stopwatch.GetTimestamp();
                session.Run();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            Console.WriteLine($"{label,-24} {PoseBenchSupport.Summary(times)}  (convert + load {load.Elapsed.TotalMilliseconds:F0} ms)");
        }
        return 0;
    }
}
