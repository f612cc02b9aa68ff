/*
 * Checks that the pose model files parse into the expected tensors, and that damaged, swapped or
 * missing ones end in a ModelFormatException that names the file or the problem, not in some other
 * crash. Bytes come either straight from the asset files into TfliteModel.Parse or through
 * PoseModels.Load. Parse compares checksums when it is handed a SHA-256; the truncation and damage
 * tests leave that out, so the reader's own checks have to notice the harm. The landmark model's
 * bytes are shared by the tests, and each one alters only its own copy.
 */
using Jointwave.MediaPipe.Inference.Pose;
using Jointwave.MediaPipe.Inference.Vision;
using Jointwave.MediaPipe.Inference.Tflite;

namespace Jointwave.MediaPipe.Inference.Tests;

public class ModelReadingTests
{
    private static readonly byte[] Lite = File.ReadAllBytes(TestFiles.AssetPath(PoseModels.LandmarkLite));

    [Fact]
    public void ReadsThePoseModelsShapesAndOperators()
    {
        var detector = PoseModels.Load(PoseModels.Detector, TestFiles.Assets);
        Assert.Equal([1, 224, 224, 3], detector.Tensor(detector.Inputs.Single()).Shape);
        Assert.Equal([[1, 2254, 12], [1, 2254, 1]], detector.Outputs.Select(o => detector.Tensor(o).Shape).ToArray());
        Assert.Contains(detector.Operators, o => o.Op == BuiltinOperator.Densify);

        var lite = TfliteModel.Parse(Lite, PoseModels.LandmarkLite, PoseModels.Sha256[PoseModels.LandmarkLite]);
        // Shapes are joined into strings because arrays in a set would compare by reference. As a
        // set, the outputs may come in any order, unlike the detector's two above.
        var shapes = lite.Outputs.Select(o => string.Join("x", lite.Tensor(o).Shape)).ToHashSet();
        Assert.Equal(new HashSet<string> { "1x195", "1x1", "1x256x256x1", "1x64x64x39", "1x117" }, shapes);
    }

    /// <summary>
    /// The lengths belong to a landmark file of 2819824 bytes. A file of another size needs new
    /// numbers: a length past its end would fail in AsSpan, before the parser runs.
    /// </summary>
    public static TheoryData<string, int> Truncations => new()
    {
        { "empty", 0 },
        { "header only", 7 },
        { "first kilobyte", 1024 },
        { "half", 2819824 / 2 },
        { "all but one byte", 2819823 },
    };

    [Theory]
    [MemberData(nameof(Truncations))]
    public void TruncatedModelGivesAClearErrorNamingTheFile(string _, int length)
    {
        var bytes = Lite.AsSpan(0, length).ToArray();
        var e = Assert.Throws<ModelFormatException>(() => TfliteModel.Parse(bytes, "pose_landmark_lite.bytes"));
        Assert.Contains("pose_landmark_lite.bytes", e.Message);
    }

    [Theory]
    [InlineData(0, 0xFF)]       // root offset far beyond the end
    [InlineData(4, (byte)'X')]  // not a TFL3 identifier
    [InlineData(-1, 0)]         // scattered garbage through the file
    public void CorruptedModelGivesAClearErrorNamingTheFile(int offset, int value)
    {
        var bytes = (byte[])Lite.Clone();
        if (offset >= 0)
        {
            // With offset 0 this sets byte 3, the high byte of the little-endian root offset,
            // which then points to 0xFF000000 or beyond. With offset 4 it sets byte 7, so the
            // identifier TFL3 becomes TFLX.
            bytes[offset + 3] = (byte)value;
        }
        else
        {
            var random = new Random(7);
            // Starting at byte 8 leaves the root offset and identifier whole, so the parser gets
            // past them and meets the garbage in what follows.
            for (int i = 8; i < 4096; i += 3) bytes[i] = (byte)random.Next(256);
        }
        var e = Record.Exception(() => TfliteModel.Parse(bytes, "broken.bytes"));
        // Garbage may by chance leave a readable structure; it must never crash in any other way.
        if (e is not null)
        {
            var model = Assert.IsType<ModelFormatException>(e);
            Assert.Equal("broken.bytes", model.FileName);
        }
        else
        {
            // Only the scattered garbage may parse; a bad root offset or identifier must be
            // refused.
            Assert.Equal(-1, offset);
        }
    }

    [Fact]
    public void RandomlyDamagedModelsConvertOrFailWithAModelError()
    {
        var detector = File.ReadAllBytes(TestFiles.AssetPath(PoseModels.Detector));
        for (int seed = 0; seed < 24; seed++)
        {
            var bytes = (byte[])detector.Clone();
            var random = new Random(seed);
            // Damage near the start, near the end and anywhere: tables and weights both get hit.
            for (int k = 0; k < 6; k++)
            {
                // The seed picks the region: 0, 3, 6 and so on hit the first 64 KiB, 1, 4, 7 the
                // last 64 KiB, the rest any byte.
                int at = (seed % 3) switch
                {
                    0 => random.Next(65536),
                    1 => bytes.Length - 1 - random.Next(65536),
                    _ => random.Next(bytes.Length),
                };
                bytes[at] = (byte)random.Next(256);
            }
            // Damage can pass the parser and show only in the conversion, so both steps are held
            // to the same exception and file name.
            var e = Record.Exception(() => Onnx.TfliteToOnnxConverter.Convert(TfliteModel.Parse(bytes, "damaged.bytes")));
            if (e is not null)
                Assert.Equal("damaged.bytes", Assert.IsType<ModelFormatException>(e).FileName);
        }
    }

    [Fact]
    public void WrongChecksumIsRefusedWithTheFileName()
    {
        var bytes = (byte[])Lite.Clone();
        // One flipped bit in the last byte keeps the length as it was, and the message must blame
        // the checksum.
        bytes[^1] ^= 1;
        var e = Assert.Throws<ModelFormatException>(() => TfliteModel.Parse(bytes, PoseModels.LandmarkLite, PoseModels.Sha256[PoseModels.LandmarkLite]));
        Assert.Contains(PoseModels.LandmarkLite, e.Message);
        Assert.Contains("checksum", e.Message);
    }

    [Fact]
    public void SwappedModelFilesAreRecognised()
    {
        var detector = PoseModels.Load(PoseModels.Detector, TestFiles.Assets);
        var e = Assert.Throws<ModelFormatException>(() => PoseLandmarker.Create(detector, withMask: false, threads: 1));
        Assert.Contains("not a pose landmark model", e.Message);
        using var session = new ModelSession(TfliteModel.Parse(Lite, PoseModels.LandmarkLite), new ModelSessionOptions { Threads = 1 });
        e = Assert.Throws<ModelFormatException>(() => new PoseDetector(session));
        Assert.Contains(PoseModels.LandmarkLite, e.Message);
    }

    [Fact]
    public void MissingModelFileIsNamed()
    {
        // A new, empty folder makes sure the file is absent.
        var dir = Directory.CreateTempSubdirectory("jointwave-models").FullName;
        try
        {
            var e = Assert.Throws<ModelFormatException>(() => PoseModels.Load(PoseModels.LandmarkFull, dir));
            Assert.Contains(PoseModels.LandmarkFull, e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
