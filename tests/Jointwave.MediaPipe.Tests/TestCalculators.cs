using System.Collections.Concurrent;

namespace Jointwave.MediaPipe.Tests;

/// <summary>Small calculators for graph tests, registered once per test process.</summary>
internal static class TestCalculators
{
    private static readonly Lazy<bool> _registered = new(() =>
    {
        CalculatorRegistry.Register<EvenGateCalculator>();
        CalculatorRegistry.Register<FailAtCalculator>();
        CalculatorRegistry.Register<SleepCalculator>();
        CalculatorRegistry.Register<ScoreFromOptionsCalculator>();
        CalculatorRegistry.Register<ThresholdFromOptionsCalculator>();
        CalculatorRegistry.Register<AddSidePacketCalculator>();
        CalculatorRegistry.Register<CountingSourceCalculator>();
        return true;
    });

    public static void Register() => _ = _registered.Value;

    /// <summary>Parses a configuration written in text.</summary>
    public static CalculatorGraphConfig Parse(string text) => TextFormat.Parse<CalculatorGraphConfig>(text);

    /// <summary>
    /// "in" through a flow limiter (FINISHED fed back from "out", side packet "sleep" declared) into
    /// <paramref name="downstream"/>, which turns "throttled" into "out".
    /// </summary>
    public static CalculatorGraphConfig FlowLimited(string downstream, string limiterExtras = "") => Parse($$"""
        input_stream: "in"
        input_side_packet: "sleep"
        node {
          calculator: "FlowLimiterCalculator"
          input_stream: "in"
          input_stream: "FINISHED:out"
          input_stream_info: { tag_index: "FINISHED" back_edge: true }
          output_stream: "throttled"
          {{limiterExtras}}
        }
        {{downstream}}
        """);

    /// <summary>The usual downstream of <see cref="FlowLimited"/>: one node sleeping "sleep" ms per frame.</summary>
    public const string SleepingDownstream =
        "node { calculator: \"SleepCalculator\" input_stream: \"throttled\" output_stream: \"out\" input_side_packet: \"SLEEP_MS:sleep\" }";

    /// <summary>Passes int packets with even values; odd ones produce nothing (the bound still moves on).</summary>
    public sealed class EvenGateCalculator : CalculatorBase
    {
        public override Status GetContract(CalculatorContract cc)
        {
            cc.Inputs.Index(0).Set<int>();
            cc.Outputs.Index(0).Set<int>();
            return Status.Ok;
        }

        public override Status Process(CalculatorContext cc)
        {
            var value = cc.Inputs.Index(0).Get<int>();
            if (value % 2 == 0)
                cc.Outputs.Index(0).Add(cc.Inputs.Index(0).Value);
            return Status.Ok;
        }
    }

    /// <summary>Passes int packets until one equals the "FAIL_AT" side packet, then fails.</summary>
    public sealed class FailAtCalculator : CalculatorBase
    {
        private int _failAt;

        public override Status Open(CalculatorContext cc)
        {
            _failAt = cc.InputSidePackets["FAIL_AT"].Get<int>();
            return Status.Ok;
        }

        public override Status Process(CalculatorContext cc)
        {
            var value = cc.Inputs.Index(0).Get<int>();
            if (value == _failAt)
                return Status.Internal($"broken frame {value}");
            cc.Outputs.Index(0).Add(cc.Inputs.Index(0).Value);
            return Status.Ok;
        }
    }

    /// <summary>Passes packets after sleeping the "SLEEP_MS" side packet's milliseconds (0 when not given).</summary>
    public sealed class SleepCalculator : CalculatorBase
    {
        private int _sleep;

        public override Status GetContract(CalculatorContract cc)
        {
            if (cc.InputSidePackets.HasTag("SLEEP_MS"))
                cc.InputSidePackets["SLEEP_MS"].Optional();
            return Status.Ok;
        }

        public override Status Open(CalculatorContext cc)
        {
            if (cc.InputSidePackets.HasTag("SLEEP_MS") && !cc.InputSidePackets["SLEEP_MS"].IsEmpty)
                _sleep = cc.InputSidePackets["SLEEP_MS"].Get<int>();
            return Status.Ok;
        }

        public override Status Process(CalculatorContext cc)
        {
            if (_sleep > 0)
                Thread.Sleep(_sleep);
            cc.Outputs.Index(0).Add(cc.Inputs.Index(0).Value);
            return Status.Ok;
        }
    }

    /// <summary>Emits its TensorsToDetectionsCalculatorOptions.min_score_thresh once per input packet.</summary>
    public sealed class ScoreFromOptionsCalculator : CalculatorBase
    {
        public override Status Process(CalculatorContext cc)
        {
            cc.Outputs.Index(0).AddPacket(cc.Options<TensorsToDetectionsCalculatorOptions>().MinScoreThresh, cc.InputTimestamp);
            return Status.Ok;
        }
    }

    /// <summary>Emits its ThresholdingCalculatorOptions.threshold once per input packet.</summary>
    public sealed class ThresholdFromOptionsCalculator : CalculatorBase
    {
        public override Status Process(CalculatorContext cc)
        {
            cc.Outputs.Index(0).AddPacket(cc.Options<ThresholdingCalculatorOptions>().Threshold, cc.InputTimestamp);
            return Status.Ok;
        }
    }

    /// <summary>Adds the int side packet "ADD" to each int packet.</summary>
    public sealed class AddSidePacketCalculator : CalculatorBase
    {
        public override Status GetContract(CalculatorContract cc)
        {
            if (!cc.InputSidePackets.HasTag("ADD"))
                return Status.InvalidArgument("needs the side packet ADD");
            cc.InputSidePackets["ADD"].Set<int>();
            return Status.Ok;
        }

        public override Status Process(CalculatorContext cc)
        {
            cc.Outputs.Index(0).AddPacket(cc.Inputs.Index(0).Get<int>() + cc.InputSidePackets["ADD"].Get<int>(), cc.InputTimestamp);
            return Status.Ok;
        }
    }

    /// <summary>A source emitting 0, 1, 2 ... at timestamps 0, 1, 2 ... up to the "COUNT" side packet.</summary>
    public sealed class CountingSourceCalculator : CalculatorBase
    {
        private int _count;
        private int _next;

        public override Status Open(CalculatorContext cc)
        {
            _count = cc.InputSidePackets["COUNT"].Get<int>();
            return Status.Ok;
        }

        public override Status Process(CalculatorContext cc)
        {
            if (_next >= _count)
                return Status.Stop;
            cc.Outputs.Index(0).AddPacket(_next, new Timestamp(_next));
            _next++;
            return Status.Ok;
        }
    }
}

/// <summary>Collects listener calls with the thread each came on.</summary>
internal sealed class Recorder<T>
{
    public readonly ConcurrentQueue<(T Value, long Timestamp, int Thread)> Calls = new();

    public void OnOutput(object? sender, OutputEventArgs<T> e) =>
        Calls.Enqueue((e.value, e.Timestamp.Value, Environment.CurrentManagedThreadId));
}
