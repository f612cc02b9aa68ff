/*
 * Checks the protobuf text format reader and printer on graph configurations and on a Detection
 * message. Valid text is parsed, compared field by field, then printed and parsed again, so that
 * reader and printer are tested against each other. Malformed text must come back from TryParse as
 * an error with a position, not as an exception. PoseLikeConfig is also used by
 * ValidatedGraphConfigTests, so a change to it affects the cycle test there.
 */
using Google.Protobuf.WellKnownTypes;
using Xunit;

namespace Jointwave.MediaPipe.Tests;

public class TextFormatTests
{
    // A pose-like graph: flow limiter with a back edge, nested option extensions, packed node options, comments.
    internal const string PoseLikeConfig = """
        # Pose landmarks on the CPU.
        input_stream: "input_video"
        output_stream: "pose_landmarks"
        input_side_packet: "model_complexity"   # 0 lite, 1 full

        node {
          calculator: "FlowLimiterCalculator"
          input_stream: "input_video"
          input_stream: "FINISHED:pose_landmarks"
          input_stream_info: {
            tag_index: "FINISHED"
            back_edge: true
          }
          output_stream: "throttled_input_video"
          options {
            [mediapipe.FlowLimiterCalculatorOptions.ext] {
              max_in_flight: 1
              max_in_queue: 0
            }
          }
        }

        node {
          name: "detector"
          calculator: "TensorsToDetectionsCalculator"
          input_stream: "TENSORS:throttled_input_video"
          output_stream: "DETECTIONS:pose_detection"
          options: {
            [mediapipe.TensorsToDetectionsCalculatorOptions.ext] {
              num_classes: 1
              num_boxes: 2254
              num_coords: 12
              ignore_classes: [0, 2]
              x_scale: 224.0 y_scale: 224.0; w_scale: 224.0, h_scale: 224.0
              min_score_thresh: 0.5
            }
          }
        }

        node <
          calculator: "ThresholdingCalculator"
          input_stream: "FLOAT:pose_detection"
          output_stream: "FLAG:pose_landmarks"
          node_options: {
            [type.googleapis.com/mediapipe.ThresholdingCalculatorOptions] {
              threshold: 0.5
            }
          }
        >
        """;

    [Fact]
    public void PoseLikeConfigParsesWithExtensionsAndRoundTrips()
    {
        var config = TextFormat.Parse<CalculatorGraphConfig>(PoseLikeConfig);

        // The trailing comments and the mixed forms in the text, such as "options {", "options: {"
        // and "node < >", must leave no mark on the parsed message.
        Assert.Equal(["input_video"], config.InputStream);
        Assert.Equal(3, config.Node.Count);
        var limiter = config.Node[0];
        Assert.True(limiter.InputStreamInfo[0].BackEdge);
        Assert.Equal(1, limiter.Options.GetExtension(FlowLimiterCalculatorOptions.Extensions.Ext).MaxInFlight);
        var detector = config.Node[1].Options.GetExtension(TensorsToDetectionsCalculatorOptions.Extensions.Ext);
        Assert.Equal(0.5f, detector.MinScoreThresh);
        Assert.Equal(2254, detector.NumBoxes);
        Assert.Equal([0, 2], detector.IgnoreClasses);
        // The four scales share a line, parted by a space, a semicolon and a comma; reading the
        // last one proves that each separator was accepted.
        Assert.Equal(224f, detector.HScale);
        // Unlike options, which hold extensions, node_options is a list of Any messages, so the
        // type named in brackets has to be packed on parsing and unpacked here.
        var packed = config.Node[2].NodeOptions[0];
        Assert.Equal(0.5, packed.Unpack<ThresholdingCalculatorOptions>().Threshold);

        var printed = TextFormat.Print(config);
        var reparsed = TextFormat.Parse<CalculatorGraphConfig>(printed);
        Assert.Equal(config, reparsed);
        // Printing the reparsed message must give identical text, which message equality alone
        // would not show.
        Assert.Equal(printed, TextFormat.Print(reparsed));
        // Extensions and known Any types must be printed in their bracketed form, not as unknown
        // fields or raw bytes.
        Assert.Contains("[mediapipe.TensorsToDetectionsCalculatorOptions.ext] {", printed);
        Assert.Contains("[type.googleapis.com/mediapipe.ThresholdingCalculatorOptions] {", printed);
    }

