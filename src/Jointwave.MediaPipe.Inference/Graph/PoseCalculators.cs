using Jointwave.MediaPipe.Inference.Vision;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>
/// Registers the pose calculators and the CPU pose-landmark subgraph "PoseLandmarkCpu" with the
/// graph runtime. Call <see cref="Register"/> once before validating a pose graph configuration;
/// calling it again does nothing.
/// </summary>
/// <remarks>
/// <para>"PoseLandmarkCpu" takes the picture on "IMAGE" (SRGB or SRGBA <see cref="ImageFrame"/>) and
/// the side packets "INPUT_ROTATION", "INPUT_HORIZONTALLY_FLIPPED", "INPUT_VERTICALLY_FLIPPED",
/// "OUTPUT_ROTATION", "OUTPUT_HORIZONTALLY_FLIPPED", "OUTPUT_VERTICALLY_FLIPPED", "MODEL_COMPLEXITY",
/// "SMOOTH_LANDMARKS", "ENABLE_SEGMENTATION", "SMOOTH_SEGMENTATION" (all optional; a graph that
/// offers the heavy landmark model gives its complexity, 0 to 2, on "MODEL_COMPLEXITY_WITH_HEAVY"
/// instead of "MODEL_COMPLEXITY"; "INFERENCE_THREADS", the threads each pose model may use, is
/// for a graph fed at a camera's pace to ask for fewer than <see cref="ModelSessionOptions.DefaultThreads"/>), and gives
/// "DETECTION", "LANDMARKS", "WORLD_LANDMARKS", "SEGMENTATION_MASK", "ROI_FROM_LANDMARKS", and
/// "TRACKED": a stream that passes each frame's timestamp as soon as its tracking is done, for a
/// flow limiter to let the next frame in while this one is still being finished. "IMAGE_OUT" is
/// the upright picture and "UPRIGHT_LANDMARKS" the tracked landmarks on it (a
/// <see cref="LandmarkRun"/>, before smoothing and the output turn), for graphs that crop from
/// the picture around the body.</para>
/// <para>Inside, a frame is detected afresh only when the previous one gave no region: the
/// previous frame's region comes back through a "PreviousLoopbackCalculator". Its
/// "TensorsToDetectionsCalculator" node holds the detection score threshold and its
/// "ThresholdingCalculator" node the tracking threshold, as option extensions that an
/// application may edit in the validated configuration.</para>
/// <para>The model files "pose_detection.bytes" and the landmark model of the chosen complexity
/// must have been prepared through a <see cref="ResourceManager"/> before the graph starts.</para>
/// </remarks>
public static class PoseCalculators
{
    public const string SubgraphName = "PoseLandmarkCpu";

