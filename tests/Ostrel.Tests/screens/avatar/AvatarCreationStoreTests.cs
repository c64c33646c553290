/*
 * Feeds actions to the avatar editor's store through a dispatcher and checks the edited
 * description, the saved one and the loading and saving states. The constructor builds an avatar
 * builder from a generated bundle, then sends the catalogue and a loaded avatar, so tests begin
 * with an avatar ready to edit. Send dispatches one action and tells whether the store announced a
 * change, which is how ignored actions are recognised. The last tests cover the conversion between
 * descriptions and the service's JSON.
 */
using Ostrel.Avatar;
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.Tests.Avatar;
using Ostrel.UI.Core;
using D = Ostrel.Screens.AvatarCreationStore.Dispatchables;

namespace Ostrel.Tests.Screens;

public sealed class AvatarCreationStoreTests : IDisposable
{
    /// <summary>
    /// Actions name a category by its index in AvatarCreationCategories.All, so the indices are
    /// looked up and not written as numbers that a reordering would break.
    /// </summary>
    private static readonly int Hair = Category("Hair", AvatarCreationTab.Parts);
    private static readonly int Skin = Category("Skin", AvatarCreationTab.Colors);
    private static readonly int Head = Category("Head", AvatarCreationTab.Shapes);

    private readonly KlintDispatch dispatch = new();
    private readonly AvatarCreationStore store;
    private readonly AvatarBuilder builder;
    private readonly AvatarDescription loaded;

    public AvatarCreationStoreTests()
    {
        EngineRuntime.Reset(new ManualClock());
        builder = GeneratedBundle.StartBuilder(GeneratedBundle.Path);
        store = new AvatarCreationStore(dispatch);
        loaded = new AvatarDescription();
        // Validated against the same builder that supplies the catalogue, before the store
        // receives it; tests later compare with this very instance.
        loaded.Validate(builder);
        Send(new D.CatalogueReady(AvatarCreationCatalogue.From(builder)));
        Send(new D.Loaded(loaded));
    }

    public void Dispose()
    {
        // Ends the store's link to the dispatcher before the engine is reset.
        store.DetachFromDispatch();
        EngineRuntime.Reset(new ManualClock());
    }

    /// <summary>
    /// Single throws unless exactly one category has both the name and the tab, so a renamed or
    /// doubled entry stops the tests at once.
    /// </summary>
    private static int Category(string name, AvatarCreationTab tab) =>
        Enumerable.Range(0, AvatarCreationCategories.All.Count).Single(i => AvatarCreationCategories.All[i].Name == name && AvatarCreationCategories.All[i].Tab == tab);

    /// <summary>
    /// Returns true if the store raised its update event during the dispatch. It listens only
    /// around that call, so a change announced later would be missed.
    /// </summary>
    private bool Send(IKlintDispatchable payload)
    {
        bool changed = false;
        store.OnStoreUpdate += Changed;
        dispatch.RaiseDispatch(payload);
        store.OnStoreUpdate -= Changed;
        return changed;

        void Changed(KlintStore.KlintStoreUpdateEventArgs _) => changed = true;
    }

    [Fact]
    public void Picking_an_offered_value_edits_a_new_description_and_leaves_the_loaded_one_as_it_was()
    {
        int newHair = builder.GetHairAt(builder.GetHairCount() - 1);
        int newSkin = builder.GetSkinColorAt(2);
        // Guards the test itself: picking the current value is ignored, so the new hair has to
        // differ for the pick to count.
        Assert.NotEqual(loaded.hairID, newHair);
        Assert.False(store.HasUnsavedChanges);

        Assert.True(Send(new D.OptionPicked(Hair, newHair)));
        Assert.True(Send(new D.OptionPicked(Skin, newSkin)));

        Assert.Equal((newHair, newSkin), (store.Description!.hairID, store.Description.skinColorID));
        Assert.Equal(loaded.eyeID, store.Description.eyeID);
        // Loading the avatar accounts for the first revision and the two picks for the others.
        Assert.Equal(3, store.Revision);
        Assert.True(store.HasUnsavedChanges);
        // The edit went into another object; the loaded one keeps its hair and still serves as the
        // saved reference.
        Assert.NotEqual(newHair, loaded.hairID);
        Assert.Same(loaded, store.SavedDescription);
    }

    [Fact]
    public void A_pick_outside_the_catalogue_or_of_the_current_value_changes_nothing()
    {
        AvatarDescription before = store.Description!;
        // An index below the range, one just past its end, a hair that is not offered, and the
        // hair already worn.
        foreach ((int category, int value) in new[] { (-1, 0), (AvatarCreationCategories.All.Count, 0), (Hair, 12345), (Hair, before.hairID) })
        {
            Assert.False(Send(new D.OptionPicked(category, value)), $"{category}/{value}");
        }

        // Comparing references is stricter than comparing values: a refused pick must not even
        // produce an equal copy.
        Assert.Same(before, store.Description);
    }

