using System.Diagnostics;

namespace Jointwave.Engine;

/// <summary>
/// Opens web and mail links in the desktop's default application (xdg-open). Only absolute
/// http, https and mailto links are opened; the link goes to the opener as one argument, never
/// through a shell.
/// </summary>
public static class UrlOpener
{
    private static readonly string[] _schemes = ["http", "https", "mailto"];

    /// <summary>Starts the opener; replaceable for tests. Returns false when it could not be started.</summary>
    public static Func<ProcessStartInfo, bool> Launcher { get; set; } = DefaultLaunch;

    /// <summary>Whether the text is a link this opener accepts.</summary>
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (!_schemes.Contains(parsed.Scheme, StringComparer.OrdinalIgnoreCase)) return false;
        if (parsed.Scheme != "mailto" && string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>Opens the link; false (with a warning in the log) when it is refused or the opener fails.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            Log.Warning($"Refusing to open a link that is not an http, https or mailto address: \"{url}\"");
            return false;
        }
        var info = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(uri!.AbsoluteUri);
        try
        {
            return Launcher(info);
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    private static bool DefaultLaunch(ProcessStartInfo info)
    {
        var process = Process.Start(info);
        if (process == null) return false;
        // Drain and reap in the background so that the opener never blocks or lingers.
        _ = Task.Run(async () =>
        {
            using (process)
            {
                await process.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
                await process.StandardError.ReadToEndAsync().ConfigureAwait(false);
                await process.WaitForExitAsync().ConfigureAwait(false);
            }
        });
        return true;
    }
}
