using System.Numerics;
using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>
/// The reaction wheel on a long press: the first hold over nothing opens it for an empty media record; after the
/// first hold, whatever it hit, holds do nothing.
/// </summary>
public sealed class ReactionWheelSceneInitialization : BaseTestSceneInitialization<ReactionWheelSceneInitialization>
{
    public const string ANCHOR_NODE_NAME = "ReactionWheelAnchor";

    private volatile bool longPressHandled;

    /// <summary>Whether a first hold was seen in this run of the scene.</summary>
    public bool LongPressHandled => longPressHandled;

    protected override void SceneStartup()
    {
        base.SceneStartup();
        _ = Textures.Instance;
        // The store must exist before the first Show is dispatched, or nobody receives it.
        _ = ReactionWheelStore.Instance;
        var props = new KlintUIBaseComponent.Props { globalHoldRepeatEvent = (_, args) => OnHoldRepeat(args.HasHitItems) };
        RenderRoot(KlintUISystem.CreateElement<AppRootViewComponent>(props));
        KlintUISystem.Instance.GoToRouteImmediate(Routes.NONE);
    }

    /// <summary>A held button repeated; <paramref name="hitsItem"/> tells whether the hold is over an item (UI thread).</summary>
    public void OnHoldRepeat(bool hitsItem)
    {
        if (longPressHandled)
        {
            return;
        }
        longPressHandled = true;
        if (!hitsItem)
        {
            KlintUISystem.RunOnMainThread(ShowWheel);
        }
    }

    // The wheel opens around a lock target: a node 6 m along the pointer, facing the head, at the middle-ground scale.
    private static void ShowWheel()
    {
        var anchor = new SceneNode(ANCHOR_NODE_NAME);
        Vector3 direction = OstrelMainSceneReferences.ExistingInstance?.reticle is { } reticle && reticle.Transform.Position != Vector3.Zero
            ? Vector3.Normalize(reticle.Transform.Position)
            : Vector3.UnitZ;
        anchor.Transform.Position = direction * StylesOstrel.UIMiddlegroundDistanceMeters;
        anchor.Transform.Rotation = EngineMath.LookRotation(direction);
        anchor.Transform.LocalScale = StylesOstrel.UIMiddlegroundScale;
        KlintDispatch.Instance.Dispatch(new ReactionWheelStore.Dispatchables.Show { media = new MediaFieldsModel(), lockTarget = anchor });
    }

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        public override List<KlintUIElement>? Render(Props? props) => [];
    }
}
