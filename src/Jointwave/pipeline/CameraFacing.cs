using System.Text.Json;
using Jointwave.Devices.Camera;
using Jointwave.Engine;

namespace Jointwave.Pipeline;

/// <summary>
/// Which cameras the user marked as facing them, kept by camera name in the settings. Desktop
/// cameras do not report their facing, so the mark is the only source of it; the camera list
/// takes the stored marks each time it is fetched.
/// </summary>
public static class CameraFacing
{
    /// <summary>The stored marks; a damaged value counts as none (with a warning).</summary>
    public static Dictionary<string, bool> Stored()
    {
        var text = PipelineSettings.CameraFacing;
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, bool>>(text) ?? new Dictionary<string, bool>(StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            Log.Warning($"The stored camera facing marks cannot be read ({e.Message}); every camera counts as unmarked.");
            return new Dictionary<string, bool>(StringComparer.Ordinal);
        }
    }

    /// <summary>Stores the mark of the camera named <paramref name="name"/> and hands it to <paramref name="catalog"/>.</summary>
    public static void Mark(CameraCatalog catalog, string name, bool isFrontFacing)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var marks = Stored();
        marks[name] = isFrontFacing;
        PipelineSettings.CameraFacing = JsonSerializer.Serialize(marks);
        catalog.SetFrontFacing(name, isFrontFacing);
    }

    /// <summary>Hands every stored mark to <paramref name="catalog"/>.</summary>
    public static void ApplyTo(CameraCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        foreach (var (name, front) in Stored())
            if (name.Length > 0)
                catalog.SetFrontFacing(name, front);
    }
}