    private static readonly Lazy<bool> Registered = new(() =>
    {
        CalculatorRegistry.Register<ImageTransformationCalculator>();
        CalculatorRegistry.Register<PoseDetectionInferenceCalculator>();
        CalculatorRegistry.Register<TensorsToDetectionsCalculator>();
        CalculatorRegistry.Register<NonMaxSuppressionCalculator>();
        CalculatorRegistry.Register<DetectionLetterboxRemovalCalculator>();
        CalculatorRegistry.Register<PoseDetectionToRoiCalculator>();
        CalculatorRegistry.Register<PoseRoiSelectionCalculator>();
        CalculatorRegistry.Register<PoseLandmarkInferenceCalculator>();
        CalculatorRegistry.Register<ThresholdingCalculator>();
        CalculatorRegistry.Register<PoseLandmarksToRoiCalculator>();
        CalculatorRegistry.Register<PoseLandmarkFinishingCalculator>();
        SubgraphRegistry.RegisterText(SubgraphConfig);
        return true;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static void Register() => _ = Registered.Value;

    /// <summary>
    /// The pose graph's side packets for upright pictures whose rows run from the top: no input or
    /// output turn or flip, and the given model and smoothing choices.
    /// </summary>
    public static SidePacket UprightSidePackets(int complexity, bool smoothLandmarks, bool enableSegmentation, bool smoothSegmentation)
    {
        var sides = new SidePacket();
        sides.Emplace("input_rotation", 0);
        sides.Emplace("input_horizontally_flipped", false);
        sides.Emplace("input_vertically_flipped", false);
        sides.Emplace("output_rotation", 0);
        sides.Emplace("output_horizontally_flipped", false);
        sides.Emplace("output_vertically_flipped", false);
        sides.Emplace("model_complexity", complexity);
        sides.Emplace("smooth_landmarks", smoothLandmarks);
        sides.Emplace("enable_segmentation", enableSegmentation);
        sides.Emplace("smooth_segmentation", smoothSegmentation);
        return sides;
    }

    /// <summary>A picture of the pose pipeline as the graph's input frame (a copy of its pixels).</summary>
    public static ImageFrame ToImageFrame(ImageBuffer image) => new(
        image.Format == PixelFormat.Rgb24 ? ImageFormat.Srgb : ImageFormat.Srgba,
        image.Width, image.Height, image.Stride, image.Data);

    /// <summary>The "PoseLandmarkCpu" subgraph in text format.</summary>
    public const string SubgraphConfig = """
        type: "PoseLandmarkCpu"
        input_stream: "IMAGE:image"
        input_side_packet: "INPUT_ROTATION:input_rotation"
        input_side_packet: "INPUT_HORIZONTALLY_FLIPPED:input_horizontally_flipped"
        input_side_packet: "INPUT_VERTICALLY_FLIPPED:input_vertically_flipped"
        input_side_packet: "OUTPUT_ROTATION:output_rotation"
        input_side_packet: "OUTPUT_HORIZONTALLY_FLIPPED:output_horizontally_flipped"
        input_side_packet: "OUTPUT_VERTICALLY_FLIPPED:output_vertically_flipped"
        input_side_packet: "MODEL_COMPLEXITY:model_complexity"
        input_side_packet: "MODEL_COMPLEXITY_WITH_HEAVY:model_complexity_with_heavy"
        input_side_packet: "SMOOTH_LANDMARKS:smooth_landmarks"
        input_side_packet: "ENABLE_SEGMENTATION:enable_segmentation"
        input_side_packet: "SMOOTH_SEGMENTATION:smooth_segmentation"
        input_side_packet: "INFERENCE_THREADS:inference_threads"
        output_stream: "DETECTION:pose_detection"
        output_stream: "LANDMARKS:pose_landmarks"
        output_stream: "WORLD_LANDMARKS:pose_world_landmarks"
        output_stream: "SEGMENTATION_MASK:segmentation_mask"
        output_stream: "ROI_FROM_LANDMARKS:roi_from_landmarks"
        output_stream: "TRACKED:pose_rect_from_landmarks"
        output_stream: "IMAGE_OUT:transformed_image"
        output_stream: "UPRIGHT_LANDMARKS:tracked_landmarks"

        # The picture, upright.
        node {
          calculator: "ImageTransformationCalculator"
          input_stream: "IMAGE:image"
          input_side_packet: "ROTATION_DEGREES:input_rotation"
          input_side_packet: "FLIP_HORIZONTALLY:input_horizontally_flipped"
          input_side_packet: "FLIP_VERTICALLY:input_vertically_flipped"
          output_stream: "IMAGE:transformed_image"
        }

        # The region tracked from the previous frame, if it kept its pose.
        node {
          calculator: "PreviousLoopbackCalculator"
          input_stream: "MAIN:transformed_image"
          input_stream: "LOOP:pose_rect_from_landmarks"
          input_stream_info: { tag_index: "LOOP" back_edge: true }
          output_stream: "PREV_LOOP:prev_pose_rect_from_landmarks"
        }

        # Without one, the detector looks at the whole (letterboxed) picture.
        node {
          calculator: "PoseDetectionInferenceCalculator"
          input_stream: "IMAGE:transformed_image"
          input_stream: "DISALLOW:prev_pose_rect_from_landmarks"
          input_side_packet: "INFERENCE_THREADS:inference_threads"
          output_stream: "TENSORS:detection_tensors"
        }
        node {
          name: "posedetectioncpu__TensorsToDetectionsCalculator"
          calculator: "TensorsToDetectionsCalculator"
          input_stream: "TENSORS:detection_tensors"
          output_stream: "DETECTIONS:unfiltered_detections"
          options: {
            [mediapipe.TensorsToDetectionsCalculatorOptions.ext] {
              num_classes: 1
              num_boxes: 2254
              num_coords: 12
              box_coord_offset: 0
              keypoint_coord_offset: 4
              num_keypoints: 4
              num_values_per_keypoint: 2
              sigmoid_score: true
              score_clipping_thresh: 100.0
              reverse_output_order: true
              x_scale: 224.0
              y_scale: 224.0
              w_scale: 224.0
              h_scale: 224.0
              min_score_thresh: 0.5
            }
          }
        }
        node {
          calculator: "NonMaxSuppressionCalculator"
          input_stream: "DETECTIONS:unfiltered_detections"
          output_stream: "DETECTIONS:filtered_detections"
        }
        node {
          calculator: "DetectionLetterboxRemovalCalculator"
          input_stream: "DETECTIONS:filtered_detections"
          output_stream: "DETECTIONS:pose_detections"
        }
        node {
          calculator: "PoseDetectionToRoiCalculator"
          input_stream: "DETECTIONS:pose_detections"
          output_stream: "DETECTION:first_pose_detection"
          output_stream: "ROI:pose_rect_from_detection"
        }

        node {
          calculator: "PoseRoiSelectionCalculator"
          input_stream: "PREVIOUS:prev_pose_rect_from_landmarks"
          input_stream: "DETECTED:pose_rect_from_detection"
          output_stream: "ROI:pose_rect"
        }

        # The landmark model on the rotated crop of the region.
        node {
          calculator: "PoseLandmarkInferenceCalculator"
          input_stream: "IMAGE:transformed_image"
          input_stream: "ROI:pose_rect"
          input_side_packet: "MODEL_COMPLEXITY:model_complexity"
          input_side_packet: "MODEL_COMPLEXITY_WITH_HEAVY:model_complexity_with_heavy"
          input_side_packet: "ENABLE_SEGMENTATION:enable_segmentation"
          input_side_packet: "INFERENCE_THREADS:inference_threads"
          output_stream: "LANDMARKS:unfiltered_landmarks"
          output_stream: "FLAG:pose_presence_score"
        }
        node {
          name: "tensorstoposelandmarksandsegmentation__ThresholdingCalculator"
          calculator: "ThresholdingCalculator"
          input_stream: "FLOAT:pose_presence_score"
          output_stream: "FLAG:pose_presence"
          options: {
            [mediapipe.ThresholdingCalculatorOptions.ext] {
              threshold: 0.5
            }
          }
        }

        # A pose that is still there places the next frame's region.
        node {
          calculator: "PoseLandmarksToRoiCalculator"
          input_stream: "IMAGE:transformed_image"
          input_stream: "LANDMARKS:unfiltered_landmarks"
          input_stream: "FLAG:pose_presence"
          output_stream: "LANDMARKS:tracked_landmarks"
          output_stream: "ROI:pose_rect_from_landmarks"
        }

        # Smoothing, the segmentation mask and the output orientation.
        node {
          calculator: "PoseLandmarkFinishingCalculator"
          input_stream: "IMAGE:transformed_image"
          input_stream: "DETECTION:first_pose_detection"
          input_stream: "LANDMARKS:tracked_landmarks"
          input_stream: "NEXT_ROI:pose_rect_from_landmarks"
          input_side_packet: "OUTPUT_ROTATION:output_rotation"
          input_side_packet: "OUTPUT_HORIZONTALLY_FLIPPED:output_horizontally_flipped"
          input_side_packet: "OUTPUT_VERTICALLY_FLIPPED:output_vertically_flipped"
          input_side_packet: "SMOOTH_LANDMARKS:smooth_landmarks"
          input_side_packet: "SMOOTH_SEGMENTATION:smooth_segmentation"
          output_stream: "DETECTION:pose_detection"
          output_stream: "LANDMARKS:pose_landmarks"
          output_stream: "WORLD_LANDMARKS:pose_world_landmarks"
          output_stream: "SEGMENTATION_MASK:segmentation_mask"
          output_stream: "ROI_FROM_LANDMARKS:roi_from_landmarks"
        }
        """;
}
