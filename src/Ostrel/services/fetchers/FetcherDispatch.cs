using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>Where the fetchers publish their success actions: the app's dispatcher, or a test's recorder.</summary>
public static class FetcherDispatch
{
    public static Action<IKlintDispatchable> Dispatch { get; set; } = static dispatchable => KlintDispatch.Instance.Dispatch(dispatchable);
}