    [Fact]
    public void The_hair_switch_flips_the_parting_and_other_categories_have_none()
    {
        Assert.True(Send(new D.Toggled(Hair)));
        Assert.True(store.Description!.hairFlipX);
        Assert.True(Send(new D.Toggled(Hair)));
        Assert.False(store.Description!.hairFlipX);
        Assert.False(Send(new D.Toggled(Skin)));
    }

    [Fact]
    public void Steppers_move_a_quarter_at_a_time_and_stop_at_the_ends()
    {
        AvatarModifier width = AvatarCreationCategories.All[Head].Modifiers[0];
        Assert.True(Send(new D.ModifierStepped(Head, 0, 1)));
        Assert.Equal(loaded.headModg0X + 0.25f, width.Get(store.Description!), 3);
        // Ten more steps add up to 2.5, more than enough to run into the upper end from here; the
        // value must stop at exactly 1.
        for (int i = 0; i < 10; i++)
        {
            Send(new D.ModifierStepped(Head, 0, 1));
        }

        Assert.Equal(1f, width.Get(store.Description!));
        // At the end a step leaves the value as it is, so no update is announced; an unknown
        // modifier index is ignored in the same way.
        Assert.False(Send(new D.ModifierStepped(Head, 0, 1)));
        Assert.False(Send(new D.ModifierStepped(Head, 42, 1)));
    }

    [Fact]
    public void Edits_wait_while_saving_a_failed_save_keeps_them_and_a_saved_one_is_the_new_reference()
    {
        Send(new D.OptionPicked(Hair, builder.GetHairAt(builder.GetHairCount() - 1)));
        AvatarDescription edited = store.Description!;
        // From here until the save ends, picks, steps and random avatars are refused, so the
        // description being saved cannot change underneath.
        Send(new D.SaveStarted());
        Assert.False(Send(new D.OptionPicked(Skin, builder.GetSkinColorAt(3))));
        Assert.False(Send(new D.ModifierStepped(Head, 0, 1)));
        Assert.False(Send(new D.Randomized(OstrelAvatarHelper.GetRandomAvatarDesc(builder, 0.15f))));
        Assert.Same(edited, store.Description);

        Send(new D.SaveFailed());
        Assert.False(store.IsSaving);
        Assert.True(store.HasUnsavedChanges);
        Assert.Same(edited, store.Description);

        Send(new D.SaveStarted());
        // The edited description becomes the saved one, which is why nothing counts as unsaved any
        // more.
        Send(new D.SaveSucceeded(edited));
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void A_tab_opens_its_first_category_and_a_failed_reload_keeps_the_avatar()
    {
        Assert.True(Send(new D.TabSelected(AvatarCreationTab.Colors)));
        Assert.Equal(Skin, store.Category);
        Assert.Equal(AvatarCreationTab.Colors, store.Tab);
        Assert.False(Send(new D.CategorySelected(-3)));

        // An avatar is already there, so the failed reload returns to Ready and the user can go on
        // editing.
        Send(new D.LoadStarted());
        Send(new D.LoadFailed());
        Assert.Equal(AvatarCreationStore.LoadState.Ready, store.Load);

        // After the reset there is no avatar to fall back on, so the same failure now ends in
        // Failed.
        store.Reset();
        Send(new D.LoadFailed());
        Assert.Equal(AvatarCreationStore.LoadState.Failed, store.Load);
    }

    /// <summary>
    /// Only the first row is a readable description; a wrongly typed field, an array and a JSON
    /// null must give no avatar rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"hairID\":2,\"hairFlipX\":true}", 2)]
    [InlineData("{\"hairID\":\"two\"}", null)]
    [InlineData("[1,2]", null)]
    [InlineData("null", null)]
    public void A_stored_avatar_that_cannot_be_read_gives_none(string stored, int? hair)
    {
        using var json = System.Text.Json.JsonDocument.Parse(stored);
        // The clone does not depend on the parsed document, so the model can hold it without
        // regard to the document's disposal.
        var model = new Ostrel.Services.UserAvatarModel { HasAvatar = true, AvatarDescription = json.RootElement.Clone() };
        Assert.Equal(hair, AvatarCreationRequests.DescriptionOf(model)?.hairID);
        // The HasAvatar flag decides first: even the readable description of the first row is
        // ignored when it is false.
        Assert.Null(AvatarCreationRequests.DescriptionOf(new Ostrel.Services.UserAvatarModel { HasAvatar = false, AvatarDescription = json.RootElement.Clone() }));
    }

    [Fact]
    public void The_input_sent_to_the_service_carries_every_field_by_its_own_name()
    {
        var description = new AvatarDescription { hairID = 3, hairFlipX = true, eyeScaleU = 0.5f };
        IReadOnlyDictionary<string, object?> input = AvatarCreationRequests.ToInput(description);
        string json = Ostrel.Services.GraphQLVariables.ToJson(input);
        // Reading the JSON back finds misnamed fields: a value sent under another name would not
        // return to its field, and the two serialised forms would differ.
        AvatarDescription back = AvatarDescription.FromJson(json)!;
        Assert.Equal(description.ToJson(), back.ToJson());
        Assert.Contains("\"hairID\":3", json);
    }
}
