using Jointwave.MediaPipe;
using Jointwave.Pipeline;
using Jointwave.Pose;
using Jointwave.Tests.Pipeline;
using Jointwave.Tests.Tracking;
using Jointwave.Tracking;
using Xunit;

namespace Jointwave.Tests.Pose;

[Collection(PipelineCollection.Name)]
public sealed class PoseTrackingSolutionTests
{
    /// <summary>
    /// Steps a fixed number of display frames. It suits checks that something does not happen, for
    /// which there is no condition to wait on.
    /// </summary>
    private static void StepFrames(PoseSceneWorld world, int frames)
    {
        for (int i = 0; i < frames; i++)
            world.Pipeline.Engine.Step();
    }

    [Theory]
    [InlineData(RunningMode.Async)]
    [InlineData(RunningMode.NonBlockingSync)]
    [InlineData(RunningMode.Sync)]
    public void Every_result_is_counted_handed_to_the_driver_kept_and_drawn(RunningMode mode)
    {
        using var world = new PoseSceneWorld(mode);
        world.StepUntilRunning();
        world.Connect();
        var solution = world.Scene.Solution;
        Assert.Same(world.Scene.FramePool, solution.FramePool);

        // A result is sent as 13 messages, so three results make 39.
        world.Pipeline.StepUntil(() => world.Peer.Count >= 13 * 3, "three results sent");
        var received = world.Peer.Drain();
        Assert.Equal("/tracking/trackers/head/position", received[0].Address);
        // Each result holds one head position, so counting those gives the number of results, and
        // the total must be 13 times that.
        int results = received.Count(m => m.Address == "/tracking/trackers/head/position");
        Assert.Equal(13 * results, received.Count);
        var pose = Poses.Example();
        // In Async the graph thread keeps writing the list; read it under the driver's lock, as the driver does.
        var driverList = world.Scene.Driver.landmarkList;
        lock (driverList)
            Assert.Equal(pose, driverList);
        lock (PoseTrackingSolution.lastLandarksLock)
        {
            Assert.NotNull(PoseTrackingSolution.lastLandmarkList);
            Assert.Equal(33, PoseTrackingSolution.lastLandmarkList!.Landmark.Count);
        }
        // The counter moved at least once per result.
        var counter = world.Scene.Ui.counter;
        Assert.True(counter.Counter + counter.LastCounter > 0 || counter.WasReset);

        // Drawings: all five outputs reach their controllers. Not necessarily in one display frame:
        // in NonBlockingSync the wait ends as soon as one stream delivers, and the others may come
        // a frame later, so each controller only has to have drawn a value at some frame.
        var drawn = new HashSet<string>();
        // The condition runs after steps and adds to the set, so a controller stays counted even
        // if its target is null again at a later frame.
        world.Pipeline.StepUntil(() =>
        {
            if (Controller<PoseLandmarkListAnnotationController>(world).target is not null) drawn.Add("landmarks");
            if (Controller<PoseWorldLandmarkListAnnotationController>(world).target is not null) drawn.Add("world landmarks");
            if (Controller<DetectionAnnotationController>(world).target is not null) drawn.Add("detection");
            if (Controller<MaskAnnotationController>(world).target is not null) drawn.Add("mask");
            if (Controller<NormalizedRectAnnotationController>(world).target is not null) drawn.Add("region");
            return drawn.Count == 5;
        }, "all five outputs drawn");
        var source = ImageSourceProvider.ImageSource!;
        Assert.Equal(source.textureWidth, Controller<MaskAnnotationController>(world).screenWidth);
        Assert.Equal(source.textureHeight, Controller<MaskAnnotationController>(world).screenHeight);
    }

