using Jointwave.Engine;

namespace Jointwave.Pipeline;

/// <summary>
/// Resources that travel inside the application, loaded by name. "face" is the small picture of
/// the face overlay: the file assets/face.png next to the program when there is one, otherwise a
/// plain drawn face.
/// </summary>
public static class PackagedResources
{
    private static readonly Dictionary<string, Func<object>> _loaders = new(StringComparer.Ordinal)
    {
        ["face"] = LoadFace,
    };

    /// <summary>The resource of that name, or null when there is none.</summary>
    public static object? Load(string name)
    {
        Func<object>? loader;
        lock (_loaders)
            if (!_loaders.TryGetValue(name, out loader)) return null;
        return loader();
    }

    /// <summary>Adds or replaces a resource (tests, other builds).</summary>
    public static void Register(string name, Func<object> loader)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(loader);
        lock (_loaders) _loaders[name] = loader;
    }

    /// <summary>Puts "face" back to its packaged picture.</summary>
    public static void ResetFace() => Register("face", LoadFace);

    private static object LoadFace()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "assets", "face.png");
        if (File.Exists(file))
        {
            try
            {
                return Texture2D.Decode(File.ReadAllBytes(file));
            }
            catch (Exception e)
            {
                Log.Warning($"Could not read {file} ({e.Message}); the drawn face picture is used.");
            }
        }
        return DrawFace(64);
    }

    /// <summary>A round skin-coloured face with two eyes and a mouth, on a transparent ground (y from the bottom).</summary>
    internal static Texture2D DrawFace(int size)
    {
        var t = new Texture2D(size, size);
        var skin = new Color32(236, 188, 150);
        var dark = new Color32(40, 30, 30);
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            var c = new Color32(0, 0, 0, 0);
            if (dx * dx + dy * dy <= r * r * 0.9f) c = skin;
            float ex = MathF.Abs(dx) - r * 0.35f, ey = dy - r * 0.25f;
            if (ex * ex + ey * ey <= r * r * 0.015f) c = dark;
            if (MathF.Abs(dy + r * 0.35f) < r * 0.06f && MathF.Abs(dx) < r * 0.35f) c = dark;
            t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }
}
