/*
 * Mounts a CommentsComponent for the feedback id in TestSceneContent, at a fixed width of 400. The
 * root only passes it through, and the component is given just the id, not the comments
 * themselves.
 */
using System.Numerics;
using Ostrel.Screens;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>The comment list of one feedback object whose thread runs over more than one page.</summary>
public sealed class CommentsSceneInitialization : BaseTestSceneInitialization<CommentsSceneInitialization>
{
    public const string COMMENTS_ELEM_NAME = "CommentsView";
    public const float COMMENTS_WIDTH = 400f;

    protected override void SceneStartup()
    {
        base.SceneStartup();
        // The root gets no position or scale, unlike DefaultRootProps, because the comments
        // element sets its own: 3 m ahead instead of 6, at the middle-ground scale.
        RenderRoot(KlintUISystem.CreateElement<AppRootViewComponent>(new KlintUIBaseComponent.Props { sizeDelta = Vector2.Zero }));
    }

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        public override List<KlintUIElement>? Render(Props? props) =>
        [
            KlintUISystem.CreateElement<CommentsComponent>(COMMENTS_ELEM_NAME, new CommentsComponent.Props
            {
                width = COMMENTS_WIDTH,
                feedbackId = TestSceneContent.FeedbackId,
                anchoredPosition3D = new Vector3(-0.5f, 1f, 3f),
                localScale = StylesOstrel.UIMiddlegroundScale,
            }),
        ];
    }
}
