using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>An image that shows a loading look, then the picture loaded from its web address.</summary>
public class AsyncImageMeshComponent : KlintUIImageMeshComponent
{
    public new class Props : KlintUIImageMeshComponent.Props
    {
        public string? uri;
        public Texture? loadingTexture;
        public Color loadingColor = Color.Black;

        public Props()
        {
            // Re-renders never put back a texture the loader has put in.
            ignoreTextureUpdate = true;
        }
    }

    /// <summary>
    /// What is loading or loaded, kept with the element: a re-render hands the element (and its mesh) to another
    /// instance of this component, so nothing of it may live in the instance.
    /// </summary>
    public new class State : KlintUIImageMeshComponent.State
    {
        public string? loadingUri;
        public bool loaded;
    }

    /// <summary>Where images come from; none leaves every image in its loading look.</summary>
    public static IRemoteImageSource? Source { get; set; }

    public override KlintUIBaseComponent.State? OnCreateStateBlock() => new State();

    private State? ImageState => GetState() as State;

    /// <summary>Until the image arrives, re-renders keep the loading colour.</summary>
    protected override void SetImage(KlintUIImageMeshComponent.Props props, bool isUpdate)
    {
        base.SetImage(props, isUpdate);
        if (isUpdate && ImageState is { loaded: false } && props is Props own) GetSceneNode()?.GetComponent<ImageMesh>()?.SetColor(own.loadingColor);
    }

    public override void MainThread_DidMount(KlintUIBaseComponent.Props? props)
    {
        base.MainThread_DidMount(props);
        if (props is Props imageProps) Load(imageProps);
    }

    public override void MainThread_OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps)
    {
        base.MainThread_OnUpdate(prevProps, nextProps);
        if (nextProps is Props next && ImageState is { } state && state.loadingUri != next.uri) Load(next);
    }

    public override void MainThread_WillUnmount(KlintUIBaseComponent.Props? props)
    {
        if (ImageState is { } state)
        {
            state.loadingUri = null;
            state.loaded = false;
        }
        if (GetSceneNode()?.GetComponent<ImageMesh>() is { } mesh && EngineObject.IsAlive(mesh)) mesh.loadingUri = null;
        base.MainThread_WillUnmount(props);
    }

    private void Load(Props props)
    {
        ImageMesh? mesh = GetSceneNode()?.GetComponent<ImageMesh>();
        if (mesh is null || !EngineObject.IsAlive(mesh) || ImageState is not { } state) return;
        // A load still running for the old address must not land in this mesh.
        mesh.loadingUri = null;
        mesh.SetTexture(props.loadingTexture);
        mesh.SetColor(props.loadingColor);
        state.loaded = false;
        state.loadingUri = props.uri;
        if (string.IsNullOrEmpty(props.uri) || Source is not { } source) return;
        string uri = props.uri;
        Color color = props.color;
        source.Load(uri, mesh, success =>
        {
            // A newer address, or the image went away, while this one loaded; a failure keeps the loading look.
            if (!success || state.loadingUri != uri || !EngineObject.IsAlive(mesh)) return;
            state.loaded = true;
            mesh.SetColor(color);
        });
    }
}
