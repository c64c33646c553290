/*
 * Bundles the sounds of one state and drives them as a unit for AudAmbManagerScene. The manager
 * sets Manager and calls Load when it registers the state, calls Enter and Exit as states change,
 * and calls Unload when it is destroyed. Atmosphere, Dynamic and Manager may each be missing, and
 * the parts that are present still run.
 */
using Ostrel.Engine;

namespace Ostrel.Audio;

public sealed partial class AudAmbManagerScene
{
    /// <summary>One named state: an atmosphere bed, a dynamic layer and extra sources started in step with it.</summary>
    public class Ambience
    {
        public string Name = "";
        public AudAmbAtmosphere? Atmosphere;
        public AudAmbDynamic? Dynamic;
        public List<AudioSource> AdditionalSources = new();
        /// <summary>
        /// Seconds, matched to AdditionalSources by index; a source beyond the end of this list
        /// gets 0.
        /// </summary>
        public List<float> AdditionalSourceDelays = new();
        public AudAmbManagerScene? Manager;

        public virtual void Load()
        {
            if (IsAlive(Atmosphere)) Atmosphere.Load();
            foreach (AudioClip clip in AdditionalClips()) clip.LoadAudioData();
        }

        public virtual void Unload()
        {
            if (IsAlive(Atmosphere)) Atmosphere.Unload();
            foreach (AudioClip clip in AdditionalClips()) clip.UnloadAudioData();
        }

        public virtual void Enter()
        {
            if (IsAlive(Atmosphere)) Atmosphere.FadeIn();
            if (IsAlive(Dynamic)) Dynamic.Play();
            if (AdditionalSources.Count == 0 || Manager is null) return;
            // Must be set before the loop, because PlaySynced schedules against startTime: with
            // delays of 0 and 0.5 the second source starts half a second after the first, however
            // long the loop takes.
            Manager.startTime = AudioSettings.DspTime;
            for (int i = 0; i < AdditionalSources.Count; i++)
                Manager.PlaySynced(AdditionalSources[i], i < AdditionalSourceDelays.Count ? AdditionalSourceDelays[i] : 0f);
        }

        public virtual void Exit()
        {
            if (IsAlive(Atmosphere)) Atmosphere.FadeOut();
            if (IsAlive(Dynamic)) Dynamic.Stop();
            foreach (AudioSource source in AdditionalSources)
            {
                // One-shots are left to finish; only loops need silencing.
                if (!IsAlive(source) || !source.Loop) continue;
                AudUtilVolumeFader? fader = source.GetComponent<AudUtilVolumeFader>();
                if (fader is not null) fader.FadeTo(0f, 0f, 0f);
                else source.Stop();
            }
        }

        /// <summary>
        /// Clips flagged as preloaded are left out, so this state neither loads nor unloads their
        /// data.
        /// </summary>
        private IEnumerable<AudioClip> AdditionalClips() =>
            AdditionalSources.Where(IsAlive).Select(s => s.Clip).OfType<AudioClip>().Where(c => !c.PreloadAudioData);
    }
}
