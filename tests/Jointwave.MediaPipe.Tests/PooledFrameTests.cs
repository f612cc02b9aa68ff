using Xunit;

namespace Jointwave.MediaPipe.Tests;

/// <summary>
/// Frames from a pool are written again only once every holder has let go: the graph's queues, pollers and observers
/// count themselves in, readers that keep a frame are never written under, and the buffers stay few over a long run.
/// </summary>
public class PooledFrameTests
{
    private const int Side = 16;

    private static readonly Lazy<bool> Registered = new(() =>
    {
        CalculatorRegistry.Register<NumberedFrameCalculator>();
        CalculatorRegistry.Register<KeepPreviousFrameCalculator>();
        CalculatorRegistry.Register<ReleaseInputItselfCalculator>();
        CalculatorRegistry.Register<ReleaseTwiceCalculator>();
        CalculatorRegistry.Register<TickWithFedBackFrameCalculator>();
        return true;
    });

    public PooledFrameTests() => _ = Registered.Value;

    /// <summary>Makes, for int n on "limited", a pooled frame of the side packet "POOL" whose every byte is n.</summary>
    public class NumberedFrameCalculator : CalculatorBase
    {
        public override Status GetContract(CalculatorContract cc)
        {
            cc.Inputs.Index(0).Set<int>();
            cc.Outputs.Index(0).Set<ImageFrame>();
            cc.InputSidePackets["POOL"].Set<ImageFramePool>();
            return Status.Ok;
        }

        public override Status Process(CalculatorContext cc)
        {
            var n = cc.Inputs.Index(0).Get<int>();
            var frame = cc.InputSidePackets["POOL"].Get<ImageFramePool>()
                .Rent(ImageFormat.Gray8, Side, Side, (byte)n, (pixels, value) => pixels.Fill(value));
            cc.Outputs.Index(0).AddPacket(frame, cc.InputTimestamp);
            LetGo(frame);
            return Status.Ok;
        }

        protected virtual void LetGo(ImageFrame frame) => frame.Release(); // the stream holds it now
    }

    /// <summary>
    /// Keeps the frame of the previous timestamp in a field, as a tracker keeps its last picture, without saying so
    /// in its contract; fails when the kept frame changed under it.
    /// </summary>
    public sealed class KeepPreviousFrameCalculator : CalculatorBase
    {
        private ImageFrame? _previous;
        private byte _previousValue;

        public override Status GetContract(CalculatorContract cc)
        {
            cc.Inputs.Index(0).Set<ImageFrame>();
            return Status.Ok;
        }

        public override Status Process(CalculatorContext cc)
        {
            if (_previous is not null && !AllEqual(_previous, _previousValue))
                return Status.Internal($"The frame kept from before was overwritten (it showed {_previousValue}).");
            _previous = cc.Inputs.Index(0).Get<ImageFrame>();
            _previousValue = _previous.PixelData[0];
            return Status.Ok;
        }
    }

    /// <summary>
    /// Reads its input frame and releases it itself, although its contract leaves that to the graph (a coding error:
    /// the frame is then let go of once more than it was held).
    /// </summary>
    public sealed class ReleaseInputItselfCalculator : CalculatorBase
    {
        public override Status GetContract(CalculatorContract cc)
        {
            cc.Inputs.Index(0).Set<ImageFrame>().NotKeptPastProcess();
            return Status.Ok;
        }

        public override Status Process(CalculatorContext cc)
        {
            cc.Inputs.Index(0).Get<ImageFrame>().Release();
            return Status.Ok;
        }
    }

    /// <summary>As <see cref="NumberedFrameCalculator"/>, but lets go of the frame it added twice (a coding error).</summary>
    public sealed class ReleaseTwiceCalculator : NumberedFrameCalculator
    {
        protected override void LetGo(ImageFrame frame)
        {
            frame.Release();
            frame.Release();
        }
    }

    /// <summary>Passes its int input on; takes the frames made from it back on "LOOP" (fed back), and ignores them.</summary>
    public sealed class TickWithFedBackFrameCalculator : CalculatorBase
    {
        public override Status GetContract(CalculatorContract cc)
        {
            cc.Inputs.Index(0).Set<int>();
            cc.Inputs["LOOP"].Set<ImageFrame>();
            cc.Outputs.Index(0).Set<int>();
            return Status.Ok;
        }

        public override Status Process(CalculatorContext cc)
        {
            if (!cc.Inputs.Index(0).IsEmpty)
                cc.Outputs.Index(0).AddPacket(cc.Inputs.Index(0).Get<int>(), cc.InputTimestamp);
            return Status.Ok;
        }
    }

