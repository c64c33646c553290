/*
 * Holds the app to its folder order in three ways: by the types each type uses, by the references
 * between assemblies and by the namespace each source file declares. The ordered layer list serves
 * both the type check, through LayerOrderChecker, and the source scan, so a new folder or
 * namespace must be entered there or both can fail. The source scan reads files from disk and
 * therefore needs the repository around the test's output folder.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Ostrel.UI.Core;

namespace Ostrel.Tests.Architecture;

public partial class LayerOrderTests
{
    // The app's folders, lowest first: each may use only those above it in this list.
    private static readonly Layer[] AppLayers =
    [
        new("foundation", "Ostrel.Foundation"),
        new("ui/core", "Ostrel.UI.Core"),
        new("ui/components", "Ostrel.UI.Components"),
        new("services", "Ostrel.Services"),
        new("audio", "Ostrel.Audio"),
        new("avatar/build", "Ostrel.Avatar"),
        new("avatar/motion", "Ostrel.Avatar.Motion", "RK4", "Ostrel.Avatar.IK", "Ostrel.Avatar.IK.Physics"),
        new("screens", "Ostrel.Screens"),
        new("app", "Ostrel.App"),
        new("scenes/test", "Ostrel.Scenes.Test"),
    ];

    // Types of a lower folder that reach into a higher one, each with the folder it reaches. The UI system works on
    // the component base, its props, the input events and the layout binding, and those components render through
    // the UI system: the two folders depend on each other by design. The crossing is held to the UI system's own
    // parts (the facade and its collaborators) and the element, route and modal types around it; anything else in
    // ui/core that reaches ui/components fails.
    private static readonly Crossing[] KnownCrossings =
    [
        new("Ostrel.UI.Core.KlintUISystem", "ui/components"),
        new("Ostrel.UI.Core.ExitAnimatorGate", "ui/components"),
        new("Ostrel.UI.Core.KlintUIActionDispatcher", "ui/components"),
        new("Ostrel.UI.Core.KlintUIActionQueues", "ui/components"),
        new("Ostrel.UI.Core.KlintUIComponentCache", "ui/components"),
        new("Ostrel.UI.Core.KlintUIElementRenderer", "ui/components"),
        new("Ostrel.UI.Core.KlintUIInputProviders", "ui/components"),
        new("Ostrel.UI.Core.KlintUIInputRouter", "ui/components"),
        new("Ostrel.UI.Core.KlintUILayoutPass", "ui/components"),
        new("Ostrel.UI.Core.KlintUIModalRouter", "ui/components"),
        new("Ostrel.UI.Core.KlintUIPropsUpdater", "ui/components"),
        new("Ostrel.UI.Core.KlintUIReconciler", "ui/components"),
        new("Ostrel.UI.Core.KlintUISceneNodeTransforms", "ui/components"),
        new("Ostrel.UI.Core.KlintUIStateBlocks", "ui/components"),
        new("Ostrel.UI.Core.KlintUIStoreFanOut", "ui/components"),
        new("Ostrel.UI.Core.KlintUIUnmounter", "ui/components"),
        new("Ostrel.UI.Core.KlintUIElement", "ui/components"),
        new("Ostrel.UI.Core.KlintUIInteractionHandler", "ui/components"),
        new("Ostrel.UI.Core.KlintRoute", "ui/components"),
        new("Ostrel.UI.Core.KlintRouteHandler", "ui/components"),
        new("Ostrel.UI.Core.ModalStore+ModalBaseComponent", "ui/components"),
    ];

    /// <summary>
    /// Any type of the app would do here; this one only serves to find the assembly.
    /// </summary>
    private static readonly Assembly App = typeof(KlintUISystem).Assembly;

    [Fact]
    public void No_type_of_the_app_uses_a_folder_above_its_own()
    {
        // The list holds upward uses as well as types whose namespace no layer lists, and the
        // failure message shows them all.
        var problems = new LayerOrderChecker(AppLayers, KnownCrossings).Check(App);
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    [Theory]
    [InlineData("Ostrel.Engine")]
    [InlineData("Ostrel.Tessel")]
    [InlineData("Ostrel.Platform")]
    public void The_layers_under_the_app_do_not_reference_it(string name)
    {
        // Only direct references recorded in the compiled assembly are seen. The C# compiler
        // leaves out a reference that no code uses, so an unused project reference does not fail
        // this test.
        var assembly = Assembly.Load(name);
        Assert.DoesNotContain(assembly.GetReferencedAssemblies(), reference => reference.Name == App.GetName().Name);
    }

    [Theory]
    [InlineData("Ostrel.Engine.Desktop")]
    [InlineData("Raylib-cs")]
    [InlineData("Ostrel.Desktop")]
    public void The_app_does_not_reference_the_window_backend_or_the_executable(string name)
    {
        // Names are compared without loading the assembly, so it need not be present beside the
        // tests.
        Assert.DoesNotContain(App.GetReferencedAssemblies(), reference => reference.Name == name);
    }

    /// <summary>
    /// Reflection knows namespaces but not folders, so the type check alone would miss a file lying
    /// in the wrong folder.
    /// </summary>
    [Fact]
    public void Every_source_file_declares_a_namespace_of_its_folder()
    {
        var root = Path.Combine(RepositoryRoot(), "src", "Ostrel");
        var misplaced = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Layer folders are written with forward slashes, so Windows separators are converted
            // before matching.
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Build output can contain generated sources that belong to no layer.
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal))
            {
                continue;
            }

            // The added slash keeps "app" from matching a folder that merely begins with those
            // letters. For example, ui/core/X.cs belongs to ui/core and must declare
            // Ostrel.UI.Core. A file directly in the root matches no layer and is reported.
            var layer = AppLayers.FirstOrDefault(l => relative.StartsWith(l.Folder + "/", StringComparison.Ordinal));
            // When nothing matches, the group's value is an empty string, which no layer lists, so
            // a file without a file-scoped namespace is reported too.
            var declared = NamespaceLine().Match(File.ReadAllText(file)).Groups[1].Value;
            if (layer is null || !layer.Namespaces.Contains(declared))
            {
                misplaced.Add($"{relative} declares \"{declared}\"");
            }
        }

        Assert.True(misplaced.Count == 0, string.Join('\n', misplaced));
    }

    /// <summary>
    /// Climbs from the test's output folder to the first folder holding the solution file, so the
    /// depth of the build output does not matter. Parent is null at the drive's root, which ends
    /// the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Ostrel.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Ostrel.slnx) is not above the test's folder.");
    }

    /// <summary>
    /// Multiline lets ^ match at each line start, so the declaration is found below the using
    /// lines. The required semicolon limits it to file-scoped namespaces, and an indented or
    /// commented line does not match.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}
