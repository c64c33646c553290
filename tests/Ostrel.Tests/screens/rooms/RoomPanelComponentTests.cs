/*
 * Mounts a room panel on a running UI and checks that it follows the room name sent through the
 * shared dispatch. After each dispatch the harness is stepped until the element tree shows the
 * expected name, because the panel redraws on the UI thread and not inside the dispatch.
 */
using Ostrel.Screens;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.Screens.Rooms;

public sealed class RoomPanelComponentTests : IDisposable
{
    private readonly FreshStores stores = new();
    private readonly UITestHarness harness = new();

    public void Dispose()
    {
        harness.Dispose();
        stores.Dispose();
    }

    [Fact]
    public void The_panel_follows_the_room_store_made_after_the_UI_started()
    {
        KlintUISystem system = harness.StartUI();
        _ = Textures.Instance;
        BaseMaterials.Install(Materials.Instance);
        RoomPanelComponent.Mount(system);
        harness.StepUntil(() => Shown("Empty"));

        KlintDispatch.Instance.Dispatch(new RoomStore.Dispatchables.UpdateRoomName("Ridge night"));
        harness.StepUntil(() => Shown("Title"));
        KlintDispatch.Instance.Dispatch(new RoomStore.Dispatchables.UpdateRoomName(null));
        harness.StepUntil(() => Shown("Empty") && !Shown("Title"));
    }

    /// <summary>
    /// Starts only from elements that require RoomStore, so the same name elsewhere in the tree
    /// doesn't count.
    /// </summary>
    private bool Shown(string name) => harness.OnUIThread(() =>
        KlintUISystem.Current.GetElementsRequiring(typeof(RoomStore)).Any(panel => Find(panel, name)));

    private static bool Find(KlintUIElement element, string name) =>
        element.GetName() == name || element.GetChildren().Any(child => Find(child, name));
}