    [Theory]
    [InlineData(RunningMode.Async)]
    [InlineData(RunningMode.NonBlockingSync)]
    [InlineData(RunningMode.Sync)]
    public void A_steady_run_makes_no_new_picture_per_frame_in_any_mode(RunningMode mode)
    {
        using var world = new PoseSceneWorld(mode);
        world.StepUntilRunning();
        var graph = world.Scene.Graph;
        var pushes = 0;
        var last = graph.LatestTimestamp;
        // Advances one display frame and counts it only if the graph's latest timestamp moved,
        // because a step may pass without a picture being pushed.
        void StepCountingPushes()
        {
            // The graph finishes each frame before the fake clock moves on, so a loaded machine
            // does not make a stalled graph of it (which is given further frames, and buffers).
            graph.graph?.WaitUntilIdle();
            world.Pipeline.Engine.Step();
            if (graph.LatestTimestamp == last) return;
            last = graph.LatestTimestamp;
            pushes++;
        }
        // One real-time deadline covers both loops. The first ten pushes are a warm-up that keeps
        // start-up allocations and the first filling of the buffers out of the measurement.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (pushes < 10 && DateTime.UtcNow < deadline) StepCountingPushes();

        // Measured on the thread that feeds the graph, as the run loop does on the main thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int pushedBefore = pushes;
        while (pushes < pushedBefore + 30 && DateTime.UtcNow < deadline) StepCountingPushes();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Checked before the allocation, since a run that pushed hardly any frames would allocate
        // little and pass without proving anything.
        Assert.True(pushes >= pushedBefore + 30, $"only {pushes - pushedBefore} frames pushed");
        var pool = world.Scene.FramePool!;
        // Four bytes a pixel. A 640 by 480 picture would take 1,228,800 bytes, so the limit would
        // be 4,915,200, against 36,864,000 for thirty new pictures.
        long frameBytes = 4L * pool.textureWidth * pool.textureHeight;
        // Thirty pictures of their own would be thirty frames' bytes; the reused buffers leave a few at most.
        Assert.True(allocated < 4 * frameBytes, $"{allocated} bytes allocated for 30 frames of {frameBytes} bytes");
    }

    /// <summary>
    /// Looks the component up by type in the running scene and names the type if it is missing, so
    /// a scene built without it fails with a clear message and not with a null reference.
    /// </summary>
    private static T Controller<T>(PoseSceneWorld world) where T : class =>
        world.Pipeline.Engine.FindComponent<T>() ?? throw new InvalidOperationException(typeof(T).Name + " missing");

    /// <summary>
    /// Async is left out because there a frame without a pose calls no listener. In these two modes
    /// an empty result is still drawn, as null.
    /// </summary>
    [Theory]
    [InlineData(RunningMode.NonBlockingSync)]
    [InlineData(RunningMode.Sync)]
    public void A_frame_without_a_pose_draws_nothing_keeps_the_last_landmarks_and_sends_nothing(RunningMode mode)
    {
        using var world = new PoseSceneWorld(mode);
        world.StepUntilRunning();
        world.Connect();
        world.Pipeline.StepUntil(() => world.Peer.Count > 0, "a first result sent");

        FakePoseTrackingCalculator.PosePresent = false;
        var landmarks = Controller<PoseLandmarkListAnnotationController>(world);
        int draws = landmarks.drawCount;
        // Results already under way may still carry a pose after the switch. Waiting for three
        // more drawings and a null target lets them pass before the peer is emptied.
        world.Pipeline.StepUntil(() => landmarks.drawCount >= draws + 3 && landmarks.target is null, "empty results drawn");
        // Throws away what was sent while the pose was present, so that anything found later must
        // come from an empty result.
        world.Peer.Drain();
        NormalizedLandmarkList? kept;
        lock (PoseTrackingSolution.lastLandarksLock)
            kept = PoseTrackingSolution.lastLandmarkList;
        Assert.NotNull(kept);
        draws = landmarks.drawCount;
        world.Pipeline.StepUntil(() => landmarks.drawCount >= draws + 10, "ten more empty results");
        // Datagrams on loopback arrive at once; give any stray one a moment all the same.
        Thread.Sleep(100);
        Assert.Empty(world.Peer.Drain());
        Assert.Null(Controller<PoseWorldLandmarkListAnnotationController>(world).target);
        // The driver's list is emptied, unlike the solution's last landmarks, which stay.
        Assert.Empty(world.Scene.Driver.landmarkList);
        Assert.Equal("", world.Scene.Driver.lastException);
        // The same object, so an empty result neither clears the kept list nor puts a new copy in
        // its place.
        lock (PoseTrackingSolution.lastLandarksLock)
            Assert.Same(kept, PoseTrackingSolution.lastLandmarkList);
    }