    // A frame let go of once too often, where the graph itself lets go of it or hands it on: the run ends with an
    // error naming where, as when a calculator fails, instead of an exception on a worker thread ending the process.
    public enum FramesReader { None, PollerAndObserver, ObserverReleasingTwice }

    public static TheoryData<string, FramesReader, string[]> TooManyReleases => new()
    {
        {
            // The graph lets go of the node's input after Process.
            """
            node { calculator: "NumberedFrameCalculator" input_stream: "in" input_side_packet: "POOL:pool" output_stream: "frames" }
            node { name: "careless" calculator: "ReleaseInputItselfCalculator" input_stream: "frames" }
            """,
            FramesReader.None, ["node \"careless\"", "input stream \"frames\"", "released more often than it was held"]
        },
        {
            // The graph hands the node's output to a node, a poller and an observer.
            """
            node { name: "careless" calculator: "ReleaseTwiceCalculator" input_stream: "in" input_side_packet: "POOL:pool" output_stream: "frames" }
            node { calculator: "PassThroughCalculator" input_stream: "frames" output_stream: "copied" }
            """,
            FramesReader.PollerAndObserver, ["node \"careless\"", "output stream \"frames\"", "released by its last holder"]
        },
        {
            // An observer lets go of its frame twice.
            """
            node { calculator: "NumberedFrameCalculator" input_stream: "in" input_side_packet: "POOL:pool" output_stream: "frames" }
            """,
            FramesReader.ObserverReleasingTwice, ["Output stream \"frames\"", "released more often than it was held"]
        },
        {
            // The graph lets go of a fed-back frame that came too late to line up; the careless node took the claim.
            """
            node {
              name: "ticker" calculator: "TickWithFedBackFrameCalculator" input_stream: "in" input_stream: "LOOP:frames"
              input_stream_info: { tag_index: "LOOP" back_edge: true } output_stream: "ticks"
            }
            node { calculator: "NumberedFrameCalculator" input_stream: "ticks" input_side_packet: "POOL:pool" output_stream: "frames" }
            node { calculator: "ReleaseInputItselfCalculator" input_stream: "frames" }
            """,
            FramesReader.None, ["node \"ticker\"", "input stream \"frames\"", "released more often than it was held"]
        },
    };

    [Theory]
    [MemberData(nameof(TooManyReleases))]
    public void AFrameLetGoOfOnceTooOftenFailsTheRunNamingWhere(string nodes, FramesReader reader, string[] expected)
    {
        using var graph = new CalculatorGraph();
        Assert.True(graph.Initialize(TestCalculators.Parse("input_stream: \"in\"\ninput_side_packet: \"pool\"\n" + nodes)).IsOk);
        // Readers of a frame the careless node let go of would keep it alive, so the first case has none.
        var poller = reader == FramesReader.PollerAndObserver ? graph.AddOutputStreamPoller("frames").Value : null;
        if (reader != FramesReader.None)
        {
            Assert.True(graph.ObserveOutputStream("frames", packet =>
            {
                packet.Release();
                if (reader == FramesReader.ObserverReleasingTwice)
                    packet.Release();
                return Status.Ok;
            }).IsOk);
        }
        var sides = new SidePacket();
        sides.Emplace("pool", new ImageFramePool());
        Assert.True(graph.StartRun(sides).IsOk);
        // The second packet only makes the loop's node drop the frame fed back from the first, once that is done.
        for (var t = 1; t <= 2 && graph.AddPacketToInputStream("in", Packet.Of(t, t)).IsOk; t++)
            graph.WaitUntilIdle();
        graph.CloseAllPacketSources();

        var status = graph.WaitUntilDone();
        Assert.False(status.IsOk);
        foreach (var part in expected)
            Assert.Contains(part, status.Message);
        Assert.True(graph.HasError());
        poller?.Close();
    }

    private static bool AllEqual(ImageFrame frame, byte value)
    {
        foreach (var b in frame.PixelData)
            if (b != value)
                return false;
        return true;
    }

