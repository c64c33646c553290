/*
 * Renders the avatar creation screen beside the avatar it edits and checks that clicking a hair
 * colour recolours the hair in the window. Open resets the shared state, starts the UI system and
 * the avatar builder, and waits for the catalogue; the test then dispatches a look, calls an
 * option's click handler and compares screenshots from before and after. The two Frames methods
 * step the manual clock and the window together, by a count or until a condition holds.
 */
using Ostrel.Avatar;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Screens;
using Ostrel.Tests.Avatar;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using D = Ostrel.Screens.AvatarCreationStore.Dispatchables;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.Window;

/// <summary>The avatar creation screen in the window, beside the avatar it edits.</summary>
[Collection(AppWindowCollection.Name)]
public sealed class AvatarCreationWindowTests(AppWindowFixture window)
{
    /// <summary>
    /// Position of the hair category on the colours tab, as CategorySelected takes it. Single
    /// throws unless exactly one entry matches, so a changed category list fails the test instead
    /// of selecting a wrong category.
    /// </summary>
    private static readonly int HairColors = Enumerable.Range(0, AvatarCreationCategories.All.Count)
        .Single(i => AvatarCreationCategories.All[i] is { Name: "Hair", Tab: AvatarCreationTab.Colors });

    private readonly ManualClock clock = new();
    private KlintUISystem.KlintUISystemRenderTree? tree;

    private static AvatarCreationStore Store => StoreFactory.Instance.Get<AvatarCreationStore>()!;

    [Fact]
    public void A_hair_colour_picked_on_the_screen_changes_the_hair_pixels()
    {
        window.Run(() =>
        {
            try
            {
                AvatarBuilder builder = Open();
                var look = new AvatarDescription { hairID = builder.GetHairAt(2), hairColorID = builder.GetHairColorAt(0) };
                look.Validate(builder);
                KlintDispatch.Instance.Dispatch(new D.Loaded(look));
                KlintDispatch.Instance.Dispatch(new D.TabSelected(AvatarCreationTab.Colors));
                KlintDispatch.Instance.Dispatch(new D.CategorySelected(HairColors));
                // Three things have to arrive before the first shot: the category in the store,
                // the swatch on the panel, and the chosen hair on the preview avatar.
                Frames(() => Store.Category == HairColors && Find(AvatarCreationRouteComponent.OPTIONS, "Option_5") is not null
                    && Preview()?.Root?.GetAvatarDescription().hairID == look.hairID, "the hair colours beside the avatar");
                Frames(10);
                Screenshot before = window.Host.RenderFrames(1);
                before.Save(Path.Combine(Path.GetTempPath(), "ostrel-avatar-creation-before.png"));

                Element swatch = Find(AvatarCreationRouteComponent.OPTIONS, "Option_5")!;
                // The handler is called directly, so no pointer or hit test takes part; a swatch
                // without a handler throws here.
                swatch.props!.clickUpEvent!(swatch, new ButtonEventArgs(null, null));
                int picked = builder.GetHairColorAt(5);
                Frames(() => Preview()!.Root!.GetAvatarDescription().hairColorID == picked, "the new hair colour on the avatar");
                Frames(10);
                Screenshot after = window.Host.RenderFrames(1);
                after.Save(Path.Combine(Path.GetTempPath(), "ostrel-avatar-creation-after.png"));

                Color32 from = Primary(builder.GetHairColor(look.hairColorID)!), to = Primary(builder.GetHairColor(picked)!);
                int turned = 0;
                for (int y = 0; y < before.Height; y += 2)
                {
                    for (int x = 0; x < before.Width; x += 2)
                    {
                        // The avatar stands in the right half; the panel's swatches keep their colours.
                        turned += x > before.Width / 2 && Near(before.Pixel(x, y), from) && Near(after.Pixel(x, y), to) ? 1 : 0;
                    }
                }

                // Samples lie two pixels apart both ways, so 40 of them stand for about 160 pixels
                // of hair.
                Assert.True(turned >= 40, $"{turned} hair pixels turned from {from} to {to}");
            }
            finally
            {
                // The store and the engine are reached through statics and outlive this test, so
                // they are reset even when an assertion fails.
                Store.Reset();
                EngineRuntime.Reset(new ManualClock());
                window.ResetEngine();
            }
        });
    }

    // The screen rendered under a head camera at the origin, as the app shows it, with the generated avatar assets.
    private AvatarBuilder Open()
    {
        window.ResetEngine(clock);
        LW.Instance.Mode = LW.LogMode.Immediate;
        NativeComponentsFactory.RestoreDefaultCounts();
        SharedTextureManager.ResetInstance();
        var camera = new SceneNode("Camera").AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.5f, 0.1f, 1f);
        Frames(() => NativeComponentsFactory.Instance.IsPreallocated, "the component pool");
        // Before the system starts: a store's reset drops its listeners.
        Store.Reset();
        KlintUISystem.Instance.Init();
        _ = Textures.Instance;
        _ = Materials.Instance;
        SharedTextureManager.Instance.CreateSharedTexture(Textures.AVATAR_OPTION_ATLAS_KEY, 128, 128, 16);
        AvatarBuilder builder = GeneratedBundle.StartBuilder(GeneratedBundle.Path);
        builder.addLipSync = false;

        tree = KlintUISystem.Instance.CreateRenderTree(new SceneNode("UI root"));
        var rootProps = new KlintUIContainerComponent.Props();
        rootProps.children.Add(KlintUISystem.CreateElement<AvatarCreationRouteComponent>("Screen", AvatarCreationRouteComponent.RouteProps()));
        KlintUISystem.Instance.RenderTree(tree, KlintUISystem.CreateElement<KlintUIContainerComponent>("Root", rootProps));
        Frames(() => Store.Catalogue is not null, "the catalogue");
        return builder;
    }

    private static AvatarCreationPreview? Preview() => EngineRuntime.FindObjectsByType<AvatarCreationPreview>().FirstOrDefault();

    /// <summary>
    /// A missing level on the way down gives null, so the result also tells whether an option is on
    /// the screen yet.
    /// </summary>
    private Element? Find(string row, string name) =>
        (tree?.currentRoot?.GetChild("Screen") as Element)?.GetChild(AvatarCreationRouteComponent.PANEL)?.GetChild(row)?.GetChild(name) as Element;

    /// <summary>
    /// The clock moves one fixed step before each frame, so the frame sees the new time; without
    /// that the manual clock would stand still.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            clock.Advance(Time.FixedDeltaTime);
            window.Host.Frame();
        }
    }

    /// <summary>
    /// Steps frames until the condition holds; one that already holds costs none. The limit is 20
    /// seconds of real time, not of the manual clock, and Thread.Yield lets other threads run
    /// between frames.
    /// </summary>
    private void Frames(Func<bool> condition, string what)
    {
        DateTime deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            // The message is built on every pass, even when the assertion holds, so its parts have
            // to bear a missing description, preview or option.
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}: category {Store.Category}, load {Store.Load}, hair {Store.Description?.hairID}, preview {Preview()?.Root?.GetAvatarDescription().hairID}, option {Find(AvatarCreationRouteComponent.OPTIONS, "Option_5") is not null}");
            Frames(1);
            Thread.Yield();
        }
    }

    private static Color32 Primary(AvatarBuilderAsset entry) => entry.GetProperty<Color>(AvatarBuilderAsset.PROP_KEY_PRIMARY_COLOR).ToColor32();

    private static bool Near(Color32 actual, Color32 expected, int tolerance = 24) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
}
