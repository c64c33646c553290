using Ostrel.App;

namespace Ostrel.Scenes.Test;

/// <summary>The component test scenes, in catalogue order, and the catalogue scene that opens them.</summary>
public static class TestSceneCatalogue
{
    public const string TAG = "TestScenes";
    public const string CatalogueSceneName = "TestScenes";

    /// <summary>Every test scene, named as its component without "SceneInitialization".</summary>
    public static IReadOnlyList<ISceneBuilder> Scenes { get; } =
    [
        new TestSceneBuilder<FlexboxSceneInitialization>("Flexbox"),
        new TestSceneBuilder<AlphaWrapperSceneInitialization>("AlphaWrapper"),
        new TestSceneBuilder<BatchingSceneInitialization>("Batching"),
        new TestSceneBuilder<SharedTextureSceneInitialization>("SharedTexture"),
        new TestSceneBuilder<AsyncImageSceneInitialization>("AsyncImage"),
        new TestSceneBuilder<PagerSceneInitialization>("Pager"),
        new TestSceneBuilder<SpinnerSceneInitialization>("Spinner"),
        new TestSceneBuilder<RecyclerListSceneInitialization>("RecyclerList"),
        new TestSceneBuilder<ButtonSceneInitialization>("Button"),
        new SignedInTestSceneBuilder<CommentsSceneInitialization>("Comments"),
        new TestSceneBuilder<ReactionWheelSceneInitialization>("ReactionWheel"),
        new SignedInTestSceneBuilder<RoomSceneInitialization>("Room", static (_, _) => { }, RoomSceneBuilder.PlaceRoomManager),
        new TestSceneBuilder<EngineBridgeSceneInitialization>("EngineBridge", static (_, _) => EngineBridgeSceneBuilder.PlaceReferences()),
        new SignedInTestSceneBuilder<VoiceSceneInitialization>("Voice", static (scene, token) => scene.TestAccessToken = token),
        new SignedInTestSceneBuilder<AvatarCreationSceneInitialization>("AvatarCreation"),
    ];

    /// <summary>The names of the test scenes, in catalogue order.</summary>
    public static IReadOnlyList<string> SceneNames { get; } = Scenes.Select(scene => scene.SceneName).ToList();

    /// <summary>The catalogue scene: a button per test scene.</summary>
    public static ISceneBuilder CatalogueScene { get; } = new TestSceneBuilder<TestSceneCatalogueInitialization>(CatalogueSceneName);
}