    [Fact]
    public void In_async_mode_the_drawings_are_cleared_once_the_person_has_left_the_picture()
    {
        using var world = new PoseSceneWorld(RunningMode.Async);
        world.StepUntilRunning();
        var landmarks = Controller<PoseLandmarkListAnnotationController>(world);
        var region = Controller<NormalizedRectAnnotationController>(world);
        var detection = Controller<DetectionAnnotationController>(world);
        var worldLandmarks = Controller<PoseWorldLandmarkListAnnotationController>(world);
        var mask = Controller<MaskAnnotationController>(world);
        // Only these three need to be seen first. The wait after the person leaves covers all five
        // controllers.
        world.Pipeline.StepUntil(() => landmarks.target is not null && region.target is not null && detection.target is not null,
            "a person drawn");

        FakePoseTrackingCalculator.PosePresent = false;
        world.Pipeline.StepUntil(() => landmarks.target is null && region.target is null && detection.target is null
            && worldLandmarks.target is null && mask.target is null, "every drawing cleared");
        // Ten more frames show that no late result brings the drawing back.
        StepFrames(world, 10);
        Assert.Null(landmarks.target);

        // Clearing must not be final: values with later timestamps have to be drawn again.
        FakePoseTrackingCalculator.PosePresent = true;
        world.Pipeline.StepUntil(() => landmarks.target is not null && region.target is not null, "the person drawn again");
    }

    [Fact]
    public void A_drawing_stays_with_its_own_frame_and_goes_with_a_later_one()
    {
        using var world = new PoseSceneWorld(RunningMode.Async);
        // A controller of its own, which the running scene does not feed.
        var box = new Jointwave.Engine.SceneObject(world.Pipeline.Engine, "Lone Box").AddComponent<DetectionAnnotationController>();
        var detection = new Detection();
        // DrawLater only hands the value over along with its frame's timestamp. The drawing itself
        // happens in the next step.
        box.DrawLater(detection, 1_000);
        // Equal timestamps are not older, so a report of the value's own frame leaves the drawing
        // in place.
        box.ClearIfOlderThan(1_000);
        StepFrames(world, 1);
        Assert.Same(detection, box.target);

        // A later frame came through without a detection: the box belonged to its own frame only.
        box.ClearIfOlderThan(2_000);
        StepFrames(world, 1);
        Assert.Null(box.target);

        // A value that reaches the drawing after its frame was already reported is still shown.
        box.ClearIfOlderThan(3_000);
        box.DrawLater(detection, 3_000);
        StepFrames(world, 1);
        Assert.Same(detection, box.target);
        int draws = box.drawCount;
        // The box already belongs to frame 3,000, so this changes nothing, and the unchanged draw
        // count shows that it causes no redraw either.
        box.ClearIfOlderThan(3_000);
        StepFrames(world, 2);
        Assert.Equal(draws, box.drawCount);
    }

    /// <summary>
    /// Follows who holds each pooled mask. The controller owns a mask from the moment it is handed
    /// over, and has to give it back when it is replaced while waiting, or when another drawing
    /// takes its place on screen. Giving it back too early would let the pool overwrite a picture
    /// still shown, and not giving it back would make the pool grow.
    /// </summary>
    [Fact]
    public void A_mask_drawing_lets_go_of_each_pooled_mask_once_nothing_shows_it_and_never_of_the_one_on_screen()
    {
        using var world = new PoseSceneWorld(RunningMode.Async);
        var drawing = new Jointwave.Engine.SceneObject(world.Pipeline.Engine, "Lone Mask").AddComponent<MaskAnnotationController>();
        var pool = new ImageFramePool();
        // Fills every byte with the given value, so a later look at the first byte tells whether
        // the buffer still holds this mask.
        ImageFrame Mask(byte value) => pool.Rent(ImageFormat.Vec32f1, 4, 2, value, (bytes, v) => bytes.Fill(v));
        // Reading the pixels of a frame that has been let go of throws ObjectDisposedException,
        // which serves here as the probe.
        static bool Released(ImageFrame frame)
        {
            try
            {
                frame.CopyPixels();
                return false;
            }
            catch (ObjectDisposedException)
            {
                return true;
            }
        }

        // Replaced before it was ever drawn.
        var first = Mask(1);
        var second = Mask(2);
        drawing.DrawLater(first, 1_000);
        drawing.DrawLater(second, 2_000);
        // Released at the replacement itself, before any step, because the first mask was still
        // waiting and nothing showed it.
        Assert.True(Released(first));
        StepFrames(world, 1);
        Assert.Same(second, drawing.target);

        // On screen until the next one is drawn, whatever waits meanwhile.
        var third = Mask(3);
        drawing.DrawLater(third, 3_000);
        // The third mask only waits, so the second is still on screen and must keep its buffer and
        // its contents.
        Assert.False(Released(second));
        Assert.Equal(2, second.CopyPixels()[0]);
        StepFrames(world, 1);
        Assert.Same(third, drawing.target);
        // The step that draws the third mask is what frees the second.
        Assert.True(Released(second));

        // A later frame without a mask clears the drawing, and a mask drawn at once is let go of when replaced.
        drawing.ClearIfOlderThan(4_000);
        StepFrames(world, 1);
        Assert.Null(drawing.target);
        Assert.True(Released(third));
        var fourth = Mask(4);
        // DrawNow takes effect without a step, and drawing null right after it gives the mask back
        // at once.
        drawing.DrawNow(fourth);
        drawing.DrawNow(null);
        Assert.True(Released(fourth));
        // Two buffers serve four masks. The first and second were held together, the third could
        // take the buffer the first gave back, and by the fourth all were free.
        Assert.Equal(2, pool.BuffersMade);
    }

