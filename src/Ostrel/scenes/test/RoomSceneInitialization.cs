/*
 * Starts the room test scene: it loads the signed-in user's remote configuration, prepares the
 * room manager if rooms are enabled, connects, and renders RoomComponent below the root. The order
 * matters, because IsSocialEnabled is asked after the configuration update, and the network is set
 * before the manager's node is activated and Connect is called.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>The room view with a live connection to the rooms service.</summary>
public sealed class RoomSceneInitialization : BaseTestSceneInitialization<RoomSceneInitialization>
{
    public const string ROOM_ELEM_NAME = "Room";

    protected override void SceneStartup()
    {
        base.SceneStartup();
        _ = Textures.Instance;
        // Whether rooms are on is remote configuration for the signed-in user, read before connecting.
        string? userId = SessionManager.SessionInfo?.GetUserId();
        MobileConfigFactory.Instance.AfterLogin(userId);
        MobileConfigFactory.Instance.TryUpdateConfigsSynchronously();
        if (RoomManager.IsSocialEnabled())
        {
            _ = AvatarBuilder.Instance;
            // A network that is already assigned is kept; the default is created only when there
            // is none.
            RoomManager.Network ??= RoomClientNetwork.CreateDefault();
            // PlaceRoomManager left this node inactive, so with rooms off it is not switched on
            // here.
            RoomSceneBuilder.ActivateRoomManager();
        }
        RoomManager.Connect();
        RenderRoot(KlintUISystem.CreateElement<AppRootViewComponent>(new KlintUIBaseComponent.Props { sizeDelta = Vector2.Zero }));
        KlintUISystem.Instance.GoToRouteImmediate(Routes.NONE);
    }

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        public override List<KlintUIElement>? Render(Props? props) =>
            [KlintUISystem.CreateElement<RoomComponent>(ROOM_ELEM_NAME, new KlintUIBaseComponent.Props
            {
                anchoredPosition3D = new Vector3(0f, 0f, 6f),
                localScale = StylesOstrel.UIMiddlegroundScale,
                sizeDelta = Vector2.Zero,
            })];
    }
}
