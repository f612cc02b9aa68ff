using Jointwave.Devices.Images;

namespace Jointwave.Devices.Video;

/// <summary>
/// Plays a video file in a loop on its own thread, at the file's frame rate, and offers its
/// pictures as RGBA frames (top row first unless asked for <see cref="FrameSourceBase.BottomRowFirst"/>)
/// through the latest-frame interface of <see cref="IFrameSource"/>. <see cref="IFrameSource.Pause"/>
/// keeps the position; <see cref="IFrameSource.Stop"/> closes the file, and the next
/// <see cref="IFrameSource.Play"/> starts again from the first picture.
/// </summary>
public sealed class VideoPlayer : FrameSourceBase
{
    /// <summary>The pace used when the file states no frame rate.</summary>
    public const double FallbackFrameRate = 30;

    private volatile int _loopCount;

    /// <summary>
    /// Opens <paramref name="path"/> at once to read its size and rate and to decode its first
    /// picture, so that a bad file is refused here.
    /// </summary>
    /// <exception cref="FileNotFoundException">No file at <paramref name="path"/>.</exception>
    /// <exception cref="InvalidDataException">The file is not a video that can be decoded, or its pictures are too large.</exception>
    public VideoPlayer(string path) : base(Path.GetFileName(path) is { Length: > 0 } name ? name : path)
    {
        FilePath = VideoFileReader.CheckedFullPath(path);
        var file = VideoFileReader.Probe(FilePath);
        (int width, int height) = PictureLimits.WorkingSize(file.Width, file.Height);
        Info = file with { Width = width, Height = height };
    }

    /// <summary>The full path of the file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Rate and length of the file, and the size its pictures are delivered at: their own,
    /// scaled down to the working size when larger (<see cref="PictureLimits"/>).
    /// </summary>
    public VideoInfo Info { get; }

    /// <summary>The file's frame rate; 0 when it states none (it is then played at <see cref="FallbackFrameRate"/>).</summary>
    public override double FrameRate => Info.FrameRate;

    /// <summary>
    /// True (the default) to play at the file's rate; false to decode as fast as the machine
    /// can, for measuring. Read at each <c>Play</c> after a stop.
    /// </summary>
    public bool RealTime { get; set; } = true;

    /// <summary>Where playback says what it left out of the file (a damaged picture, say); standard error unless set. Called on the playing thread.</summary>
    public Action<string> Warning { get; set; } = static message => Console.Error.WriteLine(message);

    /// <summary>How many times the current or last run went back to the first picture.</summary>
    public int LoopCount => _loopCount;

    protected override void CheckCanStart() => VideoFileReader.CheckedFullPath(FilePath);

    protected override FrameProducer OpenProducer(CancellationToken token)
    {
        _loopCount = 0;
        double rate = RealTime ? (Info.FrameRate > 0 ? Info.FrameRate : FallbackFrameRate) : 0;
        return new Producer(this, new VideoFileReader(FilePath, Info.Width, Info.Height) { Warning = Warning, BottomRowFirst = BottomRowFirst }, rate);
    }

    private sealed class Producer(VideoPlayer owner, VideoFileReader reader, double rate) : FrameProducer
    {
        public override double PacingRate => rate;

        public override bool Produce(RgbaFrame target, CancellationToken token)
        {
            reader.ReadNext(target);
            owner._loopCount = reader.LoopCount;
            return true;
        }

        public override void Dispose() => reader.Dispose();
    }
}