    private static string Graph(bool withKeeper) => $$"""
        input_stream: "in"
        input_side_packet: "pool"
        output_stream: "frames"
        node {
          calculator: "FlowLimiterCalculator"
          input_stream: "in"
          input_stream: "FINISHED:frames"
          input_stream_info: { tag_index: "FINISHED" back_edge: true }
          output_stream: "limited"
        }
        node { calculator: "NumberedFrameCalculator" input_stream: "limited" input_side_packet: "POOL:pool" output_stream: "frames" }
        node { calculator: "PassThroughCalculator" input_stream: "frames" output_stream: "copied" }
        node { calculator: "PacketPresenceCalculator" input_stream: "PACKET:frames" output_stream: "PRESENCE:present" }
        {{(withKeeper ? "node { calculator: \"KeepPreviousFrameCalculator\" input_stream: \"frames\" }" : "")}}
        """;

    /// <summary>A graph of <see cref="Graph"/> whose frames are pushed one at a time, each waited for.</summary>
    private sealed class Run : IDisposable
    {
        public readonly ImageFramePool Pool = new();
        public readonly CalculatorGraph Graph = new();
        private readonly OutputStreamPoller _present;
        private int _next;

        public Run(bool withKeeper, Action<Run> beforeStart)
        {
            Assert.True(Graph.Initialize(TestCalculators.Parse(PooledFrameTests.Graph(withKeeper))).IsOk);
            _present = Graph.AddOutputStreamPoller("present").Value;
            beforeStart(this);
            var sides = new SidePacket();
            sides.Emplace("pool", Pool);
            var status = Graph.StartRun(sides);
            Assert.True(status.IsOk, status.ToString());
        }

        /// <summary>Pushes the next <paramref name="count"/> numbers, each once the graph has settled the one before.</summary>
        public void Frames(int count)
        {
            for (var k = 0; k < count; k++, _next++)
            {
                Assert.True(Graph.AddPacketToInputStream("in", Packet.Of(_next, _next + 1)).IsOk);
                Assert.True(_present.Next(out var presence, TimeSpan.FromSeconds(10)), "no presence report within 10 s");
                Assert.True(presence.Get<bool>());
                // The presence report can come before the other readers of the frame have let it go; under load they
                // would still hold it when the next frame is made, and the count of buffers would depend on timing.
                Assert.True(Graph.WaitUntilIdle().IsOk);
            }
        }

        public void Dispose()
        {
            Graph.CloseAllPacketSources();
            var status = Graph.WaitUntilDone();
            Graph.Dispose();
            Assert.True(status.IsOk, status.ToString());
        }
    }

