using System.Globalization;

namespace Jointwave.Tracking;

/// <summary>The five parameters of one double-exponential filter step.</summary>
public struct TRANSFORM_SMOOTH_PARAMETERS
{
    /// <summary>Weight of the previous prediction (filtered + trend) against the new input.</summary>
    public float fSmoothing;

    /// <summary>Weight of the newest change of the filtered position in the trend.</summary>
    public float fCorrection;

    /// <summary>How many trends the output is projected ahead.</summary>
    public float fPrediction;

    /// <summary>Distance below which the input is blended towards the previous filtered position.</summary>
    public float fJitterRadius;

    /// <summary>Largest distance allowed between output and raw input.</summary>
    public float fMaxDeviationRadius;
}

/// <summary>The history of one joint between filter steps; all zero when created.</summary>
public struct FilterDoubleExponentialData
{
    public Vec3 m_vRawPosition;
    public Vec3 m_vFilteredPosition;
    public Vec3 m_vTrend;

    /// <summary>Start-up counter: 0 (nothing seen), 1 (one input seen) or 2 (running).</summary>
    public int m_dwFrameCount;
}

/// <summary>A joint as the filter takes and gives it.</summary>
public struct Joint4
{
    public Vec3 pos;
    public Vec3 velocity;
    public Quat orientation;
    public bool valid;
    public Vec2 point;
    public bool tracked;

    /// <summary>An empty joint: zeros, identity orientation, both flags false.</summary>
    public Joint4()
    {
        orientation = Quat.Identity;
    }

    public Joint4(Joint4 other)
        : this()
    {
        pos = other.pos;
        valid = other.valid;
    }

    public Joint4(Vec3 pos, bool valid, bool tracked)
        : this()
    {
        this.pos = pos;
        this.valid = valid;
        this.tracked = tracked;
    }

    public Joint4(Vec3 pos, Vec3 velocity, bool valid, bool tracked)
        : this(pos, valid, tracked)
    {
        this.velocity = velocity;
    }

    /// <summary>A copy of every field but the orientation, which is the identity.</summary>
    public readonly Joint4 Clone() =>
        new(pos, velocity, valid, tracked) { point = point };

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{pos},  valid: {valid}");
}

/// <summary>A 2D point (the joint's place in the picture; carried, never used by the filter).</summary>
public readonly record struct Vec2(float X, float Y);

/// <summary>
/// Smooths one body joint over successive pose results: a double-exponential (Holt) filter on a
/// 3D point, with a jitter radius inside which small moves are damped and a maximum deviation
/// radius that keeps the predicted output near the raw input. Its trend serves as the joint's
/// velocity per update.
/// </summary>
/// <remarks>
/// The first step after construction (or after an input of exactly (0, 0, 0)) passes the input
/// through with zero trend, the second averages it with the previous input and starts the trend,
/// and from the third on the full filter runs. All arithmetic is single precision.
/// </remarks>
public sealed class Kinect1DFilter
{
    /// <summary>How far ahead (in trends) a missing input is guessed when no new skeleton came.</summary>
    public const float trendForecast = 0.5f;

    private const int WindowLength = 10;

    private readonly Vec3[] m_pFilteredJoints = new Vec3[1];
    private readonly FilterDoubleExponentialData[] m_pHistory = new FilterDoubleExponentialData[1];
    private float m_fSmoothing;
    private float m_fCorrection;
    private float m_fPrediction;
    private float m_fJitterRadius;
    private float m_fMaxDeviationRadius;
    private readonly Quat lastOrientation = Quat.Identity;

    // The last raw inputs, oldest first, as a ring: they serve only AveragePosition.
    private readonly Vec3[] pointArray = new Vec3[WindowLength];
    private int pointCount;
    private int pointNext;

    private bool lastValid;
    private bool lastTracked;

    public Kinect1DFilter(float fSmoothing, float fCorrection, float fPrediction, float fJitterRadius, float fMaxDeviationRadius)
    {
        Init(fSmoothing, fCorrection, fPrediction, fJitterRadius, fMaxDeviationRadius);
    }

    /// <summary>The output of the last step.</summary>
    public Vec3 FilteredPosition => m_pFilteredJoints[0];

    /// <summary>The trend of the last step: the change of the filtered position per update.</summary>
    public Vec3 FilteredVelocity => m_pHistory[0].m_vTrend;

    /// <summary>The orientation the filter reports; it does not filter orientations, so always the identity.</summary>
    public Quat FilteredOrientation => lastOrientation;

    /// <summary>The output, trend and orientation with the flags of the last input.</summary>
    public Joint4 FilteredJoint4 => new(FilteredPosition, FilteredVelocity, lastValid, lastTracked) { orientation = lastOrientation };

    /// <summary>The mean of the last (up to ten) raw inputs; (0, 0, 0) before the first.</summary>
    public Vec3 AveragePosition
    {
        get
        {
            if (pointCount == 0)
                return Vec3.Zero;
            int oldest = (pointNext - pointCount + WindowLength) % WindowLength;
            Vec3 sum = Vec3.Zero;
            for (int i = 0; i < pointCount; i++)
                sum += pointArray[(oldest + i) % WindowLength];
            return sum / pointCount;
        }
    }

