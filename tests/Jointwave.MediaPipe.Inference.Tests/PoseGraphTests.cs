using Jointwave.MediaPipe.Inference.Graph;

namespace Jointwave.MediaPipe.Inference.Tests;

public class PoseGraphTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    [Fact]
    public void Graph_from_the_configuration_finds_the_person_in_the_sample_photo()
    {
        var config = PoseGraphSupport.Expanded(PoseGraphSupport.LoadConfig());
        using var graph = new CalculatorGraph();
        graph.Initialize(config).ThrowIfNotOk();
        using var landmarks = new OutputStream<NormalizedLandmarkList>(graph, "pose_landmarks", observeTimestampBounds: true);
        using var world = new OutputStream<LandmarkList>(graph, "pose_world_landmarks", observeTimestampBounds: true);
        landmarks.StartPolling().ThrowIfNotOk();
        world.StartPolling().ThrowIfNotOk();
        graph.StartRun(PoseGraphSupport.SidePackets()).ThrowIfNotOk();
        graph.AddPacketToInputStream("input_video", Packet.Of(PoseGraphSupport.Messi(), 1000)).ThrowIfNotOk();
        Assert.True(landmarks.TryGetNext(out var list));
        Assert.True(world.TryGetNext(out var metres));
        graph.CloseAllPacketSources();
        graph.WaitUntilDone().ThrowIfNotOk();
        Assert.NotNull(list);
        Assert.Equal(33, list!.Landmark.Count);
        Assert.Equal(33, metres!.Landmark.Count);
    }
}
