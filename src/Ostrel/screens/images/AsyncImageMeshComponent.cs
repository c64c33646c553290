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

    /// <summary>Where images come from; none leaves every image in its loading look.</summary>
    public static IRemoteImageSource? Source { get; set; }

    private string? loadingUri;
    private bool loaded;

    /// <summary>Until the image arrives, re-renders keep the loading colour.</summary>
    protected override void SetImage(KlintUIImageMeshComponent.Props props, bool isUpdate)
    {
        base.SetImage(props, isUpdate);
        if (isUpdate && !loaded && props is Props own) GetSceneNode()?.GetComponent<ImageMesh>()?.SetColor(own.loadingColor);
    }

    public override void MainThread_DidMount(KlintUIBaseComponent.Props? props)
    {
        base.MainThread_DidMount(props);
        if (props is Props imageProps) Load(imageProps);
    }

    public override void MainThread_OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps)
    {
        base.MainThread_OnUpdate(prevProps, nextProps);
        if (nextProps is Props next && (prevProps as Props)?.uri != next.uri) Load(next);
    }

    public override void MainThread_WillUnmount(KlintUIBaseComponent.Props? props)
    {
        loadingUri = null;
        loaded = false;
        if (GetSceneNode()?.GetComponent<ImageMesh>() is { } mesh && EngineObject.IsAlive(mesh)) mesh.loadingUri = null;
        base.MainThread_WillUnmount(props);
    }

    private void Load(Props props)
    {
        ImageMesh? mesh = GetSceneNode()?.GetComponent<ImageMesh>();
        if (mesh is null || !EngineObject.IsAlive(mesh)) return;
        // A load still running for the old address must not land in this mesh.
        mesh.loadingUri = null;
        mesh.SetTexture(props.loadingTexture);
        mesh.SetColor(props.loadingColor);
        loaded = false;
        loadingUri = props.uri;
        if (string.IsNullOrEmpty(props.uri) || Source is not { } source) return;
        string uri = props.uri;
        source.Load(uri, mesh, success =>
        {
            // A newer address, or the image went away, while this one loaded; a failure keeps the loading look.
            if (!success || loadingUri != uri || !EngineObject.IsAlive(mesh)) return;
            loaded = true;
            mesh.SetColor(props.color);
        });
    }
}
