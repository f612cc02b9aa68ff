using Jointwave.Engine;

namespace Jointwave.App;

/// <summary>A scene-wide marker of the settings screen: the last one created is <see cref="Manager"/>.</summary>
public sealed class SettingsManager : Component
{
    private static volatile SettingsManager? manager;

    /// <summary>The last settings manager created.</summary>
    public static SettingsManager? Manager => manager;

    public static SettingsManager? Get() => manager;

    protected override void Awake() => manager = this;

    protected override void OnDestroy()
    {
        if (manager == this)
            manager = null;
    }
}
