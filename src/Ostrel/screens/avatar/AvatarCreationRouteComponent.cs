/*
 * Draws the avatar editing panel from AvatarCreationStore and turns clicks into dispatches, so the
 * edits themselves live in the store and not here. Mounting publishes the catalogue, creates the
 * preview and starts the load; unmounting destroys the preview and takes the catalogue away again.
 * Render shows a status line until the store has both a catalogue and a description, and then
 * builds the tabs, categories, options, steppers and actions from small element helpers. Random
 * and the retry button go through RunOnMainThread, while the other buttons dispatch or save
 * straight from the click.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// The avatar creation screen: a panel of tabs (parts, shapes, colours), the open tab's categories, the open
/// category's option tiles or swatches and its shape steppers, and "Random" and "Save"; the avatar stands beside it and
/// follows every edit.
/// </summary>
public sealed class AvatarCreationRouteComponent : MediaRouteComponent
{
    public const string PANEL = "Panel";
    public const string TITLE = "Title";
    public const string STATUS = "Status";
    public const string TABS = "Tabs";
    public const string CATEGORIES = "Categories";
    public const string OPTIONS = "Options";
    public const string MODIFIERS = "Modifiers";
    public const string ACTIONS = "Actions";
    public const string RANDOM = "Random";
    public const string SAVE = "Save";
    public const string RETRY = "Retry";
    public const string TOGGLE = "Toggle";
    /// <summary>
    /// Shared by the random description handed to the load and by the Random button, so a change
    /// here alters both.
    /// </summary>
    public const float RANDOM_STD_DEV = 0.15f;

    /// <summary>
    /// The width limits of the rows are derived from this value: 1100 − 60 = 1040 for a general row
    /// and 1100 − 40 = 1060 for the stepper area. Narrowing the panel changes how many buttons fit
    /// on a line.
    /// </summary>
    public const float PANEL_WIDTH = 1100f;
    public const float PANEL_HEIGHT = 1050f;
    /// <summary>
    /// Has to hold one stepper row: a 190 label, two 64 buttons with 6 of margin on each side, and
    /// a 110 value, which is 190 + 76 + 110 + 76 = 452.
    /// </summary>
    public const float MODIFIER_WIDTH = 500f;
    /// <summary>
    /// Side of the picture alone. The frame adds 16 and the margins another 16, so a tile takes 160
    /// and six fit in a 1040 row.
    /// </summary>
    public const float TILE_SIZE = 128f;
    /// <summary>
    /// With 16 of frame and 16 of margins a swatch takes 128, so eight fit in a 1040 row (8 × 128 =
    /// 1024).
    /// </summary>
    public const float SWATCH_SIZE = 96f;

    public static readonly Color SelectedColor = Colors.Blue.HIGHLIGHT;
    public static readonly Color IdleColor = Colors.Spectrum.BLUE_GRAY;
    public static readonly Color HoverColor = Colors.Blue.WWW_BUTTON_HOVERED;
    public static readonly Color PanelColor = new(0.08f, 0.09f, 0.11f, 0.92f);

    // Until the scene sets the shared base materials, the panel draws with a plain material of its own.
    private static volatile Material? fallbackMaterial;

    /// <summary>
    /// Set in OnMounted only after the asset check, so it stays null on a mounted screen that found
    /// no avatar assets.
    /// </summary>
    private AvatarCreationPreview? preview;

    /// <summary>
    /// Looked up again at each use, so once the shared material is set the next render picks it up
    /// in place of the fallback. It is null when neither exists.
    /// </summary>
    private static Material? BaseMaterial => Materials.Instance.SimpleTexture ?? fallbackMaterial;

    /// <summary>
    /// The null-forgiving operator relies on StoreFactory knowing this store; if it did not, the
    /// first member access would throw.
    /// </summary>
    private static AvatarCreationStore Store => StoreFactory.Instance.Get<AvatarCreationStore>()!;

    public override List<IKlintStore> RequiredStores => [Store];

    /// <summary>The avatar before the viewer, while the screen is mounted.</summary>
    public AvatarCreationPreview? Preview => preview;

    /// <summary>Where the app's root puts the screen: on the grid's sphere, left of the avatar.</summary>
    public static KlintRouteHandler.Props RouteProps() => new()
    {
        localScale = StylesOstrel.UIGridScale,
        anchoredPosition3D = PanelPosition,
        sizeDelta = Vector2.Zero,
        enableCurvingShader = true,
    };

    /// <summary>The panel's centre, left of the avatar at the grid's distance.</summary>
    public static readonly Vector3 PanelPosition = new(-3f, 0f, StylesOstrel.UIGridDistanceMeters);

    /// <summary>
    /// The last arm catches Colors and any value without an arm of its own, so a new tab needs its
    /// own arm or it will be labelled "Colors".
    /// </summary>
    private static string TabName(AvatarCreationTab tab) => tab switch
    {
        AvatarCreationTab.Parts => "Parts",
        AvatarCreationTab.Shapes => "Shapes",
        _ => "Colors",
    };

    /// <summary>
    /// The description is read into a local once and passed to the helpers, so the options,
    /// steppers and toggle of one render all show the same object even if the store replaces it
    /// meanwhile.
    /// </summary>
    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props)
    {
        base.Render(props);
        AvatarCreationStore store = Store;
        var children = new List<KlintUIElement>
        {
            Background(),
            Label(TITLE, "Edit avatar", 56f, FontStyles.Bold, 80f),
        };

        AvatarDescription? description = store.Description;
        if (description is null || store.Catalogue is not { } offered)
        {
            // Every state but Failed gets the loading text, including Ready while the catalogue is
            // still absent.
            string status = store.Load == AvatarCreationStore.LoadState.Failed ? "Your avatar could not be loaded." : "Loading your avatar…";
            children.Add(Label(STATUS, status, 40f, default, 80f));
            if (store.Load == AvatarCreationStore.LoadState.Failed)
            {
                // Offered only in the Failed state; LoadStarted moves the store to Loading, so the
                // following render drops the button.
                children.Add(Row(ACTIONS, [Button(RETRY, "Try again", 260f, false, true, () => KlintUISystem.RunOnMainThread(LoadOnMainThread))]));
            }
        }
        else
        {
            // The store refuses edits during a save as well, so this flag only makes the controls
            // show it. Tabs and categories stay active because switching them leaves the
            // description alone.
            bool editable = !store.IsSaving;
            // The order of the enum's values is the order of the buttons. Three buttons of 300
            // plus 12 of margins take 936, which fits the 1040 limit on one line.
            children.Add(Row(TABS, Enum.GetValues<AvatarCreationTab>().Select(tab =>
                Button("Tab_" + tab, TabName(tab), 300f, tab == store.Tab, true,
                    () => KlintDispatch.Instance.Dispatch(new AvatarCreationStore.Dispatchables.TabSelected(tab)))).ToList()));
            // The index counts through all categories, not through the open tab's, and is what the
            // dispatch and the element name carry. A button takes 236 + 12 = 248, so four fit on a
            // line and the rest wrap.
            children.Add(Row(CATEGORIES, AvatarCreationCategories.OfTab(store.Tab).Select(index =>
                Button("Category_" + index, AvatarCreationCategories.All[index].Name, 236f, index == store.Category, true,
                    () => KlintDispatch.Instance.Dispatch(new AvatarCreationStore.Dispatchables.CategorySelected(index)), fontSize: 26f, height: 60f)).ToList(),
                wrap: true));
            children.Add(Options(offered, store.Category, description, editable));
            children.Add(Modifiers(store.Category, description, editable));
            // Unsaved changes both highlight and enable Save. Right after a load the edited and
            // saved descriptions are the same object, so Save starts out idle and dimmed.
            children.Add(Row(ACTIONS,
            [
                Button(RANDOM, "Random", 300f, false, editable, () => KlintUISystem.RunOnMainThread(RandomizeOnMainThread)),
                Button(SAVE, store.IsSaving ? "Saving…" : "Save", 300f, store.HasUnsavedChanges, editable && store.HasUnsavedChanges,
                    () => SaveCurrent()),
            ]));
        }

        var panelStyle = new TesselNode
        {
            PositionType = TesselPositionType.Absolute,
            Width = PANEL_WIDTH.Pt(),
            Height = PANEL_HEIGHT.Pt(),
            FlexDirection = TesselFlexDirection.Column,
            AlignItems = TesselAlign.Center,
            PaddingTop = 30f.Pt(),
        };
        var panel = new KlintUIContainerComponent.Props { flexStyle = panelStyle, enableCurvingShader = true };
        // The size goes to the flex style and to sizeDelta alike; both come from the same
        // constants and should change together.
        panel.sizeDelta = new Vector2(PANEL_WIDTH, PANEL_HEIGHT);
        panel.children.AddRange(children);
        return [KlintUISystem.CreateElement<KlintUIContainerComponent>(PANEL, panel)];
    }

    protected override void OnMounted(MediaViewController? views)
    {
        views?.DarkenSkyboxAndFadeOutMediaQuad();
        // The fallback is static, so later mounts reuse it. If the shader is not found it stays
        // null and the next mount tries again.
        if (Materials.Instance.SimpleTexture is null && fallbackMaterial is null && Shader.Find("UI") is { } shader)
        {
            fallbackMaterial = new Material(shader) { Name = "AvatarCreationPanel" };
        }

        AvatarBuilder builder = AvatarBuilder.Instance;
        // Returning here leaves the store without a catalogue and the preview null, which
        // OnUnmounting has to cope with.
        if (!builder.HasAssets)
        {
            LW.LogError("The avatar creation screen has no avatar assets");
            return;
        }

        // Render needs the catalogue as well as the description, so the catalogue is dispatched
        // before the load that brings the description is started.
        KlintDispatch.Instance.Dispatch(new AvatarCreationStore.Dispatchables.CatalogueReady(AvatarCreationCatalogue.From(builder)));
        preview = AvatarCreationPreview.Create(Store);
        LoadOnMainThread();
    }

    protected override void OnUnmounting(MediaViewController? views)
    {
        // The preview is null if mounting stopped early, and its object may already have been
        // destroyed elsewhere, so both are checked before its node is destroyed.
        if (preview is not null && EngineObject.IsAlive(preview))
        {
            EngineRuntime.Destroy(preview.Node);
        }

        preview = null;
        // Only the catalogue is cleared; the description and its unsaved edits stay in the store.
        // Without a catalogue the store refuses option picks.
        KlintDispatch.Instance.Dispatch(new AvatarCreationStore.Dispatchables.CatalogueReady(null));
    }

    /// <summary>Saves what the store holds now (a click's handler; any thread).</summary>
    public static void SaveCurrent()
    {
        AvatarCreationStore store = Store;
        // Reads the store at click time, not what the last render saw. The button's active state
        // may be out of date by then, so the saving check is repeated here and a second click
        // during a save does nothing.
        if (store.Description is { } description && !store.IsSaving)
        {
            AvatarCreationRequests.Save(description);
        }
    }

    /// <summary>
    /// Called directly when mounting and through RunOnMainThread from the retry button. A random
    /// description is made up front and passed along with the builder.
    /// </summary>
    private static void LoadOnMainThread()
    {
        AvatarBuilder builder = AvatarBuilder.Instance;
        if (builder.HasAssets)
        {
            AvatarCreationRequests.Load(builder, OstrelAvatarHelper.GetRandomAvatarDesc(builder, RANDOM_STD_DEV));
        }
    }

    private static void RandomizeOnMainThread()
    {
        AvatarBuilder builder = AvatarBuilder.Instance;
        if (builder.HasAssets)
        {
            AvatarDescription random = OstrelAvatarHelper.GetRandomAvatarDesc(builder, RANDOM_STD_DEV);
            // The store takes a randomized description as it is, without the catalogue check that
            // picks go through, so it is validated here. This has to come before the dispatch,
            // because a description held by the store must no longer change.
            random.Validate(builder);
            KlintDispatch.Instance.Dispatch(new AvatarCreationStore.Dispatchables.Randomized(random));
        }
    }

    /// <summary>
    /// Pictures, swatches and labels go by position, while selection and dispatch go by value. With
    /// values 0, 3, 7 and a current value of 3, the second tile is marked and labelled "2", and
    /// clicking the third dispatches 7. If the current value is not among those offered, no tile is
    /// marked.
    /// </summary>
    private static KlintUIElement Options(AvatarCreationCatalogue offered, int categoryIndex, AvatarDescription description, bool editable)
    {
        AvatarCreationCategory category = AvatarCreationCategories.All[categoryIndex];
        IReadOnlyList<int> values = offered.Values(categoryIndex);
        int current = category.Get(description);
        var options = new List<KlintUIElement>(values.Count);
        for (int i = 0; i < values.Count; i++)
        {
            // Declared inside the loop so that each click handler captures its own value.
            int value = values[i];
            bool selected = value == current;
            Action pick = () => KlintDispatch.Instance.Dispatch(new AvatarCreationStore.Dispatchables.OptionPicked(categoryIndex, value));
            options.Add(category.Style == AvatarOptionStyle.Swatch
                ? Swatch("Option_" + i, offered.Swatch(categoryIndex, i), selected, editable, pick)
                : Tile("Option_" + i, offered.Tile(categoryIndex, i), (i + 1).ToString(CultureInfo.InvariantCulture), selected, editable, pick));
        }

        return Row(OPTIONS, options, wrap: true);
    }

    private static KlintUIElement Modifiers(int categoryIndex, AvatarDescription description, bool editable)
    {
        IReadOnlyList<AvatarModifier> modifiers = AvatarCreationCategories.All[categoryIndex].Modifiers;
        var rows = new List<KlintUIElement>(modifiers.Count);
        for (int m = 0; m < modifiers.Count; m++)
        {
            // A for loop has one variable shared by all its closures. Without this copy every
            // button would send the final m, which equals the modifier count and which the store
            // rejects.
            int index = m;
            AvatarModifier modifier = modifiers[m];
            void Step(int steps) => KlintDispatch.Instance.Dispatch(new AvatarCreationStore.Dispatchables.ModifierStepped(categoryIndex, index, steps));
            // The value format has sections for positive, negative and zero: 0.25 shows as
            // "+0.25", −0.5 as "−0.50" and 0 as "0.00". The invariant culture keeps the decimal
            // point whatever the user's locale, and the fixed label and value widths keep the
            // buttons aligned from row to row.
            rows.Add(Row("Modifier_" + m,
            [
                Label("Label", modifier.Label, 30f, default, 56f, 190f, TextAlignment.Left),
                Button("Minus", "−", 64f, false, editable, () => Step(-1), height: 56f),
                Label("Value", modifier.Get(description).ToString("+0.00;−0.00;0.00", CultureInfo.InvariantCulture), 30f, default, 56f, 110f),
                Button("Plus", "+", 64f, false, editable, () => Step(1), height: 56f),
            ], margin: 2f, width: MODIFIER_WIDTH));
        }

        // Two columns of steppers.
        if (AvatarCreationCategories.All[categoryIndex].Toggle is { } toggle)
        {
            // Joins the same wrapping list after the steppers, so after an odd number of them it
            // can share the last line (500 + 312 = 812 of 1060). It is highlighted while the field
            // is on.
            rows.Add(Button(TOGGLE, toggle.Label, 300f, toggle.Get(description), editable,
                () => KlintDispatch.Instance.Dispatch(new AvatarCreationStore.Dispatchables.Toggled(categoryIndex)), fontSize: 30f, height: 60f));
        }

        // The 1060 limit makes the two columns: two rows of 500 fit side by side and a third
        // wraps.
        var style = new TesselNode
        {
            FlexDirection = TesselFlexDirection.Row,
            Wrap = TesselWrap.Wrap,
            JustifyContent = TesselJustify.Center,
            MaxWidth = (PANEL_WIDTH - 40f).Pt(),
            MarginTop = 6f.Pt(),
        };
        var column = new KlintUIContainerComponent.Props { flexStyle = style };
        column.children.AddRange(rows);
        return KlintUISystem.CreateElement<KlintUIContainerComponent>(MODIFIERS, column);
    }

    /// <summary>
    /// Render queues rise with the layers: 2800 for this background, 2850 for frames, 2900 for
    /// pictures and swatches, 3001 for text. A new layer needs a value that keeps this order.
    /// </summary>
    private static KlintUIElement Background() =>
        KlintUISystem.CreateElement<KlintUIImageMeshComponent>("Background", new KlintUIImageMeshComponent.Props
        {
            flexStyle = StylesOstrel.AbsoluteZeroPositionStyle,
            material = BaseMaterial,
            renderQueue = 2800,
            texture = Textures.Instance.nineSliceBg,
            sliceRect = Textures.NINE_SLICE_BG_RECT,
            border = new Vector2(30f, 30f),
            color = PanelColor,
        });

    /// <summary>
    /// The margin applies above and below only. A width of 0 means none is set, leaving the row to
    /// the layout up to the 1040 limit.
    /// </summary>
    private static KlintUIElement Row(string name, List<KlintUIElement> children, bool wrap = false, float margin = 10f, float width = 0f)
    {
        var style = new TesselNode
        {
            FlexDirection = TesselFlexDirection.Row,
            JustifyContent = TesselJustify.Center,
            AlignItems = TesselAlign.Center,
            Wrap = wrap ? TesselWrap.Wrap : TesselWrap.NoWrap,
            MaxWidth = (PANEL_WIDTH - 60f).Pt(),
            MarginTop = margin.Pt(),
            MarginBottom = margin.Pt(),
        };
        if (width > 0f)
        {
            style.Width = width.Pt();
        }

        var row = new KlintUIContainerComponent.Props { flexStyle = style };
        row.children.AddRange(children);
        return KlintUISystem.CreateElement<KlintUIContainerComponent>(name, row);
    }

    /// <summary>
    /// Without a width the label takes the size of its text. With one, the horizontal fit is
    /// switched off so that the text cannot resize the box, which the stepper columns depend on.
    /// </summary>
    private static KlintUIElement Label(string name, string text, float fontSize, FontStyles fontStyle, float height, float width = 0f,
        TextAlignment alignment = TextAlignment.Center)
    {
        var style = new TesselNode { Height = height.Pt() };
        if (width > 0f)
        {
            style.Width = width.Pt();
        }

        return KlintUISystem.CreateElement<KlintUITextMeshComponent>(name, new KlintUITextMeshComponent.Props
        {
            flexStyle = style,
            localizedText = LocalizedText.CreateUnlocalized(text),
            fontSize = fontSize,
            fontStyle = fontStyle,
            color = Color.White,
            alignment = alignment,
            horizontalFitMode = width > 0f ? FitMode.Unconstrained : FitMode.PreferredSize,
            verticalFitMode = FitMode.Unconstrained,
            wordWrapEnabled = false,
            renderQueue = 3001,
        });
    }

    /// <summary>
    /// Takes 12 more than the given width and height because of its margins. The click handler
    /// stays attached when inactive and the active prop is passed on to ButtonComponent; Tile and
    /// Swatch drop the handler instead.
    /// </summary>
    private static KlintUIElement Button(string name, string text, float width, bool selected, bool active, Action onClick,
        float fontSize = 36f, float height = 72f)
    {
        var style = new TesselNode { Width = width.Pt(), Height = height.Pt(), Margin = 6f.Pt() };

        return KlintUISystem.CreateElement<ButtonComponent>(name, new ButtonComponent.Props
        {
            flexStyle = style,
            text = text,
            fontSize = fontSize,
            active = active,
            textColor = active ? Color.White : new Color(1f, 1f, 1f, 0.4f),
            backgroundIdleColor = selected ? SelectedColor : IdleColor,
            backgroundHoverColor = HoverColor,
            backgroundMaterial = BaseMaterial,
            iconMaterial = BaseMaterial,
            clickUpEvent = (_, _) => onClick(),
        });
    }

    /// <summary>
    /// Built on the bare collider because it layers a frame, a picture and a number. When inactive
    /// it still blocks the ray but has no click handler.
    /// </summary>
    private static KlintUIElement Tile(string name, Texture2D? picture, string number, bool selected, bool active, Action onClick)
    {
        var frame = new TesselNode
        {
            Width = (TILE_SIZE + 16f).Pt(),
            Height = (TILE_SIZE + 16f).Pt(),
            Margin = 8f.Pt(),
            JustifyContent = TesselJustify.Center,
            AlignItems = TesselAlign.Center,
        };
        var collider = new ButtonComponent.ButtonColliderComponent.Props
        {
            flexStyle = frame,
            collidable = true,
            blocksRaycast = true,
            clickUpEvent = active ? (_, _) => onClick() : null,
        };
        // The box is 144 wide and the picture 128, so the frame shows as an 8 wide ring on each
        // side.
        collider.children.Add(Frame(selected));
        collider.children.Add(KlintUISystem.CreateElement<KlintUIImageMeshComponent>("Picture", new KlintUIImageMeshComponent.Props
        {
            flexStyle = new TesselNode { Width = TILE_SIZE.Pt(), Height = TILE_SIZE.Pt() },
            material = BaseMaterial,
            texture = picture,
            sharedTextureAtlasKey = Textures.AVATAR_OPTION_ATLAS_KEY,
            renderQueue = 2900,
        }));
        // Positioned absolutely so that it sits in the corner and does not push the centred
        // picture aside.
        collider.children.Add(KlintUISystem.CreateElement<KlintUITextMeshComponent>("Number", new KlintUITextMeshComponent.Props
        {
            flexStyle = new TesselNode { PositionType = TesselPositionType.Absolute, Right = 14f.Pt(), Bottom = 6f.Pt(), Width = 40f.Pt(), Height = 40f.Pt() },
            localizedText = LocalizedText.CreateUnlocalized(number),
            fontSize = 28f,
            fontStyle = FontStyles.Bold,
            color = Color.White,
            alignment = TextAlignment.BottomRight,
            renderQueue = 3001,
        }));
        return KlintUISystem.CreateElement<ButtonComponent.ButtonColliderComponent>(name, collider);
    }

    /// <summary>
    /// Shows the colour opaque, so an alpha of 0.5 looks the same as 1. A missing colour gets the
    /// same dark grey as a transparent one.
    /// </summary>
    private static KlintUIElement Swatch(string name, Color? color, bool selected, bool active, Action onClick)
    {
        var frame = new TesselNode
        {
            Width = (SWATCH_SIZE + 16f).Pt(),
            Height = (SWATCH_SIZE + 16f).Pt(),
            Margin = 8f.Pt(),
            JustifyContent = TesselJustify.Center,
            AlignItems = TesselAlign.Center,
        };
        var collider = new ButtonComponent.ButtonColliderComponent.Props
        {
            flexStyle = frame,
            collidable = true,
            blocksRaycast = true,
            clickUpEvent = active ? (_, _) => onClick() : null,
        };
        collider.children.Add(Frame(selected));
        // A colour with no alpha (bare lips) shows as a dark swatch.
        Color shown = color is { } c && c.A > 0.01f ? c with { A = 1f } : new Color(0.3f, 0.3f, 0.3f, 1f);
        // A border of half the side (96 / 2 = 48) lets the nine-slice corners meet in the middle,
        // leaving no stretched centre.
        collider.children.Add(KlintUISystem.CreateElement<KlintUIImageMeshComponent>("Color", new KlintUIImageMeshComponent.Props
        {
            flexStyle = new TesselNode { Width = SWATCH_SIZE.Pt(), Height = SWATCH_SIZE.Pt() },
            material = BaseMaterial,
            texture = Textures.Instance.nineSliceBg,
            sliceRect = Textures.NINE_SLICE_BG_RECT,
            border = new Vector2(SWATCH_SIZE / 2f, SWATCH_SIZE / 2f),
            color = shown,
            renderQueue = 2900,
        }));
        return KlintUISystem.CreateElement<ButtonComponent.ButtonColliderComponent>(name, collider);
    }

    // The ring around a tile or swatch: bright when it is the avatar's choice.
    private static KlintUIElement Frame(bool selected) =>
        KlintUISystem.CreateElement<KlintUIImageMeshComponent>("Frame", new KlintUIImageMeshComponent.Props
        {
            flexStyle = StylesOstrel.AbsoluteZeroPositionStyle,
            material = BaseMaterial,
            texture = Textures.Instance.nineSliceBg,
            sliceRect = Textures.NINE_SLICE_BG_RECT,
            border = new Vector2(16f, 16f),
            color = selected ? Color.White : new Color(1f, 1f, 1f, 0.08f),
            renderQueue = 2850,
        });
}