    [Fact]
    public void In_sync_mode_the_counter_advances_once_per_wait_even_without_a_pose()
    {
        using var world = new PoseSceneWorld(RunningMode.Sync);
        // Set after the world is built, which resets it to true, and before the first step, so
        // that no frame of this run has a pose.
        FakePoseTrackingCalculator.PosePresent = false;
        world.StepUntilRunning();
        var counter = world.Scene.Ui.counter;
        var landmarks = Controller<PoseLandmarkListAnnotationController>(world);
        // In this mode an empty result is drawn too, so the draw count stands for the number of
        // waits.
        world.Pipeline.StepUntil(() => landmarks.drawCount >= 90, "90 waits");
        // 90 waits at one per display frame span well over a second of the scene's clock.
        Assert.InRange(counter.LastCounter, 20, 60);
        Assert.Null(landmarks.target);
    }

    [Fact]
    public void In_async_mode_a_frame_without_a_pose_calls_no_listener()
    {
        using var world = new PoseSceneWorld(RunningMode.Async);
        FakePoseTrackingCalculator.PosePresent = false;
        world.StepUntilRunning();
        // Frames keep going in (a new picture is pushed once the graph is free again, which on a
        // loaded machine may take more than a few display frames), and none of them reaches a listener.
        var pushedBefore = world.Scene.Graph.LatestTimestamp;
        world.Pipeline.StepUntil(() => world.Scene.Graph.LatestTimestamp != pushedBefore, "a frame pushed");
        var pushedNext = world.Scene.Graph.LatestTimestamp;
        // The graph takes a new picture only once it is free, so a second push shows that the
        // earlier empty frame has been through it.
        world.Pipeline.StepUntil(() => world.Scene.Graph.LatestTimestamp != pushedNext, "one more frame pushed");
        StepFrames(world, 30);
        Assert.Equal(0, Controller<PoseLandmarkListAnnotationController>(world).drawCount);
        // Both figures are added so that a count already moved into LastCounter would be noticed
        // too.
        Assert.Equal(0, world.Scene.Ui.counter.Counter + world.Scene.Ui.counter.LastCounter);
    }

    [Theory]
    [InlineData(0, PoseTrackingGraph.ModelComplexity.Lite, "pose_landmark_lite.bytes")]
    [InlineData(1, PoseTrackingGraph.ModelComplexity.Full, "pose_landmark_full.bytes")]
    public void The_first_play_prepares_the_landmark_model_of_the_saved_complexity(int saved, PoseTrackingGraph.ModelComplexity expected, string model)
    {
        // The setting is written in beforeBuild because the world's constructor resets the
        // settings first and builds the scene afterwards.
        using var world = new PoseSceneWorld(RunningMode.Async, beforeBuild: _ => PlatformUtils.ModelComplexity = saved);
        // Building alone does not apply the saved value: the graph still has its default, Full, in
        // both rows, and takes over the saved one when the run starts.
        Assert.Equal(PoseTrackingGraph.ModelComplexity.Full, world.Scene.Graph.modelComplexity);
        world.StepUntilRunning();

        Assert.Equal(expected, world.Scene.Solution.modelComplexity);
        // The names come back in ordinal order, so the detection model is first. The other
        // landmark model must not be there.
        Assert.Equal(["pose_detection.bytes", model], world.PreparedModels());
        Assert.Equal(saved, FakePoseTrackingCalculator.LastRun("model_complexity"));

        // A later change of the saved complexity reaches the next play, model file and side packet alike.
        PlatformUtils.ModelComplexity = 1 - saved;
        // 1 - saved swaps 0 and 1, and Play starts a new run that reads the setting again.
        world.Scene.Solution.Play();
        world.StepUntilRunning();
        Assert.Equal(1 - saved, FakePoseTrackingCalculator.LastRun("model_complexity"));
        // Contains and not an exact list, since the model of the first run is still in the cache.
        Assert.Contains(PoseTrackingGraph.LandmarkModelFile((PoseTrackingGraph.ModelComplexity)(1 - saved)), world.PreparedModels());
    }

