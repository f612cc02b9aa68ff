using System.Collections;
using Jointwave.Devices.Images;
using Jointwave.Devices.Video;
using Jointwave.Engine;

namespace Jointwave.Pipeline;

/// <summary>A video file the video source can play, with its size and rate.</summary>
public sealed record VideoClip(string name, string path, int width, int height, double frameRate)
{
    /// <summary>Reads the file's size and rate; refuses a missing file or one that is not a video.</summary>
    public static VideoClip FromFile(string path)
    {
        using var probe = new VideoPlayer(path);
        var info = probe.Info;
        return new VideoClip(Path.GetFileNameWithoutExtension(probe.FilePath), probe.FilePath, info.Width, info.Height, info.FrameRate);
    }
}

/// <summary>
/// Plays a clip in a loop into a render texture, which it refreshes once per display frame; it
/// draws nothing itself. <see cref="Prepare"/> opens the file and decodes the first picture;
/// <see cref="Play"/> starts the playback.
/// </summary>
public sealed class VideoPlayerComponent : Component
{
    private VideoPlayer? _player;
    private bool _wantPlaying;
    private readonly TexturePictureLender _pictures = new();

    public VideoClip? clip { get; set; }
    public bool isLooping { get; set; } = true;

    /// <summary>The picture; made by <see cref="Prepare"/> at the clip's size.</summary>
    public RenderTexture? texture { get; private set; }

    /// <summary>How many pictures <see cref="Refresh"/> has taken into <see cref="texture"/>.</summary>
    public long updateCount { get; private set; }

    /// <summary>The first picture has come.</summary>
    public bool isPrepared { get; private set; }

    public bool isPlaying => isPrepared && _wantPlaying && _player is { State: not FrameSourceState.Faulted };

    /// <summary>Why the clip could not be played, if it failed.</summary>
    public Exception? error { get; private set; }

    public void Prepare()
    {
        if (_player != null) return;
        if (clip == null) throw new InvalidOperationException("The video player has no clip");
        try
        {
            // Pictures come in the texture's row order, so the texture takes each one's bytes without a copy.
            _player = new VideoPlayer(clip.path) { Warning = static message => Log.Warning(message), BottomRowFirst = true };
            _ = _player.Play().ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
        catch (Exception e)
        {
            error = e;
            throw;
        }
    }

    public void Play()
    {
        if (_player == null) Prepare();
        _wantPlaying = true;
        if (isPrepared && _player!.State == FrameSourceState.Paused) _ = _player.Play();
    }

    public void Pause()
    {
        _wantPlaying = false;
        _player?.Pause();
    }

    public void Stop()
    {
        _wantPlaying = false;
        isPrepared = false;
        _pictures.Stop();
        var player = _player;
        _player = null;
        player?.Dispose();
    }

    /// <summary>Takes the newest picture into the texture; also notes preparation and failure.</summary>
    public void Refresh()
    {
        if (_player == null) return;
        if (_player.State == FrameSourceState.Faulted)
        {
            error ??= _player.Error;
            return;
        }
        var frame = _player.TakeLatestFrame(out var didUpdate);
        if (!didUpdate || frame == null || frame.Width <= 0) return;
        if (texture == null || texture.Width != frame.Width || texture.Height != frame.Height)
            texture = new RenderTexture(frame.Width, frame.Height);
        _pictures.Take(frame, texture);
        updateCount++;
        if (!isPrepared)
        {
            isPrepared = true;
            // Prepared but not asked to play: hold the first picture.
            if (!_wantPlaying) _player.Pause();
        }
    }

    /// <summary>
    /// Lends the bytes of the picture in <see cref="texture"/> (bottom row first, <paramref name="byteCount"/>
    /// of them) for reading until <paramref name="giveBack"/> is called with them: no later picture
    /// is written into them before. False when there is no picture of that size in the texture's
    /// own bytes. Main thread, as the give-back.
    /// </summary>
    public bool TryLendPicture(int byteCount, out byte[] pixels, out Action<byte[]> giveBack) =>
        _pictures.TryLend(byteCount, out pixels, out giveBack);

    protected override void Update() => Refresh();

    protected override void OnDestroy() => Stop();
}

/// <summary>
/// A video clip as an image source, looping. Each <see cref="Play"/> adds a player to the source's
/// object; <see cref="Stop"/> removes it.
/// </summary>
public sealed class VideoSource : ImageSource
{
    private VideoClip[]? _availableSources;
    private VideoClip? _video;
    private VideoPlayerComponent? _videoPlayer;

    /// <summary>The selectable clips (scene data).</summary>
    public VideoClip[]? availableSources
    {
        get => _availableSources;
        set => _availableSources = value;
    }

    /// <summary>The selected clip; the first of the list when none has been selected.</summary>
    public VideoClip? video
    {
        get
        {
            if (_video == null && _availableSources is { Length: > 0 }) video = _availableSources[0];
            return _video;
        }
        set
        {
            _video = value;
            resolution = value == null ? default : new ResolutionStruct(value.width, value.height, value.frameRate);
        }
    }

    public override string? sourceName => video?.name;
    public override string[]? sourceCandidateNames => _availableSources?.Select(c => c.name).ToArray();

    public override ResolutionStruct[]? availableResolutions =>
        video is { } v ? [new ResolutionStruct(v.width, v.height, v.frameRate)] : null;

    public override bool isPrepared => _videoPlayer is { isPrepared: true };
    public override bool isPlaying => _videoPlayer is { isPlaying: true };

    public override void SelectSource(int sourceId)
    {
        var count = _availableSources?.Length ?? 0;
        if (sourceId < 0 || sourceId >= count) throw InvalidSourceId(sourceId);
        video = _availableSources![sourceId];
        if (_videoPlayer != null) _videoPlayer.clip = video;
    }

    public override IEnumerator Play()
    {
        if (video == null) throw new InvalidOperationException("Video is not selected");
        // A player left from an earlier play would go on decoding unseen: one player at a time.
        Stop();
        var player = Object.AddComponent<VideoPlayerComponent>(p =>
        {
            p.isLooping = true;
            p.clip = video;
        });
        _videoPlayer = player;
        player.Prepare();
        while (!player.isPrepared)
        {
            // A file that cannot be decoded never gets prepared: end with its error instead of waiting.
            if (player.error != null) throw new InvalidOperationException($"Video \"{video.name}\" cannot be played: {player.error.Message}", player.error);
            yield return null;
            player.Refresh();
        }
        player.Play();
    }

    public override IEnumerator Resume()
    {
        if (!isPrepared) throw new InvalidOperationException("VideoPlayer is not prepared");
        if (!_videoPlayer!.isPlaying) _videoPlayer.Play();
        yield return null;
    }

    public override void Pause()
    {
        if (isPlaying) _videoPlayer!.Pause();
    }

    public override void Stop()
    {
        if (_videoPlayer == null) return;
        _videoPlayer.Stop();
        Engine.Destroy(_videoPlayer);
        _videoPlayer = null;
    }

    public override Texture? GetCurrentTexture() => _videoPlayer?.texture;

    public override bool TryLendCurrentPicture(int byteCount, out byte[] pixels, out Action<byte[]> giveBack)
    {
        if (_videoPlayer != null) return _videoPlayer.TryLendPicture(byteCount, out pixels, out giveBack);
        return base.TryLendCurrentPicture(byteCount, out pixels, out giveBack);
    }

    public override long pictureNumber => _videoPlayer?.updateCount ?? 0;
}
