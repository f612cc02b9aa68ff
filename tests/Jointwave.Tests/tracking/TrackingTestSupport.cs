using System.Runtime.CompilerServices;
using Jointwave.Devices.Settings;
using Jointwave.Tracking;
using Xunit;

namespace Jointwave.Tests.Tracking;

/// <summary>
/// Points the settings facade at a scratch file before any test runs, so no test of this
/// assembly ever opens the user's own settings.
/// </summary>
internal static class ScratchSettingsInitializer
{
#pragma warning disable CA2255 // A test assembly is the place for this: it must run before any test touches the settings.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseScratchSettings() => PlatformUtils.Store = ScratchSettings.NewStore();
}

/// <summary>Fresh settings stores in one temporary folder, removed when the test run ends.</summary>
internal static class ScratchSettings
{
    private static readonly string Root = CreateRoot();

    public static SettingsStore NewStore() =>
        new(Path.Combine(Root, Guid.NewGuid().ToString("N"), "settings.json"));

    private static string CreateRoot()
    {
        string root = Path.Combine(Path.GetTempPath(), "jointwave-tracking-tests-" + Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return root;
    }

    /// <summary>Gives the facade a fresh store with every setting at its default.</summary>
    public static void Reset() => PlatformUtils.Store = NewStore();
}

/// <summary>Tests that change the settings facade (process-wide) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SettingsCollection
{
    public const string Name = "Settings facade";
}

/// <summary>Pose results for the tests: 33 landmarks, all zero unless set.</summary>
internal static class Poses
{
    public static Vec3[] Build(params (int Id, float X, float Y, float Z)[] points)
    {
        var landmarks = new Vec3[OscTrackerList.LandmarkCount];
        foreach (var (id, x, y, z) in points)
            landmarks[id] = new Vec3(x, y, z);
        return landmarks;
    }

    /// <summary>A person facing the camera, slightly turned and leaning.</summary>
    public static Vec3[] Example() => Build(
        (11, 0.18f, -0.45f, -0.05f), (12, -0.17f, -0.46f, 0.02f),
        (13, 0.25f, -0.2f, -0.03f), (14, -0.26f, -0.22f, 0.05f),
        (15, 0.27f, 0.02f, -0.1f), (16, -0.28f, 0.0f, 0.08f),
        (23, 0.09f, 0.01f, -0.02f), (24, -0.1f, -0.01f, 0.02f),
        (25, 0.1f, 0.42f, -0.05f), (26, -0.09f, 0.43f, 0.06f),
        (27, 0.11f, 0.82f, 0.0f), (28, -0.1f, 0.8f, 0.1f),
        (29, 0.12f, 0.86f, 0.04f), (30, -0.1f, 0.85f, 0.14f),
        (31, 0.13f, 0.88f, -0.08f), (32, -0.09f, 0.9f, 0.02f));

    /// <summary>An upright, flat person: all depths zero except the foot indices at −0.15.</summary>
    public static Vec3[] Flat() => Build(
        (11, 0.2f, -0.5f, 0f), (12, -0.2f, -0.5f, 0f),
        (13, 0.3f, -0.25f, 0f), (14, -0.3f, -0.25f, 0f),
        (15, 0.3f, 0f, 0f), (16, -0.3f, 0f, 0f),
        (23, 0.1f, 0f, 0f), (24, -0.1f, 0f, 0f),
        (25, 0.1f, 0.45f, 0f), (26, -0.1f, 0.45f, 0f),
        (27, 0.1f, 0.85f, 0f), (28, -0.1f, 0.85f, 0f),
        (29, 0.1f, 0.88f, 0f), (30, -0.1f, 0.88f, 0f),
        (31, 0.1f, 0.9f, -0.15f), (32, -0.1f, 0.9f, -0.15f));
}

internal static class Near
{
    public static void Equal(float expected, float actual, float tolerance, string what)
    {
        if (!(MathF.Abs(expected - actual) <= tolerance))
            throw new Xunit.Sdk.XunitException($"{what}: expected {expected} ± {tolerance}, got {actual}.");
    }

    public static void Equal(Vec3 expected, Vec3 actual, float tolerance, string what)
    {
        Equal(expected.X, actual.X, tolerance, what + ".x");
        Equal(expected.Y, actual.Y, tolerance, what + ".y");
        Equal(expected.Z, actual.Z, tolerance, what + ".z");
    }

    public static void Equal(RotationTriple expected, RotationTriple actual, float tolerance, string what)
    {
        Equal(expected.Z, actual.Z, tolerance, what + "[z]");
        Equal(expected.X, actual.X, tolerance, what + "[x]");
        Equal(expected.Y, actual.Y, tolerance, what + "[y]");
    }
}
