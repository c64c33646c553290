using Ostrel.Engine;
using Ostrel.Platform.Native;

namespace Ostrel.Screens;

/// <summary>Drives the native video surfaces: once per rendered frame it issues their update as a render-thread event.</summary>
public sealed class SurfaceManager : Component
{
    private Action<int>? updateFunc;

    protected override void Awake() => updateFunc = OstrelAppLib.SurfaceManager_UpdateFunc();

    protected override void Update()
    {
        if (updateFunc != null) RenderThreadEvents.IssuePluginEvent(updateFunc, 0);
    }
}
