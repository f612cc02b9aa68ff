using System.Collections;
using System.Numerics;
using Jointwave.Engine;
using Jointwave.Engine.Ui;

namespace Jointwave.App;

/// <summary>
/// The solution menu: a panel that lists the build's scenes two per row and loads the one the
/// user picks. The buttons are made from the build's scene list when the panel starts, so a
/// scene added to the build adds a button; the scene at position 0, the one the application
/// starts with, is never offered.
/// </summary>
/// <remarks>Main thread only.</remarks>
#pragma warning disable IDE1006 // Field and constant names are shared with the panel layout.
public sealed class SolutionMenu : ModalContents
{
    public const string _GridPath = "Scroll View/Viewport/Contents/Solution Grid";

    /// <summary>One row with two buttons as its first two children, each with a label inside (layout data).</summary>
    public SceneObject? _solutionRowTemplate;

    private SceneObject? _solutionGrid;

    /// <summary>The grid the rows go into, found at start.</summary>
    public SceneObject? solutionGrid => _solutionGrid;

    protected override void Start()
    {
        _solutionGrid = Object.Find(_GridPath) ?? throw new InvalidOperationException($"{Name}: no grid at \"{_GridPath}\"");
        int n = Engine.Scenes.SceneCountInBuild;
        SceneObject? row = null;
        for (int i = 1; i < n; i++)
        {
            if (i % 2 == 1)
                row = InitializeRow();
            var button = GetButtonInRow(row!, i % 2 == 1 ? 0 : 1)
                ?? throw new InvalidOperationException($"{Name}: the row template needs two buttons as its first two children");
            SetLabel(button, GetSceneNameByBuildIndex(i));
            // Each button keeps its own position; the loop's variable would have moved on by the click.
            int index = i;
            button.OnClick.AddListener(() => StartTask(LoadSceneAsync(index)));
        }
        if (n % 2 == 0 && row is not null && GetButtonInRow(row, 1) is { } last)
            HideButton(last);
    }

    /// <summary>A new row from the template, as the last child of the grid.</summary>
    public SceneObject InitializeRow()
    {
        var template = _solutionRowTemplate ?? throw new InvalidOperationException($"{Name}: no row template");
        var grid = _solutionGrid ?? throw new InvalidOperationException($"{Name}: the grid is looked up at start");
        var row = Engine.Instantiate(template, grid);
        row.SetActive(true);
        return row;
    }

    /// <summary>The button on the row's child at <paramref name="index"/>; null when there is none.</summary>
    public static Button? GetButtonInRow(SceneObject row, int index)
    {
        ArgumentNullException.ThrowIfNull(row);
        return index >= 0 && index < row.Children.Count ? row.Children[index].GetComponent<Button>() : null;
    }

    /// <summary>The scene's file name without its extension, at that position of the build's scene list.</summary>
    public string GetSceneNameByBuildIndex(int index) => Path.GetFileNameWithoutExtension(Engine.Scenes.GetScenePath(index));

    /// <summary>Makes the button invisible, unlabelled and deaf to clicks.</summary>
    public static void HideButton(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (button.Object.GetComponent<Image>() is { } image)
        {
            image.Color = new Color(0, 0, 0, 0);
            image.RaycastTarget = false;
        }
        SetLabel(button, "");
        // An invisible button that still loaded a scene would be a trap in the empty cell.
        button.Interactable = false;
        button.OnClick.RemoveAllListeners();
    }

    /// <summary>Loads the scene at <paramref name="index"/> in place of the current one and waits until it is loaded.</summary>
    public IEnumerator LoadSceneAsync(int index)
    {
        var load = Engine.Scenes.LoadSceneAsync(index);
        while (!load.IsDone)
            yield return null;
    }

    /// <summary>Closes the window and resumes the paused solution without a restart.</summary>
    public override void Exit() => LeaveWindow().CloseAndResume(false);

    private static void SetLabel(Button button, string text)
    {
        var label = button.Object.GetComponentInChildren<Label>();
        if (label is not null)
        {
            // Scene names are build data, not markup.
            label.RichText = false;
            label.Text = text;
        }
    }
}
#pragma warning restore IDE1006

/// <summary>The solution menu's template: a title, the scroll view with the grid, a close button, and the row template beside them.</summary>
public static class SolutionMenuLayout
{
    public const float PanelWidth = 820;
    public const float PanelHeight = 520;
    public const float ButtonWidth = 360;
    public const float ButtonHeight = 56;

    /// <summary>Builds the panel and its row template under <paramref name="parent"/> (keep the parent inactive for a template).</summary>
    public static SceneObject Build(SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var panel = SettingsPanelLayout.Panel(parent, name, "Solutions", PanelWidth, PanelHeight);

        var scroll = UiFactory.ScrollView(panel, "Scroll View", 500, 400, "Contents");
        scroll.Object.Transform.Stretch();
        scroll.Object.Transform.OffsetMin = new Vector2(20, 90);
        scroll.Object.Transform.OffsetMax = new Vector2(-20, -76);
        var grid = UiFactory.Object(scroll.Content!.Object, "Solution Grid", 500, 10);
        grid.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.FitContent = true;
            g.Spacing = 12;
            g.Padding = Padding.All(8);
        });

        var rowTemplate = UiFactory.Object(panel, "Solution Row", 2 * ButtonWidth + 16, ButtonHeight);
        rowTemplate.AddComponent<LayoutElement>(e => e.PreferredHeight = ButtonHeight);
        rowTemplate.AddComponent<HorizontalLayoutGroup>(g => g.Spacing = 16);
        UiFactory.Button(rowTemplate, "Left Button", "", ButtonWidth, ButtonHeight);
        UiFactory.Button(rowTemplate, "Right Button", "", ButtonWidth, ButtonHeight);
        rowTemplate.SetActive(false);

        var menu = panel.AddComponent<SolutionMenu>(m => m._solutionRowTemplate = rowTemplate);
        var close = SettingsPanelLayout.AccentButton(panel, "Close Button", "Close", new Vector2(1, 0), new Vector2(-20, 18), new Vector2(240, 52));
        close.OnClick.AddListener(menu.Exit);
        return panel;
    }
}
