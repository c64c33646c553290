/*
 * Opens each listed test scene in a real window and judges it by its element tree and by the
 * pixels of its screenshots. The theory passes a check to InScene, which builds the app from
 * command line arguments, opens the scene, runs the check and undoes the engine's global state.
 * Checks wait for a mounted root, step frames, then project nodes to pixels to measure colours
 * there. Scene time comes from a manual clock that the frame helpers advance, while timeouts are
 * measured in real time. The window and the content service are shared by the tests of the class,
 * so the clean-up has to run after each scene.
 */
namespace Ostrel.Desktop.Tests;

using System.Diagnostics;
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Platform.Headset;
using Ostrel.Scenes.Test;
using Ostrel.Screens;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Ostrel.WindowTesting;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

public sealed class TestScenesWindowFixture() : WindowTestHost(Width, Height, "Ostrel test scenes")
{
    /// <summary>
    /// The window is created at this size, and PixelOfPoint scales by the same constants. The pixel
    /// distances in the checks, such as 50 between two rows, were written against 640 by 360 and
    /// have to be revisited if the size changes.
    /// </summary>
    public const int Width = 640;
    public const int Height = 360;
}

/// <summary>
/// Every test scene opened by name as the command line opens it, in the window, against the content service where
/// the scene talks to it: each settles, its screenshot is written to the temporary folder and its regions checked.
/// </summary>
public sealed class TestScenesWindowTests(TestScenesWindowFixture window, TestScenesServiceFixture service)
    : IClassFixture<TestScenesWindowFixture>, IClassFixture<TestScenesServiceFixture>
{
    /// <summary>
    /// Limit in real time for a single wait, not for a whole test: FramesUntil and ShotUntil each
    /// start their own stopwatch. The manual clock has no part in it, so a slow machine gets more
    /// frames' worth of patience only by raising this value.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private static readonly Color32 BlueGray = Colors.Spectrum.BLUE_GRAY.ToColor32();

    /// <summary>
    /// InScene replaces this before building the app and hands the same instance to
    /// CompositionRoot.Build. The frame helpers advance this field, so the two must stay one object
    /// or the scene's time would stand still.
    /// </summary>
    private ManualClock clock = new();
    /// <summary>
    /// The pointer and keyboard state that the app reads once InScene has made this the device
    /// source. Checks change the state directly, and a change needs frames after it to take effect.
    /// </summary>
    private readonly ScriptedDeviceSource mouse = new();

    public static string ShotPath(string scene) => Path.Combine(Path.GetTempPath(), "ostrel-testscene-" + scene + ".png");

    /// <summary>
    /// Each name here needs a case in the switch below and a registration in AppScenes.
    /// </summary>
    [Theory]
    [InlineData(TestSceneCatalogue.CatalogueSceneName)]
    [InlineData("Flexbox")]
    [InlineData("AlphaWrapper")]
    [InlineData("Batching")]
    [InlineData("SharedTexture")]
    [InlineData("AsyncImage")]
    [InlineData("Pager")]
    [InlineData("Spinner")]
    [InlineData("RecyclerList")]
    [InlineData("Button")]
    [InlineData("Comments")]
    [InlineData("ReactionWheel")]
    [InlineData("Room")]
    [InlineData("EngineBridge")]
    [InlineData("Voice")]
    [InlineData("AvatarCreation")]
    public void The_scene_opens_by_name_and_shows_its_component(string scene)
    {
        // Checked before any window work, so a scene that is not registered fails at once with the
        // list of known names.
        Assert.Contains(scene, AppScenes.Create().Names);
        // The check is passed as a callback because it can only run between the opening of the
        // scene and the clean-up, both of which belong to InScene.
        InScene(scene, [], () =>
        {
            switch (scene)
            {
                case TestSceneCatalogue.CatalogueSceneName: Catalogue(); break;
                case "Flexbox": Flexbox(); break;
                case "AlphaWrapper": AlphaWrapper(); break;
                case "Batching": Batching(); break;
                case "SharedTexture": SharedTexture(); break;
                case "AsyncImage": AsyncImage(); break;
                case "Pager": Pager(); break;
                case "Spinner": Spinner(); break;
                case "RecyclerList": RecyclerList(); break;
                case "Button": Buttons(); break;
                case "Comments": Comments(); break;
                case "ReactionWheel": ReactionWheel(); break;
                case "Room": Room(); break;
                case "EngineBridge": EngineBridge(); break;
                case "Voice": Voice(); break;
                case "AvatarCreation": AvatarCreation(); break;
                // Catches a name that was added to the theory's data without a check, which would
                // otherwise pass with nothing verified.
                default: Assert.Fail("no check for " + scene); break;
            }
        });
    }

    // ----- the checks -----

    private void Catalogue()
    {
        // The comparison is strict: the root needs at least one child more than there are scene
        // names, so a list that is still being filled does not count as settled.
        Element root = SettledRoot<TestSceneCatalogueInitialization>(r => r.GetChildren().Count > TestSceneCatalogue.SceneNames.Count);
        Screenshot shot = Settle(20);
        foreach (string name in TestSceneCatalogue.SceneNames)
        {
            SceneNode background = WaitNode(root, name, ButtonComponent.CONTAINER_ELEM_NAME, ButtonComponent.BACKGROUND_ELEM_NAME);
            // More than 40 % of the background's rect has to be close to the button colour. The
            // rest is left for whatever is drawn over it, such as the label.
            Assert.True(Share(shot, background, c => SceneKit.Near(c, BlueGray, 30)) > 0.4f, "the button of " + name);
        }
    }

    private void Flexbox()
    {
        Element root = SettledRoot<FlexboxSceneInitialization>(r => r.GetChildren().Count >= 3);
        SceneNode flexLike = WaitNode(root, "Flex", "ContainerLike", "Like");
        SceneNode noFlexLike = WaitNode(root, "NoFlex", "ContainerLike", "Like");
        SceneNode flexShare = WaitNode(root, "Flex", "ContainerShare", "Share");
        Screenshot shot = Settle(20);
        Vector2 flex = PixelOf(flexLike), noFlex = PixelOf(noFlexLike);
        // Two ways of placing the icon have to agree: the flex layout and the explicit placement
        // may differ by less than 3 pixels across.
        Assert.True(MathF.Abs(flex.X - noFlex.X) < 3f, $"Flex's like icon at x {flex.X}, NoFlex's at {noFlex.X}");
        // Pixel rows count from the top, so the smaller Y is the higher one.
        Assert.True(flex.Y < noFlex.Y - 50f, "Flex above NoFlex");
        Assert.True(PixelOf(flexShare).X > flex.X + 10f, "the share icon right of the like icon");
        // An icon made of strokes covers little of its rect, hence the low limit of 5 %. An icon
        // that is not drawn at all leaves the share near zero.
        Assert.True(Share(shot, flexLike, IsLight) > 0.05f, "the like icon's strokes are drawn");
        Assert.True(Share(shot, noFlexLike, IsLight) > 0.05f, "the placed like icon's strokes are drawn");
    }

    private void AlphaWrapper()
    {
        Element root = SettledRoot<AlphaWrapperSceneInitialization>(r => r.GetChildren().Count >= 1);
        SceneNode like = WaitNode(root, "Container", "ContainerLike", "Like");
        SceneNode share = WaitNode(root, "Container", "ContainerShare", "Share");
        Screenshot shot = Settle(20);
        Assert.True(Share(shot, like, IsLight) > 0.05f, "like icon");
        Assert.True(Share(shot, share, IsLight) > 0.05f, "share icon");
    }

    private void Batching()
    {
        Element root = SettledRoot<BatchingSceneInitialization>(r => r.GetChildren().Count >= 1);
        KlintUIElement box = root.GetChildren()[0];
        SceneNode[] icons = Enumerable.Range(0, 3).Select(i => WaitNode(box, "ReactionIcon" + i)).ToArray();
        Screenshot shot = Settle(20);
        Material?[] materials = icons.Select(icon => icon.GetComponent<MeshRenderer>()!.SharedMaterial).ToArray();
        // Needed before the comparison below: three missing materials would also count as the same
        // one.
        Assert.NotNull(materials[0]);
        // Same compares references, so equal but separate material copies fail. One shared
        // instance is what this scene has to show.
        Assert.All(materials, m => Assert.Same(materials[0], m));
        // Three different textures on the one material, so the sharing above does not come merely
        // from showing the same picture three times.
        Assert.Equal(3, icons.Select(icon => icon.GetComponent<ImageMesh>()!.GetTexture()).Distinct().Count());
        Assert.All(icons, icon => Assert.True(Share(shot, icon, c => !SceneKit.Near(c, TestSceneKit.BackgroundColor.ToColor32(), 20)) > 0.3f, icon.Name));
    }

    private void SharedTexture()
    {
        Element root = SettledRoot<SharedTextureSceneInitialization>(r => r.GetChildren().Count >= 1);
        KlintUIElement box = root.GetChildren()[0];
        SceneNode[] images = Enumerable.Range(0, 4).Select(i => WaitNode(box, "Image" + i)).ToArray();
        // A UV width of 1 would span a whole texture and 0 means no area yet, so a value strictly
        // between them shows that the image uses a part of a larger texture. The fourth image is
        // left out because its width is expected to stay 0.
        FramesUntil(() => images.Take(3).All(i => i.GetComponent<ImageMesh>()!.GetUv().Width is > 0f and < 1f), "the three icons in cells of the atlas");
        Screenshot shot = Settle(20);
        Material? atlas = images[0].GetComponent<MeshRenderer>()!.SharedMaterial;
        Assert.All(images.Take(3), i => Assert.Same(atlas, i.GetComponent<MeshRenderer>()!.SharedMaterial));
        // Sharing a material is not enough: each of the three icons must also have its own cell,
        // or they would show the same picture.
        Assert.Equal(3, images.Take(3).Select(i => i.GetComponent<ImageMesh>()!.GetUv()).Distinct().Count());
        Assert.Equal(0f, images[3].GetComponent<ImageMesh>()!.GetUv().Width);
        Assert.All(images.Take(3), i => Assert.True(Share(shot, i, IsColourful) > 0.3f, i.Name + " shows its icon"));
        Assert.True(Share(shot, images[3], c => Brightness(c) < 0.3f) > 0.9f, "the fourth cell is empty");
    }

    private void AsyncImage()
    {
        Element root = SettledRoot<AsyncImageSceneInitialization>(r => r.GetChildren().Count >= 1);
        SceneNode image = WaitNode(root, "AsyncImage");
        // Both must hold in the same poll: a texture is present and the tint is back to white.
        // Measuring earlier could take the loading colour for the photo.
        FramesUntil(() => image.GetComponent<ImageMesh>()!.GetTexture() is not null && image.GetComponent<ImageMesh>()!.TintColor == Color.White,
            "the photo after the loading colour");
        Screenshot shot = Settle(10);
        Assert.True(Share(shot, image, IsColourful) > 0.5f, "the photo is drawn");
    }

    private void Pager()
    {
        Element root = SettledRoot<PagerSceneInitialization>(r => r.GetChildren().Count >= 1);
        Element pagerElement = (Element)root.GetChild(PagerSceneInitialization.PAGER_ELEM_NAME)!;
        var pager = (PagerComponent<string>)pagerElement.component!;
        FramesUntil(() => ItemOf(pagerElement, PagerComponent<string>.CONTAINER_ELEM_NAME, "1") is not null, "item 1");
        Screenshot shot = Settle(20);
        Assert.Equal(1, pager.ScrollIndex);
        SceneNode first = ItemOf(pagerElement, PagerComponent<string>.CONTAINER_ELEM_NAME, "1")!;
        // Text fills only a small part of its item, so light pixels are counted rather than taken
        // as a share of the rect.
        Assert.True(Count(shot, first, IsLight) >= 6, "item 1's text at the top");

        // Down with the remote on an item pages to the next one.
        SceneNode second = ItemOf(pagerElement, PagerComponent<string>.CONTAINER_ELEM_NAME, "2")!;
        // The key acts on the item under the pointer, so the pointer goes there first and gets ten
        // frames to be noticed before the key is pressed.
        PointAt(PixelOf(second));
        Frames(10);
        Press(Key.Down);
        FramesUntil(() => pager.ScrollIndex == 2, "Down pages to item 2");

        // F2 goes back to the catalogue.
        Press(Key.F2);
        // This leaves the pager, so the picture that InScene writes when the check ends is no
        // longer of the pager scene.
        FramesUntil(() => SceneManager.ActiveSceneName == TestSceneCatalogue.CatalogueSceneName, "F2 opens the catalogue");
    }

    private void Spinner()
    {
        Element root = SettledRoot<SpinnerSceneInitialization>(r => r.GetChildren().Count >= 1);
        Element spinnerElement = (Element)root.GetChild(SpinnerSceneInitialization.SPINNER_ELEM_NAME)!;
        FramesUntil(() => ItemOf(spinnerElement, SpinnerComponent<string, int>.CONTAINER_ELEM_NAME, "1") is not null, "item 1");
        Screenshot shot = Settle(20);
        Assert.Equal(1, ((SpinnerComponent<string, int>)spinnerElement.component!).GetSelectedKey());
        SceneNode selected = ItemOf(spinnerElement, SpinnerComponent<string, int>.CONTAINER_ELEM_NAME, "1")!;
        // The window's middle row is 180, so the centre of the selected item has to lie between
        // rows 140 and 220.
        Assert.True(MathF.Abs(PixelOf(selected).Y - TestScenesWindowFixture.Height / 2f) < 40f, "the selected item in the middle");
        Assert.True(Count(shot, selected, IsLight) >= 6, "item 1's text");
    }

    private void RecyclerList()
    {
        // The returned root is not kept. This scene's nodes are found through the WaitNode
        // overload that looks the root up again on each poll.
        SettledRoot<RecyclerListSceneInitialization>(r => r.GetChildren().Count >= 1);
        const string list = RecyclerListSceneInitialization.LIST_ELEM_NAME;
        const string slots = RecyclerListComponent<KlintUIContainerComponent>.CONTAINER_ELEM_NAME;
        const string item = RecyclerListComponent<KlintUIContainerComponent>.ITEM_ELEM_NAME;
        SceneNode background = WaitNode<RecyclerListSceneInitialization>("Containerrr", "BG");
        SceneNode[] cards = Enumerable.Range(0, 6)
            .Select(i => WaitNode<RecyclerListSceneInitialization>("Containerrr", list, slots, RecyclerListComponent<KlintUIContainerComponent>.ITEM_CONTAINER_PREFIX + i, item, "Image"))
            .ToArray();
        Screenshot shot = Settle(20);
        Color32 green = Colors.Green.POSITIVE.ToColor32();
        // The band is recognised by how its channels compare, not by an exact colour: green must
        // lead red by more than 30 and also exceed blue. A pixel of (60, 120, 90) passes.
        Assert.True(Share(shot, background, c => c.G > c.R + 30 && c.G > c.B) > 0.05f, "the green band");
        var visible = 0;
        foreach (SceneNode card in cards)
        {
            Vector2 at = PixelOf(card);
            // Cards scrolled out sideways are skipped so that they do not add to the visible
            // count. PixelOf does not clamp, so such a card really gives an X outside the picture.
            if (at.X < 0 || at.X >= shot.Width) continue;
            visible++;
            // The band lies behind the cards. Were a card drawn beneath it, the band's green would
            // show across the card's rect and exceed the 20 %.
            Assert.True(Share(shot, card, c => SceneKit.Near(c, green, 25)) < 0.2f, "a card over the band at " + at);
        }
        Assert.True(visible >= 4, visible + " cards in view");
        Assert.True(RecyclerListSceneInitialization.Colors.Count >= 6);
    }

    private void Buttons()
    {
        Element root = SettledRoot<ButtonSceneInitialization>(r => r.GetChildren().Count >= 2);
        Screenshot shot = Settle(20);
        SceneNode button = WaitNode(root, "Button", ButtonComponent.CONTAINER_ELEM_NAME, ButtonComponent.BACKGROUND_ELEM_NAME);
        Assert.True(Share(shot, button, c => SceneKit.Near(c, BlueGray, 30)) > 0.4f, "the button");
        SceneNode round = WaitNode(root, "RoundButton");
        Assert.True(PixelOf(round).Y > PixelOf(button).Y + 20f, "the round button below");
        // Samples one pixel 12 rows above the centre. It passes if it is within a wide tolerance
        // of the button colour or if it is anything other than background.
        Assert.True(SceneKit.Near(shot.Pixel((int)PixelOf(round).X, (int)PixelOf(round).Y - 12), BlueGray, 60)
            || !SceneKit.IsBackground(shot.Pixel((int)PixelOf(round).X, (int)PixelOf(round).Y - 12)), "the round button is drawn");
    }

    private void Comments()
    {
        SettledRoot<CommentsSceneInitialization>(r => r.GetChildren().Count >= 1, signsIn: true);
        // The cards are dark grey panels with light text, left of the middle and high up.
        Screenshot shot = ShotUntil(s => ShareInRect(s, 0.4f, 0.15f, 0.25f, 0.6f, c => !SceneKit.Near(c, TestSceneKit.BackgroundColor.ToColor32(), 8)) > 0.6f,
            "comment cards");
        // The first picture that passes may show the panels before their text is complete, so the
        // text is measured on a later one.
        shot = Settle(30);
        Assert.True(ShareInRect(shot, 0.4f, 0.15f, 0.25f, 0.6f, IsLight) > 0.01f, "the cards' text");
    }

    private void ReactionWheel()
    {
        SettledRoot<ReactionWheelSceneInitialization>(_ => true);
        // The pointer is placed before the wheel opens, because the last assertion is that the
        // wheel stays open with the pointer resting there.
        PointAt(new Vector2(TestScenesWindowFixture.Width / 2f, TestScenesWindowFixture.Height / 2f));
        Settle(10);
        // The hold is reported by calling the scene's handler directly instead of keeping the
        // mouse button down, so the gesture's timing plays no part.
        EngineRuntime.FindFirstObjectByType<ReactionWheelSceneInitialization>()!.OnHoldRepeat(hitsItem: false);
        FramesUntil(() => ReactionWheelStore.Instance.IsShowing, "the wheel opens");
        // Each reaction is searched for from the current root on every poll, as opening the wheel
        // re-renders the tree. An element that exists but is not yet mounted does not count.
        FramesUntil(() => ReactionWheelModal.REACTIONS.All(r =>
            FindNamed(Root<ReactionWheelSceneInitialization>(), ReactionWheelModal.REACTION_ELEM_PREFIX + ReactionWheelModal.Label(r)) is Element { state: Element.State.MOUNTED }),
            "its six reactions");
        Settle(20);
        Assert.True(ReactionWheelStore.Instance.IsShowing, "the wheel stays open under the pointer");
    }

    private void Room()
    {
        SettledRoot<RoomSceneInitialization>(_ => true, signsIn: true);
        RoomStore store = StoreFactory.Instance.Get<RoomStore>()!;
        SceneNode? create = null;
        // The condition also stores what it found, so the node is the one from the poll that
        // passed. The search is nested, so only a Create element inside the add tile is accepted,
        // and a missing tile simply gives null.
        FramesUntil(() => store.IsConnected
            && (create = FindNamed(FindNamed(Root<RoomSceneInitialization>(), RoomComponent.ADD_TILE_ELEM_NAME), "Create")?.GetComponent()?.GetSceneNode()) is not null,
            "the create tile");
        Screenshot lobby = Settle(20);
        // Saved here because the final picture of this scene shows the room, not the lobby.
        lobby.Save(ShotPath("Room-lobby"));
        Assert.True(Share(lobby, create!, c => !SceneKit.IsBackground(c)) > 0.5f, "the create tile's button");
        PointAt(PixelOf(create!));
        Frames(10);
        Click();
        FramesUntil(() => store.IsInRoom, "a room created from its tile");

        // A second user joins the room from a client of its own.
        using var guest = new Ostrel.Platform.Rooms.RoomClient { CertificateAuthorityFile = service.Service.CertificateAuthorityFile };
        // The guest signs in with the employee's account while the app runs as the viewer, so the
        // service sees two different users.
        Assert.True(guest.Connect(service.Service.BaseUri, service.AppToken(Ostrel.ServiceContract.SeedIds.EmployeePhoneAccountFile), RoomManager.Version));
        // Nothing else drives the guest in this test, so each poll calls its Service before
        // reading its state. That keeps it in step with the window's frames.
        FramesUntil(() => { guest.Service(); return guest.InLobby; }, "the guest in the lobby");
        Assert.True(guest.JoinRoom(store.RoomName));
        FramesUntil(() => { guest.Service(); return guest.InRoom; }, "the guest in the room");
        // As the app's own client does, the guest names its user and its avatar's network view.
        Assert.True(guest.SetLocalPlayerProperties(new Dictionary<string, object?>
        {
            [RoomPlayerKeys.AVATAR_CVNID] = Ostrel.ServiceContract.SeedIds.EmployeeViewerId,
            [RoomPlayerKeys.AVATAR_VIEW_ID] = guest.AllocateViewId(),
        }));
        // The app learns of the guest over the network, so the guest is still serviced while the
        // app's own store is watched for one other player.
        FramesUntil(() => { guest.Service(); return store.OtherPlayerIds.Count == 1; }, "the guest among the room's players");
        // The panel names a player's element by the id: player 2 is found as Player2. The
        // invariant culture keeps the digits independent of the machine's settings.
        string guestElement = "Player" + store.OtherPlayerIds[0].ToString(System.Globalization.CultureInfo.InvariantCulture);
        SceneNode? guestLine = null;
        FramesUntil(() => (guestLine = FindNamed(Root<RoomSceneInitialization>(), guestElement)?.GetComponent()?.GetSceneNode()) is not null,
            "the guest's line in the in-room panel");
        Screenshot shot = Settle(20);
        Assert.True(Count(shot, guestLine!, IsLight) >= 10, "the guest's name in the panel");
        Assert.True(store.IsHost, "the creator hosts the room");
    }

    private void EngineBridge()
    {
        Element root = SettledRoot<EngineBridgeSceneInitialization>(r => r.GetChildren().Count >= 1);
        SceneNode main = WaitNode(root, EngineBridgeSceneInitialization.MAIN_IMAGE);
        Screenshot black = Settle(20);
        // Kept for the whole check: the same pixel is read before and after the click, so the
        // change from black to white is seen at one spot.
        Vector2 centre = PixelOf(main);
        Assert.True(Brightness(black.Pixel((int)centre.X, (int)centre.Y)) < 0.05f, "the main image is black");

        PointAt(centre);
        Frames(10);
        Click();
        SceneNode? conditional = null;
        FramesUntil(() => (conditional = Root<EngineBridgeSceneInitialization>()?.GetChild(EngineBridgeSceneInitialization.CONDITIONAL_IMAGE)?.GetComponent()?.GetSceneNode()) is not null,
            "the conditional image mounts");
        // Sixty steps of 1/60 s move the scene's clock by 1 s however long they really take. Half
        // of a 2 s fade puts the alpha somewhere around the middle, and the limits of 0.2 and 0.8
        // leave room on both sides.
        Frames(60);
        Screenshot white = window.Host.RenderFrames(1);
        white.Save(ShotPath("EngineBridge-clicked"));
        Assert.True(Brightness(white.Pixel((int)centre.X, (int)centre.Y)) > 0.9f, "the main image turns white");
        float alpha = conditional!.GetComponent<AlphaWrapper>()!.alpha;
        Assert.True(alpha is > 0.2f and < 0.8f, $"the conditional image is part way into its 2 s fade-in at 1 s: {alpha}");
        // The component's alpha alone does not prove that it reaches the screen, so the brightness
        // of the drawn pixel is checked as well.
        Vector2 upper = PixelOf(conditional);
        float shown = Brightness(white.Pixel((int)upper.X, (int)upper.Y));
        Assert.True(shown is > 0.15f and < 0.9f, $"the conditional image is partly faded in on screen: {shown}");
    }

    private void Voice()
    {
        Element root = SettledRoot<VoiceSceneInitialization>(r => r.GetChildren().Count >= 2, signsIn: true);
        SceneNode background = WaitNode(root, VoiceSceneInitialization.BUTTON_ELEM_NAME, ButtonComponent.CONTAINER_ELEM_NAME, ButtonComponent.BACKGROUND_ELEM_NAME);
        Screenshot idle = Settle(20);
        Color32 green = Colors.Green.POSITIVE.ToColor32();
        // Above 40 % green while idle and below 20 % once listening: the gap between the two
        // limits keeps a half-changed button from passing both.
        Assert.True(Share(idle, background, c => SceneKit.Near(c, green, 40)) > 0.4f, "the idle button is green");

        PointAt(PixelOf(background));
        Frames(10);
        Click();
        // The controller sits on the node of the scene's root component, not on the button that
        // was clicked.
        VoiceSceneController controller = root.component!.GetSceneNode()!.GetComponent<VoiceSceneController>()!;
        FramesUntil(() => controller.Enabled, "the meter runs");
        // The words come from the speech file that InScene made for this scene. Only the presence
        // of some text is required, not its wording.
        FramesUntil(() => !string.IsNullOrEmpty(controller.tmp?.Text), "the transcription's text");
        Screenshot listening = window.Host.RenderFrames(1);
        listening.Save(ShotPath("Voice-listening"));
        Assert.True(Share(listening, background, c => SceneKit.Near(c, green, 40)) < 0.2f, "the button is no longer green");
        Assert.True(Count(listening, controller.text!, IsLight) >= 10, "the text is drawn: " + controller.tmp!.Text);
    }

    private void AvatarCreation()
    {
        SettledRoot<AvatarCreationSceneInitialization>(r => r.GetChildren().Count >= 1, signsIn: true);
        // The controls and the avatar arrive separately, so both are awaited: the random button
        // has to be mounted and the preview object has to exist.
        FramesUntil(() => FindNamed(Root<AvatarCreationSceneInitialization>(), AvatarCreationRouteComponent.RANDOM) is Element { state: Element.State.MOUNTED }
            && EngineRuntime.FindFirstObjectByType<AvatarCreationPreview>() is not null, "the controls and the avatar");
        Screenshot shot = Settle(30);
        Color32 background = TestSceneKit.BackgroundColor.ToColor32();
        // A pixel belongs to the panel if its red is more than 2 below the background's, or if it
        // is light, as the text is. Without the second part the panel's own text would count
        // against it.
        Assert.True(ShareInRect(shot, 0.2f, 0.3f, 0.25f, 0.4f, c => c.R < background.R - 2 || IsLight(c)) > 0.6f, "the panel left of the middle");
        Assert.True(ShareInRect(shot, 0.55f, 0.3f, 0.3f, 0.6f, c => !SceneKit.Near(c, TestSceneKit.BackgroundColor.ToColor32(), 10)) > 0.1f, "the avatar right of it");
    }

    // ----- running a scene -----

    private void InScene(string scene, string[] extraArgs, Action check)
    {
        // Each run gets an empty data folder, so nothing stored by one scene can influence
        // another. The clean-up below removes it.
        string dataDir = Directory.CreateTempSubdirectory("ostrel-testscene-" + scene + "-").FullName;
        // Only the voice scene needs speech. The file is made before the engine starts, so a
        // missing synthesiser fails without leaving anything to undo.
        string? wav = scene == "Voice" ? Speak(dataDir, "show me the harbour") : null;
        window.Run(() =>
        {
            try
            {
                // Has to come before Build, which receives this instance. A fresh clock also lets
                // the scene's time start anew.
                clock = new ManualClock();
                // The scene is opened through the same option parser as a real start. The speech
                // option is added only if a file was made.
                string[] args = [.. service.AppArguments(), "--data-dir", dataDir, "--scene", scene, .. extraArgs, .. (wav is null ? [] : new[] { "--voice-wav", wav })];
                CommandLineOptions options = CommandLineOptions.Parse(args);
                // A mistyped or unknown option would otherwise surface later as a scene that never
                // settles.
                Assert.Null(options.Error);
                SceneRegistry scenes = AppScenes.Create();
                CompositionRoot.Build(options, scenes, hasWindow: true, clock);
                window.Host.Attach();
                // The device source and the window state are set before the scene opens, so that
                // its first frames already read the scripted mouse.
                Devices.Source = mouse;
                mouse.State.ScreenWidth = TestScenesWindowFixture.Width;
                mouse.State.ScreenHeight = TestScenesWindowFixture.Height;
                mouse.State.MouseInWindow = true;
                // Parks the pointer in the top left corner, away from the middle, until a check
                // moves it.
                mouse.State.MousePosition = new Vector2(4f, 4f);
                DesktopHeadsetFeed.Install();
                CompositionRoot.OpenScene(options, scenes);
                check();
            }
            finally
            {
                // Written also when a check fails, to look at.
                window.Host.RenderFrames(1).Save(ShotPath(scene));
                // These undo state that lives outside this test instance. The window is shared
                // with the next scene, which would otherwise start with the old feed, input and
                // connection settings.
                DesktopHeadsetFeed.Uninstall();
                HeadsetInput.Reset();
                Ostrel.Platform.Http.ServiceHttp.Reset();
                window.ResetEngine();
                // Runs inside the finally block, where an exception would replace the failure of
                // the check itself. Just IOException is swallowed; others still surface.
                try
                {
                    Directory.Delete(dataDir, recursive: true);
                }
                catch (IOException)
                {
                    // A background writer of the app may still be finishing in the folder.
                }
            }
        });
    }

    /// <summary>
    /// Looks the scene up anew on each call, as a render can replace the root. Gives null while
    /// there is no scene object, no render tree or no root of the expected type, which the waiting
    /// helpers treat as not ready.
    /// </summary>
    private static Element? Root<TScene>() where TScene : BaseTestSceneInitialization<TScene>, new() =>
        EngineRuntime.FindFirstObjectByType<TScene>()?.RenderTree?.currentRoot as Element;

    /// <summary>Steps until the scene's root is mounted and passes the condition; scenes that sign in first get longer.</summary>
    private Element SettledRoot<TScene>(Func<Element, bool> ready, bool signsIn = false) where TScene : BaseTestSceneInitialization<TScene>, new()
    {
        // The condition is asked only once the root is mounted, so it can read the children
        // without checking for null.
        FramesUntil(() => Root<TScene>() is { state: Element.State.MOUNTED } root && ready(root), typeof(TScene).Name + " renders");
        TScene component = EngineRuntime.FindFirstObjectByType<TScene>()!;
        // Read after the wait, so a failure that keeps the root from mounting shows up as the
        // timeout above, while one that still lets the scene render is caught here.
        Assert.Null(component.StartupFailure);
        return Root<TScene>()!;
    }

    /// <summary>
    /// Steps all but the last frame with the clock, then renders the last one for the picture
    /// without advancing it. Settle(20) therefore moves the scene on by 19/60 s, about a third of a
    /// second.
    /// </summary>
    private Screenshot Settle(int frames)
    {
        Frames(frames - 1);
        return window.Host.RenderFrames(1);
    }

    /// <summary>
    /// For conditions that can only be judged from the picture: it renders a screenshot on each
    /// turn, where FramesUntil only steps. The passing picture is returned, so the caller measures
    /// the very frame that passed.
    /// </summary>
    private Screenshot ShotUntil(Func<Screenshot, bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            clock.Advance(1.0 / 60.0);
            Screenshot shot = window.Host.RenderFrames(1);
            if (condition(shot)) return shot;
            Assert.True(watch.Elapsed < Patience, "not seen in time: " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The clock moves before each frame, so the frame sees the new time. The fixed step of 1/60 s
    /// makes animations depend on the number of frames, not on the speed of the machine.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            clock.Advance(1.0 / 60.0);
            window.Host.Frame();
        }
    }

    /// <summary>
    /// Tests the condition before the first frame, so one that already holds costs no time. An
    /// exception from a changing tree counts as not yet, which leaves the given text as the main
    /// clue when the wait runs out. The short sleep gives background work such as network calls a
    /// chance to progress between frames.
    /// </summary>
    private void FramesUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!Safely(condition))
        {
            Assert.True(watch.Elapsed < Patience, "not reached in time: " + what);
            Frames(1);
            Thread.Sleep(1);
        }
    }

    // The UI thread reshapes trees while the main thread reads them.
    private static bool Safely(Func<bool> condition)
    {
        // Catches just the exceptions that reading a changing tree can raise, including the one
        // NodeAt throws for a missing node. A failed assertion is none of these types and still
        // ends the test.
        try
        {
            return condition();
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Takes pixels from the top left, as PixelOf returns them. It only sets the state, so callers
    /// step some frames before they click or press.
    /// </summary>
    private void PointAt(Vector2 pixel) => mouse.State.MousePosition = pixel;

    /// <summary>
    /// The button is held for three frames and then left up for three. Input is read per frame, so
    /// pressing and releasing with no frame between would go unnoticed.
    /// </summary>
    private void Click()
    {
        mouse.State.SetMouseButton(MouseButton.Left, true);
        Frames(3);
        mouse.State.SetMouseButton(MouseButton.Left, false);
        Frames(3);
    }

    private void Press(Key key)
    {
        mouse.State.SetKey(key, true);
        Frames(6);
        mouse.State.SetKey(key, false);
        Frames(6);
    }

    /// <summary>
    /// Follows direct children by name from the start element. A missing step turns the rest into
    /// null and ends in an InvalidOperationException, so the result is never null. Inside
    /// FramesUntil that exception means that the node is not there yet.
    /// </summary>
    private static SceneNode NodeAt(KlintUIElement from, params string[] path)
    {
        KlintUIElement? current = from;
        foreach (string name in path) current = current?.GetChild(name);
        return current?.GetComponent()?.GetSceneNode() ?? throw new InvalidOperationException("no node at " + string.Join("/", path));
    }

    /// <summary>
    /// The wait ends on the first poll in which NodeAt does not throw. The path starts from a fixed
    /// element, so this suits trees whose start element stays in place; the generic overload starts
    /// from the current root.
    /// </summary>
    private SceneNode WaitNode(KlintUIElement from, params string[] path)
    {
        FramesUntil(() => NodeAt(from, path) is not null, string.Join("/", path));
        return NodeAt(from, path);
    }

    /// <summary>The node at the path below the scene's current root, once it is there (trees are re-made as they render).</summary>
    private SceneNode WaitNode<TScene>(params string[] path) where TScene : BaseTestSceneInitialization<TScene>, new()
    {
        SceneNode? found = null;
        // A root that is still missing is passed on as null, which NodeAt answers with the
        // exception that keeps the wait going.
        FramesUntil(() => (found = NodeAt(Root<TScene>()!, path)) is not null, string.Join("/", path));
        return found!;
    }

    /// <summary>
    /// Gives null instead of throwing when the item is absent, so it can serve as a condition. It
    /// first tests the whole path under Safely and then walks it again for the node.
    /// </summary>
    private static SceneNode? ItemOf(KlintUIElement list, string container, string item) =>
        Safely(() => list.GetChild(container)?.GetChild(item)?.GetComponent()?.GetSceneNode() is not null)
            ? list.GetChild(container)!.GetChild(item)!.GetComponent()!.GetSceneNode()
            : null;

    /// <summary>
    /// Searches depth first, beginning with the element itself, and returns the first match at any
    /// depth, unlike NodeAt, which needs the exact path. Accepting null lets searches be nested
    /// without checks between them.
    /// </summary>
    private static KlintUIElement? FindNamed(KlintUIElement? element, string name)
    {
        if (element is null) return null;
        if (element.GetName() == name) return element;
        foreach (KlintUIElement child in element.GetChildren())
        {
            if (FindNamed(child, name) is { } found) return found;
        }
        return null;
    }

    private static int CountTexts(KlintUIElement element)
    {
        int count = element.GetComponent() is KlintUITextMeshComponent ? 1 : 0;
        foreach (KlintUIElement child in element.GetChildren()) count += CountTexts(child);
        return count;
    }

    /// <summary>
    /// Node positions are projected through this camera, so they match a screenshot only while the
    /// window shows this camera's view.
    /// </summary>
    private static Camera HeadCamera() => EngineRuntime.FindFirstObjectByType<HeadsetCameraRig>()!.CenterEyeCamera;

    /// <summary>Where the middle of the node's rect shows (its origin for a node without a rect), in pixels from the top left.</summary>
    private static Vector2 PixelOf(SceneNode node)
    {
        // Corners 0 and 2 lie diagonally opposite, so half their sum is the middle of the rect,
        // whatever its pivot.
        if (node.Transform is not RectTransform rect) return PixelOfPoint(node.Transform.Position);
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return PixelOfPoint((corners[0] + corners[2]) / 2f);
    }

    /// <summary>
    /// Viewport coordinates run from 0 to 1 with Y pointing up, while pixel rows count downwards,
    /// hence the flip: (0.25, 0.75) becomes pixel (160, 90). Points out of view are not clamped and
    /// give values outside the window.
    /// </summary>
    private static Vector2 PixelOfPoint(Vector3 world)
    {
        Vector3 viewport = HeadCamera().WorldToViewportPoint(world);
        return new Vector2(viewport.X * TestScenesWindowFixture.Width, (1f - viewport.Y) * TestScenesWindowFixture.Height);
    }

    /// <summary>The share of the node's rect on screen whose pixels pass the test.</summary>
    private static float Share(Screenshot shot, SceneNode node, Func<Color32, bool> test)
    {
        (int x0, int y0, int x1, int y1) = ScreenRect(node);
        return ShareInPixels(shot, x0, y0, x1, y1, test);
    }

    /// <summary>
    /// Turns the share back into a number of pixels. For a rect of 40 by 10 that is wholly on
    /// screen, 6 passing pixels give a share of 0.015 and a count of 6. Rounding absorbs the float
    /// error of the division.
    /// </summary>
    private static int Count(Screenshot shot, SceneNode node, Func<Color32, bool> test)
    {
        (int x0, int y0, int x1, int y1) = ScreenRect(node);
        return (int)MathF.Round(ShareInPixels(shot, x0, y0, x1, y1, test) * Math.Max(0, x1 - x0) * Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Builds the upright box around the four projected corners, so a tilted or turned rect is
    /// covered whole. Lower edges are cut down and upper edges rounded up: 10.3 to 20.2 becomes 10
    /// to 21, with the end exclusive. A node without a rect throws here, whereas PixelOf falls back
    /// to its origin.
    /// </summary>
    private static (int, int, int, int) ScreenRect(SceneNode node)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        if (node.Transform is not RectTransform rect) throw new InvalidOperationException(node.Name + " has no rect");
        rect.GetWorldCorners(corners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (Vector3 corner in corners)
        {
            Vector2 p = PixelOfPoint(corner);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return ((int)minX, (int)minY, (int)MathF.Ceiling(maxX), (int)MathF.Ceiling(maxY));
    }

    /// <summary>
    /// Takes left, top, width and height as fractions of the picture. A left of 0.25 and a width of
    /// 0.5 cover columns 160 to 479 of a picture 640 wide.
    /// </summary>
    private static float ShareInRect(Screenshot shot, float fx, float fy, float fw, float fh, Func<Color32, bool> test) =>
        ShareInPixels(shot, (int)(fx * shot.Width), (int)(fy * shot.Height), (int)((fx + fw) * shot.Width), (int)((fy + fh) * shot.Height), test);

    /// <summary>
    /// Clips the box to the picture before reading, so coordinates outside it never reach Pixel.
    /// </summary>
    private static float ShareInPixels(Screenshot shot, int x0, int y0, int x1, int y1, Func<Color32, bool> test)
    {
        int passed = 0, all = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
            {
                all++;
                if (test(shot.Pixel(x, y))) passed++;
            }
        }
        // A box with no pixel on screen gives 0 instead of dividing by zero. It therefore fails
        // checks that ask for more than a share, but meets those that ask for less than one.
        return all == 0 ? 0f : (float)passed / all;
    }

    /// <summary>
    /// Judged by the weakest channel, so white and pale grey pass while a strong colour such as
    /// (255, 255, 100) does not.
    /// </summary>
    private static bool IsLight(Color32 c) => Math.Min(c.R, Math.Min(c.G, c.B)) > 170;

    /// <summary>
    /// Measures the gap between the strongest and the weakest channel: (200, 150, 150) has 50 and
    /// passes, while a grey of any brightness has 0.
    /// </summary>
    private static bool IsColourful(Color32 c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 40;

    /// <summary>
    /// The plain mean of the three channels, scaled from 0 for black to 1 for white.
    /// </summary>
    private static float Brightness(Color32 c) => (c.R + c.G + c.B) / (3f * 255f);

    /// <summary>
    /// Needs espeak-ng installed where the process can find it; starting it throws otherwise. The
    /// file lands in the scene's data folder and is deleted with it.
    /// </summary>
    private static string Speak(string folder, string text)
    {
        string path = Path.Combine(folder, "speech.wav");
        var start = new ProcessStartInfo("espeak-ng") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument is added separately, so the spaces in the text and in the path need no
        // quoting.
        foreach (string argument in new[] { "-v", "en-us", "-s", "130", "-w", path, text }) start.ArgumentList.Add(argument);
        using Process process = Process.Start(start)!;
        Assert.True(process.WaitForExit(30_000), "the synthesiser did not finish");
        return path;
    }
}
