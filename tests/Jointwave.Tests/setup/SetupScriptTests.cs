/*
 * Runs the ensure_models function of scripts/setup.sh in a real bash process and checks what it
 * leaves behind. The constructor lays out a scratch tree with the package's source files, an npm
 * script in bin and an empty cache. Each test plants a bad tarball in the cache, calls
 * EnsureModels, which directs the script to the scratch folders through environment variables, and
 * then inspects the exit code, the npm call count and the files. The tests need bash and tar on
 * the PATH.
 */
using System.Diagnostics;
using Jointwave.Tests.Pipeline;
using Xunit;

namespace Jointwave.Tests.Setup;

/// <summary>
/// The set-up script's model step against a damaged npm cache, with a stand-in for npm that
/// packs the real model files (from assets/) and counts its calls.
/// </summary>
public sealed class SetupScriptTests : IDisposable
{
    private const string Tarball = "mediapipe-pose-0.5.1675469404.tgz";

    // Files of the package and the asset each one becomes.
    private static readonly (string Package, string Asset)[] Files =
    [
        ("pose_landmark_lite.tflite", "pose_landmark_lite.bytes"),
        ("pose_landmark_full.tflite", "pose_landmark_full.bytes"),
        ("pose_solution_packed_assets.data", "pose_detection.bytes"),
    ];

    /// <summary>
    /// xUnit makes an instance per test and theory row, so each gets its own folder, cache and call
    /// count.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "jointwave-setup-" + Guid.NewGuid().ToString("N"));

    public SetupScriptTests()
    {
        string package = Path.Combine(_dir, "source", "package");
        Directory.CreateDirectory(package);
        foreach (var (file, asset) in Files)
            File.Copy(Path.Combine(PipelineFiles.RepoRoot, "assets", asset), Path.Combine(package, file));
        Directory.CreateDirectory(Path.Combine(_dir, "bin"));
        string npm = Path.Combine(_dir, "bin", "npm");
        // The paths are filled in when the script is written, so it works from any current folder.
        // The raw string drops the common indentation, which puts the #! line at the very start of
        // the file as it must be. The shortened tarball goes through t because redirecting head
        // into the file it reads would empty it first.
        File.WriteAllText(npm, $"""
            #!/usr/bin/env bash
            # npm pack: the real files, or a tarball cut short when asked to.
            echo call >> "{_dir}/npm-calls"
            tar -czf "{Tarball}" -C "{_dir}/source" package
            if [ -e "{_dir}/npm-breaks" ]; then head -c 1000 "{Tarball}" > t && mv t "{Tarball}"; fi
            """);
        // Without the execute bit the shell would pass over this npm on the PATH. Setting a Unix
        // mode is not supported on Windows, hence the check.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(npm, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The cache folder is needed before the script runs, because the tests put their damaged
        // tarball there. The assets folder is left for the script to create.
        Directory.CreateDirectory(CacheDir);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string CacheDir => Path.Combine(_dir, "cache", "npm-pose");

    private string AssetsDir => Path.Combine(_dir, "assets");

    /// <summary>
    /// The file appears with the first call and grows by one line per call, so a missing file means
    /// none.
    /// </summary>
    private int NpmCalls => File.Exists(Path.Combine(_dir, "npm-calls")) ? File.ReadAllLines(Path.Combine(_dir, "npm-calls")).Length : 0;

    private (int ExitCode, string Errors) EnsureModels()
    {
        // Sourcing the script defines its functions in the same shell that then calls
        // ensure_models. If sourcing fails, && skips the call and the exit code reports it.
        var start = new ProcessStartInfo("bash", ["-c", $"source '{PipelineFiles.RepoRoot}/scripts/setup.sh' && ensure_models"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = _dir,
        };
        start.Environment["JOINTWAVE_CACHE"] = Path.Combine(_dir, "cache");
        start.Environment["JOINTWAVE_ASSETS"] = AssetsDir;
        start.Environment["PATH"] = Path.Combine(_dir, "bin") + ":" + Environment.GetEnvironmentVariable("PATH");
        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the set-up step did not finish");
        return (process.ExitCode, errors);
    }

    private void PackGoodTarball(string into)
    {
        using var tar = Process.Start("tar", ["-czf", into, "-C", Path.Combine(_dir, "source"), "package"]);
        tar.WaitForExit();
    }

    public static TheoryData<string> Damages => ["cut short", "not gzip", "a model changed"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_cached_tarball_is_deleted_and_fetched_again(string damage)
    {
        string cached = Path.Combine(CacheDir, Tarball);
        string good = Path.Combine(_dir, "good.tgz");
        PackGoodTarball(good);
        switch (damage)
        {
            case "cut short":
                // The first 2000 bytes keep a valid gzip header, so the damage shows when the
                // stream ends too early.
                File.WriteAllBytes(cached, File.ReadAllBytes(good)[..2000]);
                break;
            case "not gzip":
                File.WriteAllText(cached, "<html>proxy error</html>");
                break;
            default:
                // A whole tarball, but one model inside it is not the published one.
                string lite = Path.Combine(_dir, "source", "package", "pose_landmark_lite.tflite");
                byte[] original = File.ReadAllBytes(lite);
                // Dropping the last ten bytes of one model before packing gives a tarball that
                // unpacks cleanly, so the damage can be found just by checking the model itself.
                File.WriteAllBytes(lite, original[..^10]);
                PackGoodTarball(cached);
                File.WriteAllBytes(lite, original);
                break;
        }

        var (exitCode, errors) = EnsureModels();

        Assert.True(exitCode == 0, errors);
        // One call shows that the cached tarball was rejected and that a single fetch replaced it.
        Assert.Equal(1, NpmCalls);
        foreach (var (file, asset) in Files)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_dir, "source", "package", file)), File.ReadAllBytes(Path.Combine(AssetsDir, asset)));
        // Listing with tar succeeds only for a readable archive, so this checks that the cache now
        // holds the good tarball.
        using (var list = Process.Start(new ProcessStartInfo("tar", ["-tzf", cached]) { RedirectStandardOutput = true })!)
        {
            list.StandardOutput.ReadToEnd();
            list.WaitForExit();
            Assert.Equal(0, list.ExitCode);
        }

        // Done once: the next run has nothing to do.
        Assert.Equal(0, EnsureModels().ExitCode);
        Assert.Equal(1, NpmCalls);
    }

    [Fact]
    public void A_fresh_tarball_that_does_not_unpack_fails_the_set_up_and_is_not_kept()
    {
        File.WriteAllText(Path.Combine(_dir, "npm-breaks"), "");
        File.WriteAllText(Path.Combine(CacheDir, Tarball), "cut");

        var (exitCode, errors) = EnsureModels();

        Assert.NotEqual(0, exitCode);
        Assert.Contains("does not unpack", errors);
        Assert.Equal(1, NpmCalls);
        Assert.Empty(Directory.GetFiles(CacheDir, "*.tgz"));
        // A missing assets folder and an empty one both pass: what counts is that no model was
        // installed.
        Assert.False(Directory.Exists(AssetsDir) && Directory.GetFiles(AssetsDir).Length > 0);
    }
}
