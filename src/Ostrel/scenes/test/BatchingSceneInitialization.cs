/*
 * Renders one 200 by 200 flex box holding three 50 by 50 reaction images. The base start-up has to
 * run first, since it initialises the UI system that RenderRoot uses.
 */
using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>Three reaction icons sharing one material, so they can be drawn together.</summary>
public sealed class BatchingSceneInitialization : BaseTestSceneInitialization<BatchingSceneInitialization>
{
    protected override void SceneStartup()
    {
        base.SceneStartup();
        RenderRoot(KlintUISystem.CreateElement<AppRootViewComponent>(DefaultRootProps()));
    }

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        public override List<KlintUIElement>? Render(Props? props)
        {
            Textures textures = Textures.Instance;
            Texture[] icons = [textures.likeReaction, textures.loveReaction, textures.hahaReaction];
            var box = new KlintUIContainerComponent.Props { flexStyle = TestSceneElements.CentredAbsoluteBox(200f, 200f) };
            for (int i = 0; i < icons.Length; i++)
            {
                // The index keeps the sibling names distinct, ReactionIcon0 to ReactionIcon2.
                // Together the icons take 150 of the box's 200 units, so they fit in one line.
                box.children.Add(TestSceneElements.FlexImage("ReactionIcon" + i, icons[i], 50f, 50f));
            }
            return [KlintUISystem.CreateElement<KlintUIContainerComponent>(box)];
        }
    }
}
