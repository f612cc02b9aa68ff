using Jointwave.MediaPipe.Inference.Hands;

namespace Jointwave.MediaPipe.Inference.Graph;

/// <summary>
/// Registers the hand calculators and the CPU hand-tracking subgraph "HandLandmarkTrackingCpu"
/// with the graph runtime. Call <see cref="Register"/> before validating a hand graph
/// configuration; calling it again does nothing.
/// </summary>
/// <remarks>
/// <para>"HandLandmarkTrackingCpu" takes the picture on "IMAGE" (SRGB or SRGBA
/// <see cref="ImageFrame"/>) and the side packets "INPUT_ROTATION", "INPUT_HORIZONTALLY_FLIPPED",
/// "INPUT_VERTICALLY_FLIPPED", "MODEL_COMPLEXITY" (0 or 1) and "NUM_HANDS" (all optional), and
/// gives per frame lists with one entry per palm or hand: "PALM_DETECTIONS",
/// "HAND_RECTS_FROM_PALM_DETECTIONS", "LANDMARKS", "WORLD_LANDMARKS", "HAND_RECTS_FROM_LANDMARKS"
/// and "HANDEDNESS"; and "TRACKED", which passes every frame's timestamp once its tracking is
/// done, for a flow limiter. "IMAGE_OUT" is the upright picture the coordinates are normalised to.</para>
/// <para>The palm detector runs only while fewer hands than "NUM_HANDS" are tracked: each kept
/// hand's landmarks place its region in the next frame, which comes back through a
/// "PreviousLoopbackCalculator". The tracked hands' landmarks are found while the detector runs,
/// by a landmark node of their own; a second one looks at the palms that are new. Its
/// "TensorsToDetectionsCalculator" node holds the palm score threshold and its two
/// "ThresholdingCalculator" nodes the hand presence threshold, as option extensions that an
/// application may edit in the validated configuration.</para>
/// <para>The palm detection and hand landmark models of the chosen complexity and
/// "handedness.txt" must have been prepared through a <see cref="ResourceManager"/> before the
/// graph starts.</para>
/// </remarks>
public static class HandTrackingCalculators
{
    public const string SubgraphName = "HandLandmarkTrackingCpu";

