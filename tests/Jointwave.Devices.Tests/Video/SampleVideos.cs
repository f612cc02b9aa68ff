using Jointwave.Devices.Video;
using Xunit;

namespace Jointwave.Devices.Tests.Video;

/// <summary>Short videos of the sample photo, made once for all tests that play files.</summary>
public sealed class SampleVideos : IDisposable
{
    private readonly TempFolder _temp = new();

    public SampleVideos()
    {
        Hd = TestVideo.MakeFromImage(TestFiles.SamplePhoto, _temp.File("person-720p.avi"), 1280, 720, 30, 30);
        Small = TestVideo.MakeFromImage(TestFiles.SamplePhoto, _temp.File("person-small.avi"), 320, 240, 8, 25);
    }

    /// <summary>1280x720, 30 pictures at 30 fps.</summary>
    public string Hd { get; }

    /// <summary>320x240, 8 pictures at 25 fps: short, for loop tests.</summary>
    public string Small { get; }

    public string Folder => _temp.Path;

    public void Dispose() => _temp.Dispose();
}

[CollectionDefinition(Name)]
public sealed class SampleVideoCollection : ICollectionFixture<SampleVideos>
{
    public const string Name = "sample videos";
}
