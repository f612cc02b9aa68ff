/*
 * Measures the pose pipeline twice for each chosen model complexity, first with blocking calls and
 * then with submitted frames and a result event. Run parses the options, fetches the pictures once
 * and gives the same array to both measurements, which cycle through it. Each measurement builds
 * its own pipeline, runs ten warm-up frames, takes a snapshot of the pipeline's running totals and
 * then times the requested frames. Delta removes the warm-up from the totals and Report prints
 * what remains per frame. Timestamps must keep rising within a pipeline, and the asynchronous path
 * also uses them to match results to frames.
 */
using System.Diagnostics;
using System.Globalization;
using Jointwave.MediaPipe.Inference;
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.Bench;

/// <summary>
/// Results per second and per-frame latency of the whole pose pipeline on 1280x720 frames made
/// from the sample photo, frame after frame on one thread and pipelined over two threads, with
/// the share of the time spent outside the models.
/// </summary>
public sealed class PosePipelineBench : IBenchCommand
{
    public string Name => "pose-pipeline";

    public string Description => "whole pose pipeline on 1280x720 frames (or a video's) [--complexity 0|1] [--frames N] [--threads N] [--segmentation] [--image PATH] [--video FILE]";

    public int Run(string[] args)
    {
        int frames = 300, threads = ModelSessionOptions.DefaultThreads;
        int[] complexities = [0, 1];
        bool segmentation = false;
        string? image = null, videoFile = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // The guards on --image and --video need a following argument. Without one the
                // case does not match, so a trailing "--image" ends in the default branch as an
                // unknown argument.
                switch (args[i])
                {
                    case "--complexity": complexities = [PoseBenchSupport.CheckComplexity(PoseBenchSupport.ParseInt(args, ref i, "--complexity"))]; break;
                    case "--frames": frames = PoseBenchSupport.ParseInt(args, ref i, "--frames"); break;
                    case "--threads": threads = PoseBenchSupport.ParseInt(args, ref i, "--threads"); break;
                    case "--segmentation": segmentation = true; break;
                    case "--image" when i + 1 < args.Length: image = args[++i]; break;
                    case "--video" when i + 1 < args.Length: videoFile = args[++i]; break;
                    default: throw new ArgumentException($"unknown argument '{args[i]}'");
                }
            }
            // Both measurements divide by the frame count, so zero has to be refused here.
            if (frames < 1 || threads < 1) throw new ArgumentException("--frames and --threads must be at least 1");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{e.Message}; options: --complexity 0|1, --frames N, --threads N, --segmentation, --image PATH");
            return 2;
        }
        var video = PoseBenchSupport.Frames(image, videoFile);
        if (video is null)
            return 2;
        Console.WriteLine($"{Environment.ProcessorCount} logical processors, {threads} inference threads per model, {frames} frames of {video[0].Width}x{video[0].Height} from {(videoFile is null ? "3 shifted copies of a photo" : $"the {video.Length} pictures of {Path.GetFileName(videoFile)} (decoded beforehand, not timed)")}, segmentation {(segmentation ? "on" : "off")}");
        foreach (var complexity in complexities)
        {
            var options = new PosePipelineOptions
            {
                ModelComplexity = complexity,
                SmoothLandmarks = true,
                EnableSegmentation = segmentation,
                Threads = threads,
            };
            string label = complexity == 0 ? "lite" : "full";
            MeasureSynchronous(label, options, video, frames);
            MeasureAsynchronous(label, options, video, frames);
        }
        return 0;
    }

    private static void MeasureSynchronous(string label, PosePipelineOptions options, ImageBuffer[] video, int frames)
    {
        using var pipeline = new PosePipeline(options);
        // Warm-up frames carry timestamps 1 to 10, below those of the measured frames, and are
        // left out of the latencies.
        for (int i = 0; i < 10; i++) pipeline.Process(video[i % video.Length], i + 1);
        var before = pipeline.Timings;
        var latencies = new List<double>(frames);
        int poses = 0;
        var cpu = PoseBenchSupport.ProcessCpu();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            // The first measured frame gets 1,000 + 11 * 33,333 = 367,663 microseconds, and each
            // later one 33,333 more, about 30 frames per second of video time. The long literal
            // keeps the product from overflowing an int after some 64,000 frames.
            var result = pipeline.Process(video[i % video.Length], 1_000 + (i + 11) * 33_333L);
            latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (result.HasPose) poses++;
        }
        total.Stop();
        // This is the processor time of the whole process, inference threads included, so per
        // result it can exceed the latency.
        cpu = PoseBenchSupport.ProcessCpu() - cpu;
        var t = Delta(pipeline.Timings, before);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label} sync : {frames / total.Elapsed.TotalSeconds:F1} results/s, latency {PoseBenchSupport.Summary(latencies)}, poses {poses}/{frames}, {t.DetectorRuns} detector runs, process CPU {cpu.TotalMilliseconds / frames:F2} ms/result"));
        Report(label, t);
    }

    private static void MeasureAsynchronous(string label, PosePipelineOptions options, ImageBuffer[] video, int frames)
    {
        using var pipeline = new AsyncPosePipeline(options);
        // Holds the submission time of each frame, warm-up included, at the index that the result
        // handler works out from the timestamp.
        var submitted = new long[frames + 10];
        var latencies = new List<double>(frames);
        int delivered = 0, poses = 0;
        pipeline.ResultReady += r =>
        {
            // Reverses the (i + 1) * 33,333 used at submission: 33,333 gives index 0, and 366,663
            // gives 10, the first measured frame. Changing the step in one place only would pair
            // results with the wrong start times.
            int index = (int)(r.TimestampMicroseconds / 33_333L) - 1;
            if (index >= 10)
            {
                latencies.Add(Stopwatch.GetElapsedTime(submitted[index]).TotalMilliseconds);
                if (r.HasPose) poses++;
            }
            // Warm-up results count here too, since the submitting thread waits for ten deliveries
            // before it starts measuring.
            Interlocked.Increment(ref delivered);
        };
        for (int i = 0; i < 10; i++)
        {
            // Stamped before Submit, because the handler may need the entry before Submit has
            // returned.
            submitted[i] = Stopwatch.GetTimestamp();
            pipeline.Submit(video[i % video.Length], (i + 1) * 33_333L);
        }
        while (Volatile.Read(ref delivered) < 10) Thread.Sleep(1);
        // Taken only after ten results have been delivered, so that the warm-up's model time lies
        // before the snapshot.
        var before = pipeline.Timings;
        var cpu = PoseBenchSupport.ProcessCpu();
        var total = Stopwatch.StartNew();
        // Starts at 10 so that array indices and timestamps continue from the warm-up without a
        // gap.
        for (int i = 10; i < frames + 10; i++)
        {
            submitted[i] = Stopwatch.GetTimestamp();
            pipeline.Submit(video[i % video.Length], (i + 1) * 33_333L);
        }
        // Completing comes before the clock stops, so the time it takes lowers the reported
        // results per second. The latencies and pose count are read only after it.
        pipeline.Complete();
        total.Stop();
        cpu = PoseBenchSupport.ProcessCpu() - cpu;
        var t = Delta(pipeline.Timings, before);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label} async: {frames / total.Elapsed.TotalSeconds:F1} results/s, latency {PoseBenchSupport.Summary(latencies)}, poses {poses}/{frames}, {t.DetectorRuns} detector runs, process CPU {cpu.TotalMilliseconds / frames:F2} ms/result"));
        Report(label, t);
    }

    /// <summary>
    /// Subtracts two snapshots field by field: 310 frames after and 10 before leave the 300
    /// measured. The arguments are positional, so their order must follow the constructor of
    /// PipelineTimings.
    /// </summary>
    private static PipelineTimings Delta(PipelineTimings after, PipelineTimings before) =>
        new(after.Frames - before.Frames, after.Models - before.Models, after.Tracking - before.Tracking, after.Finishing - before.Finishing,
            after.DetectorRuns - before.DetectorRuns);

    private static void Report(string label, PipelineTimings t)
    {
        // The lower bound of 1 keeps the division defined if no frame was counted. With 300
        // frames, 3,000 ms of model time prints as 10.00 ms per frame.
        double perFrame(TimeSpan s) => s.TotalMilliseconds / Math.Max(1, t.Frames);
        // The percentage is relative to model time, not to the total: 300 ms beyond 3,000 ms of
        // models is 10.0%, and it can pass 100. Dividing one TimeSpan by another gives a plain
        // number.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,5}        models {perFrame(t.Models):F2} ms/frame, beyond the models {perFrame(t.BeyondModels):F2} ms/frame ({100 * t.BeyondModels / t.Models:F1}% of model time; tracking stage {perFrame(t.Tracking):F2}, finishing {perFrame(t.Finishing):F2})"));
    }
}
