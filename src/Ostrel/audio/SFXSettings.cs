using Ostrel.Engine;

namespace Ostrel.Audio;

/// <summary>The settings template's component: group settings and the clip table.</summary>
public sealed class SFXSettings : Component
{
    public GlobalSFXSettings GlobalSettings = new();
    public SFXClipSetting[] Clips = [];
}