    [Fact]
    public void A_saved_complexity_out_of_range_ends_the_run_with_its_value_in_the_error()
    {
        // The setting accepts 2 as it is. The error arises only when the run looks for the
        // matching landmark model, and it ends the run and goes to the log.
        using var world = new PoseSceneWorld(RunningMode.Async, beforeBuild: _ => PlatformUtils.ModelComplexity = 2);
        world.Pipeline.StepUntil(() => world.Scene.Solution.runTask is { IsRunning: false }, "the run to end");
        Assert.False(world.Scene.Graph.isRunning);
        Assert.True(world.Pipeline.LogSink.Contains("Invalid model complexity: 2"), string.Join("\n", world.Pipeline.LogSink.Entries));
    }

    [Fact]
    public void The_run_starts_with_the_side_packets_of_the_source_and_the_options()
    {
        using var world = new PoseSceneWorld(RunningMode.Async);
        // The scene leaves the mask off; a run can ask for it.
        Assert.False(world.Scene.Solution.enableSegmentation);
        // Both options are set to the opposite of what the scene starts with, and before the first
        // step, so that the first run can only show these values if it took them from the
        // solution.
        world.Scene.Solution.smoothLandmarks = false;
        world.Scene.Solution.enableSegmentation = true;
        world.StepUntilRunning();

        var run = FakePoseTrackingCalculator.Runs.Last();
        // An upright, unmirrored still image.
        Assert.Equal(0, run["input_rotation"]);
        Assert.Equal(false, run["input_horizontally_flipped"]);
        Assert.Equal(true, run["input_vertically_flipped"]);
        Assert.Equal(0, run["output_rotation"]);
        Assert.Equal(false, run["output_horizontally_flipped"]);
        Assert.Equal(false, run["output_vertically_flipped"]);
        // Lite, although a new graph component defaults to Full: the run uses the saved setting,
        // which the world has just reset.
        Assert.Equal(0, run["model_complexity"]);
        Assert.Equal(false, run["smooth_landmarks"]);
        Assert.Equal(true, run["enable_segmentation"]);
        Assert.Equal(true, run["smooth_segmentation"]);
        // A still image is shown at the display's pace: one thread per model.
        Assert.Equal(1, run["inference_threads"]);
        Assert.Equal(0f, world.Scene.Solution._worldAnnotationArea!.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Every_play_adds_the_listeners_anew_and_a_stopped_run_keeps_the_last_landmarks()
    {
        using var world = new PoseSceneWorld(RunningMode.Async);
        // The field is static, yet a new scene has to start without the landmarks of an earlier
        // one.
        lock (PoseTrackingSolution.lastLandarksLock)
            Assert.Null(PoseTrackingSolution.lastLandmarkList);
        world.StepUntilRunning();
        var landmarks = Controller<PoseLandmarkListAnnotationController>(world);
        world.Pipeline.StepUntil(() => landmarks.drawCount > 0, "a first drawing");

        world.Scene.Solution.Stop();
        lock (PoseTrackingSolution.lastLandarksLock)
            Assert.NotNull(PoseTrackingSolution.lastLandmarkList);
        // Stopping drops the streams together with the listeners attached to them, which is why
        // the next play has to add its listeners again.
        Assert.Equal((null, null, null, null, null), world.Scene.Graph.OutputStreams);

        world.Scene.Solution.Play();
        world.StepUntilRunning();
        int draws = landmarks.drawCount;
        // The drawing counter only grows if the second run's listeners are attached, so this wait
        // would not end without them.
        world.Pipeline.StepUntil(() => landmarks.drawCount > draws, "drawings of the second run");
        lock (PoseTrackingSolution.lastLandarksLock)
            Assert.NotNull(PoseTrackingSolution.lastLandmarkList);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.65f, 0.65f)]
    public void Confidence_options_are_kept_within_zero_and_one(float value, float stored)
    {
        using var world = new PoseSceneWorld(RunningMode.Async);
        world.Scene.Solution.minDetectionConfidence = value;
        world.Scene.Solution.minTrackingConfidence = value;
        // One confidence is read from the graph and the other from the solution. Values outside
        // the range are cut to its nearest end, so 1.7 gives 1 and -0.2 gives 0.
        Assert.Equal(stored, world.Scene.Graph.minDetectionConfidence);
        Assert.Equal(stored, world.Scene.Solution.minTrackingConfidence);
    }

    [Theory]
    [InlineData(90, 270f)]
    [InlineData(270, 90f)]
    public void A_turned_camera_turns_the_world_drawing_back_and_reaches_the_side_packets(int rotation, float areaZ)
    {
        using var world = new PoseSceneWorld(RunningMode.Sync, cameraRotation: rotation);
        world.StepUntilRunning();
        Assert.Equal((RotationAngle)rotation, ImageSourceProvider.ImageSource!.rotation);
        // The area is turned against the camera: 90 degrees gives 360 - 90 = 270, and 270 gives
        // 90.
        Assert.Equal(areaZ, world.Scene.Solution._worldAnnotationArea!.LocalEulerAngles.Z, 3);
        Assert.Equal(rotation, FakePoseTrackingCalculator.LastRun("output_rotation"));
        // The input rotation undoes the camera's turn, while the output rotation above equals it.
        Assert.Equal((360 - rotation) % 360, FakePoseTrackingCalculator.LastRun("input_rotation"));
    }

    [Fact]
    public void Timed_messages_wait_for_the_solution_unless_forced()
    {
        using var world = new PoseSceneWorld(RunningMode.Async);
        world.StepUntilRunning();
        var ui = world.Scene.Ui;
        var message = ui.message!;
        world.Scene.Solution.Pause();

        // The second argument is the force flag. While the solution is paused, an unforced message
        // is dropped from view and the error does not count as visible.
        ui.ShowErrorMessage("held back", false, -1);
        Assert.False(message.ActiveSelf);
        Assert.False(ui.errorVisible);

        ui.ShowErrorMessage("forced", true, -1);
        Assert.True(message.ActiveSelf);
        Assert.Equal("forced", message.Children[0].GetComponent<Jointwave.Engine.Ui.Label>()!.Text);

        // A pending driver error is cleared while paused even though its message is held back.
        world.Scene.Solution.Resume();
        // Stepping 90 display frames after resuming gives the forced message time to disappear, so
        // that the checks below start from a hidden one.
        for (int i = 0; i < 90; i++)
            world.Pipeline.Engine.Step();
        Assert.False(message.ActiveSelf);
        world.Connect();
        // A list with a single landmark is too short for the driver, which records the failure in
        // lastException and does not throw it to the caller.
        world.Scene.Driver.OnNewFrame(new LandmarkList { Landmark = { new Landmark() } }, Jointwave.Engine.ScreenOrientation.Portrait,
            Jointwave.Engine.ScreenOrientation.Portrait, false);
        Assert.NotEqual("", world.Scene.Driver.lastException);
        world.Scene.Solution.Pause();
        // One step is enough for the screen to pick up the driver's error and clear it.
        world.Pipeline.Engine.Step();
        Assert.Equal("", world.Scene.Driver.lastException);
        Assert.False(message.ActiveSelf);
    }

    [Fact]
    public void The_last_landmarks_are_a_copy_that_an_absent_result_keeps()
    {
        // No step is taken, so the last landmarks change only through the direct calls below.
        using var world = new PoseSceneWorld(RunningMode.Sync);
        var value = new NormalizedLandmarkList { Landmark = { new NormalizedLandmark { X = 0.25f, Y = 0.5f } } };
        world.Scene.Solution.UpdateLandmarks(value);
        // Changes the caller's list after it was handed over. If the solution had kept the
        // reference, the 0.9 would show up below in place of 0.25.
        value.Landmark[0].X = 0.9f;
        world.Scene.Solution.UpdateLandmarks(null);
        lock (PoseTrackingSolution.lastLandarksLock)
        {
            Assert.NotSame(value, PoseTrackingSolution.lastLandmarkList);
            Assert.Equal(0.25f, PoseTrackingSolution.lastLandmarkList!.Landmark[0].X);
        }
    }
}
