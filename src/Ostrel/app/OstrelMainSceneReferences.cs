using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.App;

/// <summary>
/// The main scene's objects, as the scene's author placed them; other code reaches them through here.
/// Fields whose component kinds arrive with later screens hold the placed component as it is.
/// </summary>
public sealed class OstrelMainSceneReferences : Singleton<OstrelMainSceneReferences>
{
    public SceneNode? cameraRig;
    public Camera? camera;
    public ReticleController? reticle;
    public Component? logo;
    public Component? cameraRecenter;
    public Component? toastController;
    public Component? roomManager;
    public SceneNode? loadingSpinnerTemplate;
    public Component? swipeUIController;

    protected override void OnSingletonDestroy()
    {
    }
}
