/*
 * Reads the C# sources under src/Jointwave as text and fails with a list of the offending places.
 * One theory searches each folder's lines with the pattern UpwardReference builds from the
 * namespaces above that folder; the other compares the namespaces a folder's files declare with
 * its own. Both cut line comments off first through StripComment. The other two theories feed
 * fixed strings to these same helpers, so a changed pattern is tested apart from the source tree.
 */
using System.Text.RegularExpressions;
using Jointwave.Tests.Pipeline;
using Xunit;

namespace Jointwave.Tests;

/// <summary>
/// The application's folders depend one way only: each folder's files name no namespace of a
/// folder above it, neither by a using directive nor by a qualified name.
/// </summary>
public sealed class FolderDependencyTests
{
    // From the bottom up: a folder may use the folders before it (and the platform layers).
    private static readonly (string Folder, string Namespace)[] Chain =
    [
        ("settings", "Settings"),
        ("tracking", "Tracking"),
        ("pipeline", "Pipeline"),
        ("pose", "Pose"),
        ("app", "App"),
    ];

    // The sample solutions sit beside the screens, above the pose tracking.
    private const string Samples = "Samples";

    /// <summary>
    /// Samples gives no row here, because it sits level with app and has nothing above it to search
    /// for.
    /// </summary>
    public static TheoryData<string> Folders() => [.. Chain.Select(c => c.Folder)];

    public static TheoryData<string, string> FolderNamespaces()
    {
        var data = new TheoryData<string, string>();
        // Samples is added to the rows because it must keep to its own namespace too, although it
        // has no place in Chain.
        foreach (var (folder, name) in Chain.Append(("samples", Samples)))
            data.Add(folder, "Jointwave." + name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_names_no_folder_above_it(string folder)
    {
        int level = Array.FindIndex(Chain, c => c.Folder == folder);
        var above = Chain.Skip(level + 1).Select(c => c.Namespace).ToList();
        // For "pose" (level 3) the list becomes App, Samples. For "app" (level 4, the last) it
        // stays empty, as Samples is its neighbour and may be used.
        if (level < Chain.Length - 1)
            above.Add(Samples);
        // An empty list must not reach UpwardReference: its empty alternation would match almost
        // any member access.
        if (above.Count == 0)
            return;

        var reference = UpwardReference(above);
        var found = new List<string>();
        var root = Path.Combine(PipelineFiles.RepoRoot, "src", "Jointwave", folder);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                string code = StripComment(lines[i]);
                if (reference.IsMatch(code))
                    found.Add($"{Path.GetRelativePath(root, file)}:{i + 1}: {lines[i].Trim()}");
            }
        }
        Assert.True(found.Count == 0, $"{folder}/ reaches up into {string.Join(", ", above)}:\n{string.Join("\n", found)}");
    }

    // A file declaring a higher folder's namespace would reach its types without naming them.
    [Theory]
    [MemberData(nameof(FolderNamespaces))]
    public void A_folder_declares_only_its_own_namespace(string folder, string own)
    {
        var root = Path.Combine(PipelineFiles.RepoRoot, "src", "Jointwave", folder);
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // The dot added to the prefix lets Jointwave.Pose.Sub pass for Jointwave.Pose but not
            // Jointwave.Poses.
            foreach (var declared in DeclaredNamespaces(File.ReadAllText(file)))
                if (declared != own && !declared.StartsWith(own + ".", StringComparison.Ordinal))
                    found.Add($"{Path.GetRelativePath(root, file)}: namespace {declared}");
        }
        Assert.True(found.Count == 0, $"{folder}/ holds files outside {own}:\n{string.Join("\n", found)}");
    }

    [Theory]
    [InlineData("namespace Jointwave.Pose;", "Jointwave.Pose")]
    [InlineData("namespace Jointwave.App\n{\n}", "Jointwave.App")]
    [InlineData("  namespace Jointwave.Pipeline.Sub { }", "Jointwave.Pipeline.Sub")]
    [InlineData("// namespace Jointwave.App;\nnamespace Jointwave.Tracking;", "Jointwave.Tracking")]
    [InlineData("/// the namespace Jointwave.App holds the screens", "")]
    public void The_namespace_check_reads_each_declaration(string source, string declared) =>
        Assert.Equal(declared, string.Join(",", DeclaredNamespaces(source)));

    private static IEnumerable<string> DeclaredNamespaces(string source) =>
        source.Split('\n')
            .Select(StripComment)
            .Select(line => NamespaceDeclaration.Match(line))
            .Where(m => m.Success)
            .Select(m => m.Groups[1].Value);

    /// <summary>
    /// Anchored at the line start, so the word inside other text does not count. The name ends at
    /// the first character that is neither a word character nor a dot, such as a semicolon or
    /// brace.
    /// </summary>
    private static readonly Regex NamespaceDeclaration = new(@"^\s*namespace\s+([\w.]+)", RegexOptions.CultureInvariant);

    [Theory]
    [InlineData("using Jointwave.App;", true)]
    [InlineData("using static Jointwave.App.UI_Manager;", true)]
    [InlineData("var ui = Jointwave.App.UI_Manager.ui;", true)]
    [InlineData("var ui = global::Jointwave.App.UI_Manager.ui;", true)]
    [InlineData("App.UI_Manager.ui?.counter.Update();", true)]
    [InlineData("using Jointwave.MediaPipe.Inference.Pose;", false)]
    [InlineData("var file = Inference.Pose.PoseModels.Detector;", false)]
    [InlineData("using Jointwave.Pipeline;", false)]
    [InlineData("// the App.UI_Manager is not named here", false)]
    public void The_check_sees_every_way_of_naming_a_folder(string line, bool upward) =>
        Assert.Equal(upward, UpwardReference(["App", "Pose"]).IsMatch(StripComment(line)));

    /// <summary>
    /// The first alternative finds using directives, also static, aliased or global ones, where
    /// nothing need follow the folder's name. The second finds qualified names and needs a member
    /// after the dot. Its lookbehind refuses a start inside a longer name, so Pose in
    /// Inference.Pose.PoseModels is no match while App.UI_Manager is.
    /// </summary>
    private static Regex UpwardReference(IEnumerable<string> namespaces)
    {
        string names = string.Join("|", namespaces);
        return new Regex(
            $@"\busing\s+(static\s+)?(\w+\s*=\s*)?(global::)?Jointwave\.({names})\b" +
            $@"|(?<![\w.])(global::)?(Jointwave\.)?({names})\.[A-Za-z_]",
            RegexOptions.CultureInvariant);
    }

    /// <summary>
    /// Cuts at the first double slash, which removes documentation comments as well.
    /// </summary>
    private static string StripComment(string line)
    {
        int comment = line.IndexOf("//", StringComparison.Ordinal);
        return comment < 0 ? line : line[..comment];
    }
}