    private static readonly Lazy<bool> Registered = new(() =>
    {
        CalculatorRegistry.Register<ImageTransformationCalculator>();
        CalculatorRegistry.Register<PalmDetectionInferenceCalculator>();
        CalculatorRegistry.Register<TensorsToDetectionsCalculator>();
        CalculatorRegistry.Register<NonMaxSuppressionCalculator>();
        CalculatorRegistry.Register<DetectionLetterboxRemovalCalculator>();
        CalculatorRegistry.Register<HandRegionsFromPalmsCalculator>();
        CalculatorRegistry.Register<HandRegionAssociationCalculator>();
        CalculatorRegistry.Register<HandLandmarkInferenceCalculator>();
        CalculatorRegistry.Register<ThresholdingCalculator>();
        CalculatorRegistry.Register<HandTrackingFinishingCalculator>();
        CalculatorRegistry.Register<HandOverlayCalculator>();
        SubgraphRegistry.RegisterText(SubgraphConfig);
        return true;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public static void Register() => _ = Registered.Value;

    /// <summary>The "HandLandmarkTrackingCpu" subgraph in text format.</summary>
    public static string SubgraphConfig => $$"""
        type: "{{SubgraphName}}"
        input_stream: "IMAGE:image"
        input_side_packet: "INPUT_ROTATION:input_rotation"
        input_side_packet: "INPUT_HORIZONTALLY_FLIPPED:input_horizontally_flipped"
        input_side_packet: "INPUT_VERTICALLY_FLIPPED:input_vertically_flipped"
        input_side_packet: "MODEL_COMPLEXITY:model_complexity"
        input_side_packet: "NUM_HANDS:num_hands"
        output_stream: "PALM_DETECTIONS:palm_detections"
        output_stream: "HAND_RECTS_FROM_PALM_DETECTIONS:hand_rects_from_palm_detections"
        output_stream: "LANDMARKS:hand_landmarks"
        output_stream: "WORLD_LANDMARKS:hand_world_landmarks"
        output_stream: "HAND_RECTS_FROM_LANDMARKS:hand_rects_from_landmarks"
        output_stream: "HANDEDNESS:handedness"
        output_stream: "TRACKED:tracked_hand_rects"
        output_stream: "IMAGE_OUT:transformed_image"

        # The picture, upright.
        node {
          calculator: "ImageTransformationCalculator"
          input_stream: "IMAGE:image"
          input_side_packet: "ROTATION_DEGREES:input_rotation"
          input_side_packet: "FLIP_HORIZONTALLY:input_horizontally_flipped"
          input_side_packet: "FLIP_VERTICALLY:input_vertically_flipped"
          output_stream: "IMAGE:transformed_image"
        }

        # The regions of the hands kept in the previous frame.
        node {
          calculator: "PreviousLoopbackCalculator"
          input_stream: "MAIN:transformed_image"
          input_stream: "LOOP:tracked_hand_rects"
          input_stream_info: { tag_index: "LOOP" back_edge: true }
          output_stream: "PREV_LOOP:prev_hand_rects"
        }

        # While fewer hands than wanted are tracked, palms are looked for in the whole picture.
        node {
          calculator: "PalmDetectionInferenceCalculator"
          input_stream: "IMAGE:transformed_image"
          input_stream: "PREVIOUS:prev_hand_rects"
          input_side_packet: "MODEL_COMPLEXITY:model_complexity"
          input_side_packet: "NUM_HANDS:num_hands"
          output_stream: "TENSORS:palm_tensors"
        }
        node {
          calculator: "TensorsToDetectionsCalculator"
          input_stream: "TENSORS:palm_tensors"
          output_stream: "DETECTIONS:unfiltered_palms"
          options: {
            [mediapipe.TensorsToDetectionsCalculatorOptions.ext] {
              num_classes: 1
              num_boxes: {{PalmDetector.AnchorCount}}
              num_coords: {{PalmDetector.ValuesPerAnchor}}
              box_coord_offset: 0
              keypoint_coord_offset: 4
              num_keypoints: {{PalmDetector.KeypointCount}}
              num_values_per_keypoint: 2
              sigmoid_score: true
              score_clipping_thresh: 100.0
              reverse_output_order: true
              x_scale: {{PalmDetector.InputSize}}.0
              y_scale: {{PalmDetector.InputSize}}.0
              w_scale: {{PalmDetector.InputSize}}.0
              h_scale: {{PalmDetector.InputSize}}.0
              min_score_thresh: 0.5
            }
          }
        }
        node {
          calculator: "NonMaxSuppressionCalculator"
          input_stream: "DETECTIONS:unfiltered_palms"
          output_stream: "DETECTIONS:merged_palms"
        }
        node {
          calculator: "DetectionLetterboxRemovalCalculator"
          input_stream: "DETECTIONS:merged_palms"
          output_stream: "DETECTIONS:palms"
        }
        node {
          calculator: "HandRegionsFromPalmsCalculator"
          input_stream: "DETECTIONS:palms"
          output_stream: "RECTS:hand_rects_from_palms"
        }

        # The landmark model on the rotated crop of each tracked hand's region, while the detector
        # looks for more palms.
        node {
          calculator: "HandLandmarkInferenceCalculator"
          input_stream: "IMAGE:transformed_image"
          input_stream: "RECTS:prev_hand_rects"
          input_side_packet: "MODEL_COMPLEXITY:model_complexity"
          output_stream: "HANDS:tracked_hand_runs"
          output_stream: "FLAGS:tracked_hand_presence_scores"
        }
        node {
          calculator: "ThresholdingCalculator"
          input_stream: "FLOAT:tracked_hand_presence_scores"
          output_stream: "FLAG:tracked_hand_presence"
          options: {
            [mediapipe.ThresholdingCalculatorOptions.ext] {
              threshold: 0.5
            }
          }
        }

        # Palms of hands that are not tracked yet, up to the hand count, and their landmarks.
        node {
          calculator: "HandRegionAssociationCalculator"
          input_stream: "PREVIOUS:prev_hand_rects"
          input_stream: "DETECTED:hand_rects_from_palms"
          input_side_packet: "NUM_HANDS:num_hands"
          output_stream: "NEW_RECTS:new_hand_rects"
        }
        node {
          calculator: "HandLandmarkInferenceCalculator"
          input_stream: "IMAGE:transformed_image"
          input_stream: "RECTS:new_hand_rects"
          input_side_packet: "MODEL_COMPLEXITY:model_complexity"
          output_stream: "HANDS:new_hand_runs"
          output_stream: "FLAGS:new_hand_presence_scores"
        }
        node {
          calculator: "ThresholdingCalculator"
          input_stream: "FLOAT:new_hand_presence_scores"
          output_stream: "FLAG:new_hand_presence"
          options: {
            [mediapipe.ThresholdingCalculatorOptions.ext] {
              threshold: 0.5
            }
          }
        }

        # Hands that are still there: results, and the regions of the next frame.
        node {
          calculator: "HandTrackingFinishingCalculator"
          input_stream: "IMAGE:transformed_image"
          input_stream: "PALMS:palms"
          input_stream: "PALM_RECTS:hand_rects_from_palms"
          input_stream: "HANDS:tracked_hand_runs"
          input_stream: "FLAGS:tracked_hand_presence"
          input_stream: "NEW_HANDS:new_hand_runs"
          input_stream: "NEW_FLAGS:new_hand_presence"
          output_stream: "PALM_DETECTIONS:palm_detections"
          output_stream: "HAND_RECTS_FROM_PALM_DETECTIONS:hand_rects_from_palm_detections"
          output_stream: "LANDMARKS:hand_landmarks"
          output_stream: "WORLD_LANDMARKS:hand_world_landmarks"
          output_stream: "HAND_RECTS_FROM_LANDMARKS:hand_rects_from_landmarks"
          output_stream: "HANDEDNESS:handedness"
          output_stream: "TRACKED:tracked_hand_rects"
        }
        """;
}
