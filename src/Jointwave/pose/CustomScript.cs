using System.Globalization;
using System.Net.Sockets;
using Jointwave.Devices.Osc;
using Jointwave.Engine;
using Jointwave.MediaPipe;
using Jointwave.Settings;
using Jointwave.Tracking;

namespace Jointwave.Pose;

/// <summary>
/// The tracking driver of the tracking scene, reachable as <see cref="custom"/>: owns the tracker
/// list, opens its OSC connection from the saved device address and port, hands the world
/// landmarks of every pose result to it while the user is connected, and turns send errors into
/// timed messages with a reconnect every 3 s while sends keep failing.
/// </summary>
/// <remarks>
/// <para>Threads: <see cref="OnNewFrame"/> runs on the graph's worker thread in the asynchronous
/// running mode and on the main thread otherwise, always under the lock on
/// <see cref="landmarkList"/>. The pending error text and the time of the first unreported error
/// cross to the main thread's per-frame check as whole values without a lock; a text written
/// between the check's read and its clear may be lost, which costs one message, never a reconnect.</para>
/// </remarks>
#pragma warning disable IDE1006 // The scene-wide names are shared with the rest of the application.
public class CustomScript : Component
{
    /// <summary>While sends keep failing the connection is reopened at most this often.</summary>
    public const double ReconnectIntervalMs = 3000;

    public const string InvalidAddressMessage = "Please enter valid IP address\nin the Settings.";
    public const string InvalidPortMessage = "Please enter valid port number\nin the Settings.";
    public const string StartVrChatLine = "Please start VRChat.";

    // The earliest representable time stands for "no unreported error".
    private const long NoError = 0;

    private static volatile CustomScript? current;

    private readonly List<Vec3> landmarks = new(OscTrackerList.LandmarkCount);
    private long lastUpdateErrorTicks = NoError;
    private volatile string lastExceptionText = "";
    private IClock clock = SystemClock.Shared;
    private int initialOrientationCode;
    private int lastOrientationCode;
    private volatile bool frontFacing;

    /// <summary>The scene's tracking driver; set when it is created.</summary>
    public static CustomScript? custom => current;

    /// <summary>The tracker solver and sender; created with the driver.</summary>
    public OscTrackerList trackerList { get; private set; } = null!;

    /// <summary>The VR client's address used by <see cref="OnStart"/>; the settings panel writes it with the setting.</summary>
    public string deviceIP { get; set; } = "";

    /// <summary>The VR client's port used by <see cref="OnStart"/>; the settings panel writes it with the setting.</summary>
    public string devicePort { get; set; } = AppSettings.DevicePort.Default;

    /// <summary>The buffer of the current result's world landmarks, and the lock that serialises hand-overs.</summary>
    public List<Vec3> landmarkList => landmarks;

    /// <summary>Time of the first unreported hand-over error since the last successful one; <see cref="DateTime.MinValue"/> for none.</summary>
    public DateTime lastUpdateError
    {
        get => new(Interlocked.Read(ref lastUpdateErrorTicks), DateTimeKind.Local);
        private set => Interlocked.Exchange(ref lastUpdateErrorTicks, value.Ticks);
    }

    /// <summary>The pending error text of the last failed hand-over; "" for none.</summary>
    public string lastException => lastExceptionText;

    /// <summary>Initial screen orientation of the last handed-over result.</summary>
    public ScreenOrientation initialOrientation => (ScreenOrientation)Volatile.Read(ref initialOrientationCode);

    /// <summary>Current screen orientation of the last handed-over result.</summary>
    public ScreenOrientation lastOrientation => (ScreenOrientation)Volatile.Read(ref lastOrientationCode);

    /// <summary>Camera facing of the last handed-over result.</summary>
    public bool isFrontFacing => frontFacing;

    private static bool Sending => TrackingScreen.Current is { shouldSendData: true };

    protected override void Awake()
    {
        clock = Engine.Clock;
        current = this;
        deviceIP = AppSettings.DeviceIP.Value;
        devicePort = AppSettings.DevicePort.Value;
        trackerList = new OscTrackerList();
    }

    protected override void OnDestroy()
    {
        if (current == this)
            current = null;
    }