    /// <summary>Stores new parameters; the history is kept.</summary>
    public void Init(float fSmoothing, float fCorrection, float fPrediction, float fJitterRadius, float fMaxDeviationRadius)
    {
        m_fSmoothing = fSmoothing;
        m_fCorrection = fCorrection;
        m_fPrediction = fPrediction;
        m_fJitterRadius = fJitterRadius;
        m_fMaxDeviationRadius = fMaxDeviationRadius;
    }

    /// <summary>Stores new parameters, as <see cref="Init"/> does.</summary>
    public void Reset(float fSmoothing, float fCorrection, float fPrediction, float fJitterRadius, float fMaxDeviationRadius) =>
        Init(fSmoothing, fCorrection, fPrediction, fJitterRadius, fMaxDeviationRadius);

    /// <summary>True when any coordinate is nonzero.</summary>
    public static bool JointPositionIsValid(Vec3 position) => !position.IsZero;

    /// <summary>Damps the trend to 80 %.</summary>
    public void UpdateVelocityZero() => m_pHistory[0].m_vTrend *= 0.8f;

    /// <summary>One filter step with a bare point (neither valid nor tracked).</summary>
    public void UpdateFilter(Vec3 point, bool invalid, bool newSkeleton) =>
        UpdateFilter(new Joint4(point, false, false), invalid, newSkeleton);

    /// <summary>
    /// One filter step. With <paramref name="newSkeleton"/> false the history only coasts along
    /// its trend and the output stays as it was. <paramref name="invalid"/> doubles both radii for
    /// this step. An input that is not a finite point is dropped and changes nothing: the history
    /// would keep it for ever.
    /// </summary>
    public void UpdateFilter(Joint4 joint4, bool invalid, bool newSkeleton)
    {
        ref var history = ref m_pHistory[0];
        if (newSkeleton && !joint4.pos.IsFinite)
            return;
        if (!newSkeleton)
        {
            history.m_vFilteredPosition += history.m_vTrend;
            history.m_vRawPosition = history.m_vFilteredPosition;
            return;
        }

        pointArray[pointNext] = joint4.pos;
        pointNext = (pointNext + 1) % WindowLength;
        pointCount = Math.Min(pointCount + 1, WindowLength);
        lastValid = !invalid;
        lastTracked = joint4.tracked;

        m_fJitterRadius = Math.Max(0.0001f, m_fJitterRadius);
        var parameters = new TRANSFORM_SMOOTH_PARAMETERS
        {
            fSmoothing = m_fSmoothing,
            fCorrection = m_fCorrection,
            fPrediction = m_fPrediction,
            fJitterRadius = invalid ? m_fJitterRadius * 2f : m_fJitterRadius,
            fMaxDeviationRadius = invalid ? m_fMaxDeviationRadius * 2f : m_fMaxDeviationRadius,
        };
        UpdateJoint(joint4.pos, 0, parameters, true);
    }

    /// <summary>The core step for joint <paramref name="jt"/> of the history with raw input <paramref name="body"/>.</summary>
    public void UpdateJoint(Vec3 body, int jt, TRANSFORM_SMOOTH_PARAMETERS smoothingParams, bool newSkeleton)
    {
        ref var history = ref m_pHistory[jt];
        Vec3 previousFiltered = history.m_vFilteredPosition;
        Vec3 previousTrend = history.m_vTrend;
        Vec3 previousRaw = history.m_vRawPosition;
        float c = smoothingParams.fCorrection;

        Vec3 raw = newSkeleton ? body : previousFiltered + previousTrend * trendForecast;
        if (raw.IsZero)
            history.m_dwFrameCount = 0;

        Vec3 filtered, trend;
        if (history.m_dwFrameCount == 0)
        {
            filtered = raw;
            trend = Vec3.Zero;
            history.m_dwFrameCount = 1;
        }
        else if (history.m_dwFrameCount == 1)
        {
            filtered = (raw + previousRaw) * 0.5f;
            trend = (filtered - previousFiltered) * c + previousTrend * (1f - c);
            history.m_dwFrameCount = 2;
        }
        else
        {
            float r = smoothingParams.fJitterRadius;
            float s = smoothingParams.fSmoothing;
            float e = (raw - previousFiltered).Length();
            Vec3 blended = e <= r ? raw * (e / r) + previousFiltered * (1f - e / r) : raw;
            filtered = (previousFiltered + previousTrend) * s + blended * (1f - s);
            trend = (filtered - previousFiltered) * c + previousTrend * (1f - c);
        }

        Vec3 predicted = filtered + trend * smoothingParams.fPrediction;
        float d = smoothingParams.fMaxDeviationRadius;
        float g = (predicted - raw).Length();
        Vec3 output = g > d ? predicted * (d / g) + raw * (1f - d / g) : predicted;

        history.m_vRawPosition = raw;
        history.m_vFilteredPosition = filtered;
        history.m_vTrend = trend;
        m_pFilteredJoints[jt] = output;
    }
}
