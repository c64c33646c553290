/*
 * Holds the state of the avatar editor and changes it in response to dispatched payloads, or all
 * at once in Reset. HandleDispatch sets the load and save flags itself and sends selections
 * through Select, picks through Pick and steps through Step. Each accepted change of the avatar
 * ends in Edit, which swaps in the new description and raises Revision. Refused edits and
 * selections that change nothing return false.
 */
using Ostrel.Avatar;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// The avatar being edited on the avatar creation screen, the open tab and category, and how loading and saving
/// stand. Every edit replaces <see cref="Description"/> with a new object, so a reader on another thread always holds
/// a description nobody changes.
/// </summary>
public sealed partial class AvatarCreationStore : KlintStore
{
    public enum LoadState
    {
        NotLoaded,
        Loading,
        Ready,
        Failed,
    }

    public AvatarCreationStore()
    {
    }

    internal AvatarCreationStore(KlintDispatch dispatch) : base(dispatch)
    {
    }

    /// <summary>
    /// Null while no screen has supplied one; picks are refused until it is set.
    /// </summary>
    public AvatarCreationCatalogue? Catalogue { get; private set; }

    /// <summary>The avatar as edited; null until loaded.</summary>
    public AvatarDescription? Description { get; private set; }

    /// <summary>The avatar as the service last confirmed it.</summary>
    public AvatarDescription? SavedDescription { get; private set; }

    public LoadState Load { get; private set; }

    /// <summary>
    /// While true, picks, steps, toggles and randomizing are refused, so the description being
    /// saved stays the current one.
    /// </summary>
    public bool IsSaving { get; private set; }

    /// <summary>The open category, an index into <see cref="AvatarCreationCategories.All"/>.</summary>
    public int Category { get; private set; }

    /// <summary>
    /// Derived from the category, so tab and category cannot disagree. The index must stay within
    /// the list, which is why selections are checked first.
    /// </summary>
    public AvatarCreationTab Tab => AvatarCreationCategories.All[Category].Tab;

    /// <summary>Counts the changes of <see cref="Description"/>.</summary>
    public int Revision { get; private set; }

    /// <summary>
    /// Compares objects, not contents: one step up and one step down again still counts as unsaved,
    /// because each made a new object. A save clears it only if SaveSucceeded carries the very
    /// object that is being edited.
    /// </summary>
    public bool HasUnsavedChanges => Description is not null && !ReferenceEquals(Description, SavedDescription);

    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs)
    {
        switch (eventArgs.Dispatchable)
        {
            case Dispatchables.CatalogueReady ready:
                Catalogue = ready.Catalogue;
                return true;
            case Dispatchables.LoadStarted:
                Load = LoadState.Loading;
                return true;
            case Dispatchables.Loaded loaded:
                Load = LoadState.Ready;
                // The same object goes into both properties, so a fresh load has no unsaved
                // changes.
                SavedDescription = loaded.Description;
                Edit(loaded.Description);
                return true;
            case Dispatchables.LoadFailed:
                // With an avatar from an earlier load still here, a failed reload leaves it
                // editable; Failed means there is nothing to edit.
                Load = Description is null ? LoadState.Failed : LoadState.Ready;
                return true;
            case Dispatchables.TabSelected tab:
                // Choosing the tab that is already open goes back to its first category, and
                // returns false only if that one is already selected.
                return Select(AvatarCreationCategories.FirstOf(tab.Tab));
            case Dispatchables.CategorySelected category:
                return category.Category >= 0 && category.Category < AvatarCreationCategories.All.Count && Select(category.Category);
            case Dispatchables.OptionPicked picked:
                return Pick(picked);
            case Dispatchables.ModifierStepped stepped:
                return Step(stepped);
            case Dispatchables.Toggled toggled when Description is not null && !IsSaving && toggled.Category >= 0
                && toggled.Category < AvatarCreationCategories.All.Count && AvatarCreationCategories.All[toggled.Category].Toggle is { } toggle:
                Edit(toggle.Switched(Description));
                return true;
            case Dispatchables.Randomized randomized when Description is not null && !IsSaving:
                Edit(randomized.Description);
                return true;
            case Dispatchables.SaveStarted:
                IsSaving = true;
                return true;
            case Dispatchables.SaveSucceeded saved:
                IsSaving = false;
                SavedDescription = saved.Description;
                return true;
            case Dispatchables.SaveFailed:
                // The saved description is left alone, so the edits still count as unsaved and
                // Save can be used again.
                IsSaving = false;
                return true;
            default:
                return false;
        }
    }

    public override void Reset()
    {
        base.Reset();
        (Catalogue, Description, SavedDescription, Load, IsSaving, Category) = (null, null, null, LoadState.NotLoaded, false, 0);
    }

    private bool Select(int category)
    {
        if (category == Category)
        {
            return false;
        }

        Category = category;
        return true;
    }

    private bool Pick(Dispatchables.OptionPicked picked)
    {
        if (Description is null || IsSaving || picked.Category < 0 || picked.Category >= AvatarCreationCategories.All.Count)
        {
            return false;
        }

        AvatarCreationCategory category = AvatarCreationCategories.All[picked.Category];
        // Only what the catalogue offers: a stale or forged value never reaches the avatar.
        if (Catalogue is not { } catalogue || !catalogue.Values(picked.Category).Contains(picked.Value) || category.Get(Description) == picked.Value)
        {
            return false;
        }

        Edit(category.With(Description, picked.Value));
        return true;
    }

    private bool Step(Dispatchables.ModifierStepped stepped)
    {
        if (Description is null || IsSaving || stepped.Category < 0 || stepped.Category >= AvatarCreationCategories.All.Count)
        {
            return false;
        }

        IReadOnlyList<AvatarModifier> modifiers = AvatarCreationCategories.All[stepped.Category].Modifiers;
        if (stepped.Modifier < 0 || stepped.Modifier >= modifiers.Count)
        {
            return false;
        }

        AvatarModifier modifier = modifiers[stepped.Modifier];
        AvatarDescription next = modifier.Stepped(Description, stepped.Steps);
        // Stepped clamps to [−1, 1], so a step up from 1 gives 1 again. Stopping here avoids a new
        // object that would count as an unsaved change.
        if (modifier.Get(next) == modifier.Get(Description))
        {
            return false;
        }

        Edit(next);
        return true;
    }

    /// <summary>
    /// The given object must not be modified afterwards, since readers may hold it.
    /// </summary>
    private void Edit(AvatarDescription description)
    {
        Description = description;
        Revision++;
    }
}
