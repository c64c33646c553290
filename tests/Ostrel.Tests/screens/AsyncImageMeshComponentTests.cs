/*
 * Tests what an asynchronous image shows before, after and without a successful load. HeldImages
 * replaces the shared image source and keeps each request until the test completes it, so the
 * loading state can be examined for as long as needed. Each test mounts a Photo element under a
 * container root, steps until it is mounted or has made its request, and reads the texture and
 * tint of its ImageMesh.
 */
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.Screens;

public sealed class AsyncImageMeshComponentTests : IDisposable
{
    /// <summary>Holds every request until the test completes it.</summary>
    private sealed class HeldImages : IRemoteImageSource
    {
        /// <summary>
        /// Requests in the order they were made; Complete addresses them by index.
        /// </summary>
        public readonly List<(string uri, ImageMesh mesh, Action<bool> done)> Requests = new();

        public void Load(string uri, ImageMesh mesh, Action<bool> onLoaded) => Requests.Add((uri, mesh, onLoaded));

        /// <summary>
        /// Ends one request. A texture means success; null means failure and leaves the mesh
        /// untouched.
        /// </summary>
        public void Complete(int index, Texture? texture)
        {
            (_, ImageMesh mesh, Action<bool> done) = Requests[index];
            // The texture goes on before the callback, so the component finds the image in place
            // when it is told of the success.
            if (texture != null) mesh.SetTexture(texture);
            done(texture != null);
        }
    }

    private readonly UITestHarness harness = new();
    private readonly HeldImages images = new();
    private readonly Texture2D loading = new(2, 2);
    private readonly Texture2D photo = new(4, 4);
    private KlintUISystem.KlintUISystemRenderTree? tree;

    public AsyncImageMeshComponentTests()
    {
        harness.StartUI();
        // Source is static, so it has to be set before an element is mounted and is cleared again
        // in Dispose.
        AsyncImageMeshComponent.Source = images;
    }

    public void Dispose()
    {
        AsyncImageMeshComponent.Source = null;
        harness.Dispose();
    }

    private AsyncImageMeshComponent.Props Props(string? uri) =>
        new() { uri = uri, loadingTexture = loading, color = Color.White };

    /// <summary>
    /// Renders a new tree and returns the mesh of its Photo element. The tree field is replaced, so
    /// after a second call Image looks in the newer tree.
    /// </summary>
    private ImageMesh Mount(string? uri)
    {
        tree = harness.System.CreateRenderTree(new SceneNode("UI root"));
        harness.System.RenderTree(tree, Root(uri));
        harness.StepUntil(() => Image() is { state: Element.State.MOUNTED });
        ImageMesh mesh = Image()!.component!.GetSceneNode()!.GetComponent<ImageMesh>()!;
        harness.StepUntil(() => mesh.TintColor == Color.Black); // mounted: the loading colour is on
        // Further frames let a request be made, so that callers can assert both that one exists
        // and that none does.
        harness.StepFrames(10);
        return mesh;
    }

    /// <summary>
    /// No loading texture is given here, unlike in Props, so an image that did not load is expected
    /// to have no texture at all.
    /// </summary>
    private static KlintUIElement Root(string? uri)
    {
        var rootProps = new KlintUIContainerComponent.Props();
        rootProps.children.Add(KlintUISystem.CreateElement<AsyncImageMeshComponent>("Photo",
            new AsyncImageMeshComponent.Props { uri = uri, loadingTexture = null, color = Color.White }));
        return KlintUISystem.CreateElement<KlintUIContainerComponent>("Root", rootProps);
    }

    /// <summary>
    /// Null until the tree has a root with a Photo child; read through Racing because the tree can
    /// change during the walk.
    /// </summary>
    private Element? Image() => Racing.Read(() => tree?.currentRoot?.GetChild("Photo") as Element);

    [Fact]
    public void The_loading_look_stays_until_the_image_arrives_then_the_image_shows_in_its_colour()
    {
        tree = harness.System.CreateRenderTree(new SceneNode("UI root"));
        var rootProps = new KlintUIContainerComponent.Props();
        rootProps.children.Add(KlintUISystem.CreateElement<AsyncImageMeshComponent>("Photo", Props("https://img.example/1.png")));
        harness.System.RenderTree(tree, KlintUISystem.CreateElement<KlintUIContainerComponent>("Root", rootProps));
        // A request comes from the component itself, so its arrival also shows that the mesh can
        // be examined.
        harness.StepUntil(() => images.Requests.Count == 1);
        ImageMesh mesh = Image()!.component!.GetSceneNode()!.GetComponent<ImageMesh>()!;
        Assert.Same(loading, mesh.GetTexture());
        Assert.Equal(Color.Black, mesh.TintColor);

        images.Complete(0, photo);
        // No step is needed in between: Complete runs the component's callback before it returns.
        Assert.Same(photo, mesh.GetTexture());
        Assert.Equal(Color.White, mesh.TintColor);
    }

    [Fact]
    public void A_failed_load_keeps_the_loading_look_and_an_empty_address_asks_for_nothing()
    {
        ImageMesh mesh = Mount("");
        Assert.Empty(images.Requests);
        Assert.Equal(Color.Black, mesh.TintColor);

        var failing = new HeldImages();
        // A new holder for the second image keeps its request apart from the first image's, so
        // index 0 is the failing one.
        AsyncImageMeshComponent.Source = failing;
        ImageMesh other = Mount("https://img.example/gone.png");
        Assert.Single(failing.Requests);
        failing.Complete(0, null);
        // The failed load set neither the texture nor the image colour; black is still the loading
        // tint.
        Assert.Null(other.GetTexture());
        Assert.Equal(Color.Black, other.TintColor);
    }
}
