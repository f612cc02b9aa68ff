namespace Jointwave.Engine;

/// <summary>Facts about the running application that are not tied to one engine.</summary>
public static class Application
{
    private static string? _persistentDataPath;

    /// <summary>
    /// Where the application keeps its own files: $XDG_DATA_HOME/jointwave, by default
    /// ~/.local/share/jointwave. Settable (for tests); the directory is not created here.
    /// </summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultDataPath();
        set => _persistentDataPath = value;
    }

    private static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "jointwave");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "jointwave");
    }
}

/// <summary>Random numbers for gameplay-style uses (not for secrets).</summary>
public static class EngineRandom
{
    private static readonly ThreadLocal<Random> _random = new(() => new Random());

    /// <summary>An integer in [minInclusive, maxExclusive).</summary>
    public static int Range(int minInclusive, int maxExclusive) => _random.Value!.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.Value!.NextDouble() * (max - min);

    public static float Value => (float)_random.Value!.NextDouble();
}
