/*
 * Holds two spatializer switches that OneShotAudioSource.Initialize copies to its VelkSource.
 */
namespace Ostrel.Audio;

public sealed class VelkAdditionalSettings
{
    public bool enableSpatialization = true;
    public bool enableReflections = true;
}