    [Fact]
    public void ReadersThatLetGoOfEveryFrameKeepTheBuffersFewOverALongRun()
    {
        var seen = new List<ImageFrame>();
        var wrong = 0;
        OutputStream<ImageFrame>? copied = null;
        using (var run = new Run(withKeeper: false, r =>
        {
            var listened = new OutputStream<ImageFrame>(r.Graph, "frames");
            listened.AddListener((_, e) =>
            {
                if (!AllEqual(e.value, (byte)(e.Timestamp.Value - 1)))
                    Interlocked.Increment(ref wrong);
                lock (seen)
                    seen.Add(e.value);
                e.value.Release();
            });
            copied = new OutputStream<ImageFrame>(r.Graph, "copied", observeTimestampBounds: true);
            Assert.True(copied.StartPolling().IsOk);
        }))
        {
            for (var n = 0; n < 200; n++)
            {
                run.Frames(1);
                Assert.True(copied!.TryGetNext(out var frame));
                Assert.True(AllEqual(frame!, (byte)n));
                frame!.Release();
            }
            Assert.Equal(0, wrong);
            // One frame in the making, one on its way to the readers, one still being let go of.
            Assert.InRange(run.Pool.BuffersMade, 1, 3);
        }
        // Every frame was let go of by all, so none can be read any more: their buffers went on to later frames.
        Assert.Equal(200, seen.Count);
        Assert.All(seen, frame => Assert.Throws<ObjectDisposedException>(() => frame.CopyPixels()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFrameHeldByAReaderIsNeverWrittenUnderIt(bool withKeeper)
    {
        ImageFrame? first = null, fifth = null, retained = null;
        OutputStream<ImageFrame>? copied = null;
        using (var run = new Run(withKeeper, r =>
        {
            var listened = new OutputStream<ImageFrame>(r.Graph, "frames");
            listened.AddListener((_, e) =>
            {
                // The first and the fifth frame are kept (with the claim the listener was given); the rest let go of.
                if (e.Timestamp.Value == 1)
                    first = e.value;
                else if (e.Timestamp.Value == 5)
                    fifth = e.value;
                else
                    e.value.Release();
            });
            copied = new OutputStream<ImageFrame>(r.Graph, "copied", observeTimestampBounds: true);
            Assert.True(copied.StartPolling().IsOk);
        }))
        {
            for (var n = 0; n < 60; n++)
            {
                run.Frames(1);
                Assert.True(copied!.TryGetNext(out var frame));
                if (n == 7)
                {
                    // A second claim of its own, let go of once: the frame stays this reader's.
                    retained = frame!.Retain();
                    frame.Release();
                }
                else
                {
                    frame!.Release();
                }
                Assert.True(AllEqual(first!, 0));
                if (fifth is not null)
                    Assert.True(AllEqual(fifth, 4));
            }
            Assert.True(AllEqual(first!, 0));
            Assert.True(AllEqual(fifth!, 4));
            Assert.True(AllEqual(retained!, 7));
            if (!withKeeper)
                Assert.InRange(run.Pool.BuffersMade, 4, 6); // the three kept ones and the few in flight
            else
                Assert.Equal(60, run.Pool.BuffersMade); // a node that may keep its inputs keeps every frame from reuse
        }
        first!.Release();
        if (withKeeper)
            Assert.True(AllEqual(first, 0)); // the keeping node's claim is never given up
        else
            Assert.Throws<ObjectDisposedException>(() => first.CopyPixels());
        Assert.True(AllEqual(fifth!, 4));
    }

    [Fact]
    public void FramesWaitingInAPollerAreHeldUntilTaken()
    {
        OutputStreamPoller? unread = null;
        using var run = new Run(withKeeper: false, r => unread = r.Graph.AddOutputStreamPoller("frames").Value);
        run.Frames(20);
        Assert.Equal(20, run.Pool.BuffersMade);
        for (var n = 0; n < 20; n++)
        {
            Assert.True(unread!.TryNext(out var packet));
            Assert.True(AllEqual(packet.Get<ImageFrame>(), (byte)n));
            packet.Release();
        }
        // Taken and let go of: the next frames are written into those buffers.
        for (var n = 20; n < 40; n++)
        {
            run.Frames(1);
            Assert.True(unread!.TryNext(out var packet));
            Assert.True(AllEqual(packet.Get<ImageFrame>(), (byte)n));
            packet.Release();
        }
        Assert.Equal(20, run.Pool.BuffersMade);
    }

    [Fact]
    public void AFrameCountsItsHolders()
    {
        var pool = new ImageFramePool(keep: 1);
        var frame = pool.Rent(ImageFormat.Gray8, 2, 2, (byte)9, (pixels, value) => pixels.Fill(value));
        Assert.True(frame.IsPooled);
        Assert.Same(frame, frame.Retain());
        frame.Release();
        Assert.Equal(9, frame.PixelData[3]);
        frame.Release();
        Assert.Throws<ObjectDisposedException>(() => frame.CopyPixels());
        Assert.Throws<ObjectDisposedException>(() => frame.Retain());
        Assert.Throws<InvalidOperationException>(() => frame.Release());

        // The buffer goes to the next frame of its size; another size gets a buffer of its own.
        var again = pool.Rent(ImageFormat.Gray8, 2, 2, (byte)1, (pixels, value) => pixels.Fill(value));
        Assert.Equal(1, pool.BuffersMade);
        var larger = pool.Rent(ImageFormat.Gray8, 4, 4, (byte)1, (pixels, value) => pixels.Fill(value));
        Assert.Equal(2, pool.BuffersMade);
        // Only one free buffer is kept.
        again.Release();
        larger.Release();
        pool.Rent(ImageFormat.Gray8, 2, 2, (byte)1, (pixels, value) => pixels.Fill(value));
        pool.Rent(ImageFormat.Gray8, 4, 4, (byte)1, (pixels, value) => pixels.Fill(value));
        Assert.Equal(3, pool.BuffersMade);

        // A fill that throws gives its buffer back.
        var failing = new ImageFramePool();
        Assert.Throws<InvalidOperationException>(() => failing.Rent<int>(ImageFormat.Gray8, 2, 2, 0, (_, _) => throw new InvalidOperationException()));
        failing.Rent(ImageFormat.Gray8, 2, 2, 0, (pixels, _) => pixels.Clear());
        Assert.Equal(1, failing.BuffersMade);

        // Frames not from a pool are not counted.
        var plain = new ImageFrame(ImageFormat.Gray8, 2, 2);
        Assert.False(plain.IsPooled);
        plain.Release();
        plain.Release();
        Assert.Equal(4, plain.CopyPixels().Length);
    }
}