    /// <summary>
    /// Checks the address and port and opens a new OSC client towards them in place of the held
    /// one. A failure is shown as a timed message and raised again; the held client then stays.
    /// </summary>
    /// <exception cref="FormatException">The address or port is not valid.</exception>
    public void OnStart()
    {
        try
        {
            if (!ValidateIPv4(deviceIP))
                throw new FormatException(InvalidAddressMessage);
            // A UDP port is 1 to 65535; anything else gets the same message as a port that is no
            // number at all, rather than the socket's own wording.
            if (!AppSettings.TryParsePort(devicePort, out int port))
                throw new FormatException(InvalidPortMessage);
            trackerList.Start(deviceIP, port);
        }
        catch (Exception e)
        {
            TrackingScreen.Current?.ShowErrorMessage(e.Message, false, -1);
            throw;
        }
    }

    /// <summary>
    /// The address test of <see cref="OnStart"/>: four parts between dots, each a number 0 to 255
    /// under the usual integer reading (white space around the digits and a sign allowed). The
    /// text itself is what reaches the OSC client, which decides on anything this lets through.
    /// </summary>
    public static bool ValidateIPv4(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return false;
        var parts = text.Split('.');
        if (parts.Length != 4)
            return false;
        foreach (var part in parts)
            if (!byte.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                return false;
        return true;
    }

    /// <summary>
    /// Takes one pose result. While sending is on, copies its world landmarks and hands them with
    /// the orientations and the facing to the tracker list; a failure becomes the pending error
    /// text and never reaches the caller. A result without landmarks sends nothing.
    /// </summary>
    public void OnNewFrame(LandmarkList? worldLandmarks, ScreenOrientation initialOrientation, ScreenOrientation lastOrientation, bool isFrontFacing)
    {
        if (!Sending)
            return;
        Volatile.Write(ref initialOrientationCode, (int)initialOrientation);
        Volatile.Write(ref lastOrientationCode, (int)lastOrientation);
        frontFacing = isFrontFacing;

        lock (landmarks)
        {
            landmarks.Clear();
            if (worldLandmarks is not null)
                foreach (var landmark in worldLandmarks.Landmark)
                    landmarks.Add(new Vec3(landmark.X, landmark.Y, landmark.Z));
            if (landmarks.Count == 0)
                return;
            try
            {
                trackerList.Update(landmarks.ToArray(), (int)initialOrientation, (int)lastOrientation, isFrontFacing);
                lastUpdateError = DateTime.MinValue;
            }
            catch (Exception e) when (OscClient.IsConnectionRefused(e))
            {
                // A connected UDP socket learns of a missing VR client on a later send.
                lastExceptionText = e.Message + "\n" + StartVrChatLine;
            }
            catch (Exception e)
            {
                lastExceptionText = e.Message;
            }
        }
    }

    /// <summary>Shows a pending error and, while sends keep failing, reopens the connection at most every 3 s.</summary>
    protected override void Update() => ReportErrors();

    /// <summary>The per-frame error report and reconnect; also callable by tests and tools.</summary>
    public void ReportErrors()
    {
        if (!Sending)
            return;
        string pending = lastExceptionText;
        if (pending.Length == 0)
            return;
        var now = clock.LocalNow;
        // The stamp is read once: a successful hand-over on the graph thread may clear it while
        // the message is being shown, and reading the cleared field then would look like an
        // error older than any interval and reconnect at once.
        long stamp = Interlocked.Read(ref lastUpdateErrorTicks);
        if (stamp == NoError)
        {
            stamp = now.Ticks;
            Interlocked.CompareExchange(ref lastUpdateErrorTicks, stamp, NoError);
        }
        TrackingScreen.Current?.ShowErrorMessage(pending, false, -1);
        lastExceptionText = "";
        // Re-stamp only if no success came in between; after one, the sends work and the cycle is over.
        if (TimeSpan.FromTicks(now.Ticks - stamp).TotalMilliseconds > ReconnectIntervalMs
            && Interlocked.CompareExchange(ref lastUpdateErrorTicks, now.Ticks, stamp) == stamp)
        {
            try
            {
                OnStart();
            }
            catch (Exception)
            {
                // OnStart has shown its text already; the next failure tries again.
            }
        }
    }

    /// <summary>When sending is on, reopens the connection with the current address and port; errors reach the caller.</summary>
    public void OnSettingChanged()
    {
        if (Sending)
            OnStart();
    }

    /// <summary>Drops the tracker list's OSC client, if one is held.</summary>
    public void OnStop()
    {
        if (trackerList.Client is not null)
            trackerList.Stop();
    }
}
#pragma warning restore IDE1006
