/*
 * Checks templates, nodes that exist only to be copied, and how Instantiate places a copy under a
 * parent. The first test follows a template through stepped frames, a copy and a scene load, using
 * the callback journal to show which of the two ran. The second compares both settings of
 * keepWorld.
 */
using System.Numerics;

namespace Ostrel.Engine.Tests.Scene;

public class TemplateTests : Core.EngineTestBase
{
    public TemplateTests() => Core.CallbackRecorder.Journal.Clear();

    [Fact]
    public void A_template_never_runs_and_is_hidden_but_its_copies_are_live()
    {
        SceneManager.Register("Empty", () => { });
        var template = EngineRuntime.CreateTemplate("Remote player");
        template.AddComponent<Core.CallbackRecorder>();
        StepFrames();
        Assert.Empty(Core.CallbackRecorder.Journal);
        // The template's own flag stays on while it is inactive in the hierarchy, so a copy comes
        // alive without a SetActive call.
        Assert.True(template.ActiveSelf);
        Assert.False(template.ActiveInHierarchy);
        Assert.True(EngineRuntime.IsTemplate(template));
        Assert.Null(EngineRuntime.Find("Remote player"));

        var holder = new SceneNode("players").Transform;
        holder.Position = new Vector3(0, 0, 4);
        var copy = EngineRuntime.Instantiate(template, holder);

        Assert.True(copy.ActiveInHierarchy);
        Assert.False(EngineRuntime.IsTemplate(copy));
        Assert.Equal(["Remote player.Awake", "Remote player.OnEnable"], Core.CallbackRecorder.Journal);
        // The copy belongs to the running scene and goes with it, while the template remains
        // available for later scenes.
        SceneManager.LoadScene("Empty");
        Assert.True(copy.IsDestroyed);
        Assert.False(template.IsDestroyed);
    }

    [Fact]
    public void Instantiating_under_a_parent_can_keep_the_world_placement()
    {
        var original = new SceneNode("body").Transform;
        original.Position = new Vector3(1, 2, 3);
        var root = new SceneNode("root").Transform;
        root.Position = new Vector3(10, 0, 0);

        var kept = EngineRuntime.Instantiate(original.Node, root, keepWorld: true);
        var local = EngineRuntime.Instantiate(original.Node, root, keepWorld: false);

        Assert.Same(root, kept.Transform.Parent);
        Assert.True(EngineMath.Approximately(new Vector3(1, 2, 3), kept.Transform.Position));
        // With keepWorld false the original's (1, 2, 3) is read as local to the root at x = 10,
        // which gives x = 11.
        Assert.True(EngineMath.Approximately(new Vector3(11, 2, 3), local.Transform.Position));
    }
}
