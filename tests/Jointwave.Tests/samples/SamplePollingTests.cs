using Jointwave.Engine;
using Jointwave.Pipeline;
using Jointwave.Samples;
using Jointwave.Tests.Pipeline;
using Xunit;

namespace Jointwave.Tests.Samples;

/// <summary>A sample graph over the probe graph, which gives nothing for every third frame.</summary>
public sealed class ProbeSampleGraph : SampleGraph
{
    private readonly GraphOutput<int> _out = new("out");

    protected override IReadOnlyList<IGraphOutput> Outputs => [_out];

    public override IReadOnlyList<string> ModelFiles => [];

    protected override void RegisterCalculators() => PipelineCalculators.Register();

    public bool TryGetNext(out int value, bool allowBlock) => Poll(_out, out value, allowBlock, GetCurrentTimestampMicrosec());
}

/// <summary>Counts the frames whose wait ended, and those that brought a value.</summary>
public sealed class ProbeSampleSolution : SampleSolution<ProbeSampleGraph>
{
    private int _value;
    private bool _came;

    public int answered;
    public int withValue;

    protected override IEnumerable<IAnnotationController?> AnnotationControllers => [];

    protected override void AddOutputHandlers(ProbeSampleGraph graph)
    {
    }

    protected override void ClearValues() => _came = false;

    protected override bool TryGetNext(bool allowBlock)
    {
        bool answered = Graph.TryGetNext(out _value, allowBlock);
        _came = _value != 0;
        return answered;
    }

    protected override void DrawValues()
    {
        answered++;
        if (_came) withValue++;
    }
}

[Collection(PipelineCollection.Name)]
public sealed class SamplePollingTests
{
    [Theory]
    [InlineData(RunningMode.NonBlockingSync)]
    [InlineData(RunningMode.Sync)]
    public void A_frame_the_graph_answers_with_nothing_ends_its_wait_without_the_timeout(RunningMode mode)
    {
        using var world = new PipelineWorld();
        var solution = AddProbeSample(world, mode);
        world.StepUntil(() => solution.answered >= 7, "seven frames answered");
        // Every third frame brings nothing and is answered all the same.
        Assert.InRange(solution.withValue, solution.answered - (solution.answered + 2) / 3 - 1, solution.answered - solution.answered / 3 + 1);
        Assert.True(world.Clock.RealtimeSeconds < 600, "a wait ran into the timeout");
        solution.Stop();
    }

    [Theory]
    [InlineData(RunningMode.Async)]
    [InlineData(RunningMode.NonBlockingSync)]
    [InlineData(RunningMode.Sync)]
    public void A_steady_run_makes_no_new_picture_per_frame_in_any_mode(RunningMode mode)
    {
        using var world = new PipelineWorld();
        var solution = AddProbeSample(world, mode);
        var graph = solution.graphRunner!;
        // The graph finishes each frame before the next display frame, as a graph that keeps up does.
        void Settle() => graph.graph?.WaitUntilIdle();
        world.StepUntil(() => graph.LatestTimestamp.Value >= 10 * 16_667, "ten frames pushed", beforeStep: Settle);

        // Measured on the thread that feeds the graph, the main thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long from = graph.LatestTimestamp.Value;
        world.StepUntil(() => graph.LatestTimestamp.Value >= from + 30 * 16_667, "thirty frames more", beforeStep: Settle);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var pool = solution.textureFramePool!;
        long frameBytes = 4L * pool.textureWidth * pool.textureHeight;
        // Thirty pictures of their own would be thirty frames' bytes; the reused buffers leave a few at most.
        Assert.True(allocated < 4 * frameBytes, $"{allocated} bytes allocated for 30 frames of {frameBytes} bytes");
        solution.Stop();
    }

    [Fact]
    public void In_async_mode_a_sample_pushes_each_new_picture_while_its_graph_is_busy()
    {
        using var world = new PipelineWorld();
        PipelineCalculators.HangCalculator.Release.Reset();
        try
        {
            var solution = AddProbeSample(world, RunningMode.Async, PipelineCalculators.HangGraph);
            var graph = solution.graphRunner!;
            var pushes = 0;
            var last = graph.LatestTimestamp;
            // The graph still works on its first frame; the still picture is a new one every display frame.
            world.StepUntil(() =>
            {
                if (graph.LatestTimestamp != last) (last, pushes) = (graph.LatestTimestamp, pushes + 1);
                return pushes >= 6;
            }, "six frames pushed into the busy graph");
        }
        finally
        {
            PipelineCalculators.HangCalculator.Release.Set();
        }
    }

    private static ProbeSampleSolution AddProbeSample(PipelineWorld world, RunningMode mode, string config = PipelineCalculators.ProbeGraph)
    {
        PipelineScenes.AddBootstrap(world);
        var o = world.Object("Solution");
        var graph = o.AddComponent<ProbeSampleGraph>(g =>
        {
            g.cpuConfig = new TextAsset("probe", config);
            // Ten minutes: only the graph's own answer can end a wait within this test.
            g.timeoutMillisec = 600_000;
        });
        var pool = o.AddComponent<TextureFramePool>();
        return o.AddComponent<ProbeSampleSolution>(s =>
        {
            s.graphRunner = graph;
            s.textureFramePool = pool;
            s.runningMode = mode;
        });
    }
}
