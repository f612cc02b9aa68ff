namespace Jointwave.Settings;

/// <summary>The eight trackers the user can switch off, in the order they are sent.</summary>
public enum TrackerId
{
    Hip,
    LeftFoot,
    RightFoot,
    Chest,
    LeftKnee,
    RightKnee,
    LeftElbow,
    RightElbow,
}

/// <summary>
/// One switchable tracker: its number in the VR client's OSC addresses, the setting that
/// switches it (key "Tracker{name}Enabled", nonzero sends it) and its row in the settings panel.
/// </summary>
public sealed class TrackerInfo
{
    internal TrackerInfo(TrackerId id, int number, int enabledByDefault, string label)
    {
        Id = id;
        Number = number;
        Label = label;
        PositionAddress = $"/tracking/trackers/{number}/position";
        RotationAddress = $"/tracking/trackers/{number}/rotation";
        Enabled = AppSettings.Int($"Tracker{id}Enabled", enabledByDefault);
    }

    public TrackerId Id { get; }

    /// <summary>The tracker's number in the OSC addresses; the panel lists the trackers by it.</summary>
    public int Number { get; }

    /// <summary>The caption of the tracker's switch in the settings panel.</summary>
    public string Label { get; }

    public string PositionAddress { get; }

    public string RotationAddress { get; }

    /// <summary>The stored switch: nonzero sends the tracker; the panel shows it on for exactly 1.</summary>
    public Setting<int> Enabled { get; }

    /// <summary>The name of the tracker's row in the settings panel.</summary>
    public string PanelRow => $"{Id}Tracker";
}

/// <summary>
/// The switchable trackers, once: the settings, the tracker solver's sending and the settings
/// panel's rows and switches are all built from this table. A new tracker is one row here (and
/// its solving in the tracker list).
/// </summary>
public static class Trackers
{
    /// <summary>Every switchable tracker, indexed by <see cref="TrackerId"/>.</summary>
    public static readonly IReadOnlyList<TrackerInfo> All =
    [
        new(TrackerId.Hip, 1, enabledByDefault: 1, "Hip"),
        new(TrackerId.LeftFoot, 3, enabledByDefault: 1, "Left foot"),
        new(TrackerId.RightFoot, 4, enabledByDefault: 1, "Right foot"),
        new(TrackerId.Chest, 2, enabledByDefault: 1, "Chest"),
        new(TrackerId.LeftKnee, 5, enabledByDefault: 1, "Left knee"),
        new(TrackerId.RightKnee, 6, enabledByDefault: 1, "Right knee"),
        new(TrackerId.LeftElbow, 7, enabledByDefault: 0, "Left elbow"),
        new(TrackerId.RightElbow, 8, enabledByDefault: 0, "Right elbow"),
    ];

    public static TrackerInfo Get(TrackerId id) => All[(int)id];
}