    [Fact]
    public void StringsEscapesConcatenationAndScalarForms()
    {
        var detection = TextFormat.Parse<Detection>("""
            label: "a\tb\n" 'c"d' "\x41\101\u00e9"   # three pieces, one value
            label: "plain"
            label_id: [0x10, 010, -0]
            score: [1e-3, .5, 2.5f, inf, -inf]
            detection_id: -9223372036854775808
            location_data { format: RELATIVE_BOUNDING_BOX relative_bounding_box { xmin: 0.25 } }
            """);
        Assert.Equal("a\tb\nc\"dAAé", detection.Label[0]);
        // Hex 0x10 is 16, a leading zero makes 010 octal, hence 8, and -0 is plain 0.
        Assert.Equal([16, 8, 0], detection.LabelId);
        Assert.Equal([0.001f, 0.5f, 2.5f, float.PositiveInfinity, float.NegativeInfinity], detection.Score);
        // The digits without their sign are one more than long.MaxValue, so a parser that reads
        // the number first and negates it afterwards would overflow.
        Assert.Equal(long.MinValue, detection.DetectionId);
        Assert.Equal(LocationData.Types.Format.RelativeBoundingBox, detection.LocationData.Format);

        var again = TextFormat.Parse<Detection>(TextFormat.Print(detection));
        Assert.Equal(detection, again);
    }

    [Theory]
    [InlineData("node { calculator: \"A\"", 1, 23, "Expected \"}\"")]
    [InlineData("input_stream: \"a\"\nnode {\n  calculatr: \"A\"\n}", 3, 3, "no field named \"calculatr\"")]
    [InlineData("num_threads: 1.5", 1, 14, "is not an integer")]
    [InlineData("num_threads: 99999999999", 1, 14, "out of range")]
    [InlineData("input_stream: \"abc", 1, 15, "not closed")]
    [InlineData("input_stream: \"a\\qb\"", 1, 17, "Invalid escape")]
    [InlineData("type: \"a\"\ntype: \"b\"", 2, 1, "specified multiple times")]
    [InlineData("node { options { [mediapipe.Nope.ext] { } } }", 1, 18, "not registered")]
    [InlineData("node { options { [mediapipe.ThresholdingCalculatorOptions.ext] { threshold: x } } }", 1, 77, "Expected a number")]
    [InlineData("input_stream \"a\"", 1, 14, "Expected \":\"")]
    [InlineData("node { node_options { [type.googleapis.com/mediapipe.Missing] {} } }", 1, 23, "not registered")]
    [InlineData("}", 1, 1, "Expected a field name")]
    public void MalformedTextReportsLineAndColumn(string text, int line, int column, string reason)
    {
        // Lines and columns count from 1. In "num_threads: 1.5" the name and colon fill 12 columns
        // and a space the 13th, so the bad value is at 14. An unclosed string is reported at its
        // opening quote (15), a bad escape at its backslash (17), and a missing brace just past
        // the end of the text (23).
        var ok = TextFormat.TryParse<CalculatorGraphConfig>(text, out var config, out var error);
        Assert.False(ok);
        Assert.Null(config);
        Assert.NotNull(error);
        Assert.Contains(reason, error.Message);
        Assert.Equal((line, column), (error.Line, error.Column));
        // The shorter entry point reports the same failure as null, without an error object.
        Assert.Null(CalculatorGraphConfig.Parser.ParseFromTextFormat(text));
    }

    [Fact]
    public void DeepNestingAndGarbageNeverCrash()
    {
        // The 200 repeats open 400 braces and close none, so the text cannot be valid.
        var deep = string.Concat(Enumerable.Repeat("node { options { ", 200));
        Assert.False(TextFormat.TryParse<CalculatorGraphConfig>(deep, out _, out var error));
        Assert.NotNull(error);
        // The fixed seed makes a failing input come up again on the next run.
        var random = new Random(7);
        for (var i = 0; i < 500; i++)
        {
            const string alphabet = "{}[]<>:;,\"'#\\ \nnode_calculator0x1.5e-[]/.";
            // The upper bound is exclusive, so texts are 1 to 59 characters long. The sequence is
            // lazy and draws its characters while being read, so reading it twice would give two
            // different texts.
            var chars = Enumerable.Range(0, random.Next(1, 60)).Select(_ => alphabet[random.Next(alphabet.Length)]);
            // The outcome is ignored because some random texts may be valid; the test fails only
            // if an exception escapes.
            TextFormat.TryParse<CalculatorGraphConfig>(string.Concat(chars), out _, out _);
        }
    }

    [Fact]
    public void AnyWithUnknownTypePrintsAsPlainFields()
    {
        // No registered type matches this URL, so the printer cannot decode the two bytes and must
        // fall back to the type_url and value fields.
        var node = new CalculatorGraphConfig.Types.Node
        {
            Calculator = "X",
            NodeOptions = { new Any { TypeUrl = "type.googleapis.com/some.Unknown", Value = Google.Protobuf.ByteString.CopyFrom(1, 2) } },
        };
        var printed = TextFormat.Print(node);
        Assert.Contains("type_url: \"type.googleapis.com/some.Unknown\"", printed);
        // The fallback form must still parse back to an equal message, bytes included.
        Assert.Equal(node, TextFormat.Parse<CalculatorGraphConfig.Types.Node>(printed));
    }
}
