using System.Globalization;
using Jointwave.Engine;
using Jointwave.Engine.Ui;

namespace Jointwave.App;

/// <summary>Shows a fill bar's value as a whole percentage in the text element on the same object.</summary>
#pragma warning disable IDE1006
public sealed class FillValueNumber : Component
{
    /// <summary>The bar whose fill amount (0 to 1) is shown (layout data).</summary>
    public Image? TargetImage;

    private Label? _text;

    protected override void Awake() => _text = Object.GetComponent<Label>();

    protected override void Update()
    {
        if (TargetImage is not null && (_text ??= Object.GetComponent<Label>()) is { } text)
            text.Text = Format(TargetImage.FillAmount);
    }

    /// <summary>The percentage text of <paramref name="fillAmount"/>, without decimals.</summary>
    public static string Format(float fillAmount) => (fillAmount * 100).ToString("F0", CultureInfo.InvariantCulture);
}
#pragma warning restore IDE1006
