/*
 * Runs a countdown that spawns one sound at a time from DynamicAssets and clears sounds away once
 * they end. Awake builds clipsToPlay, a shuffled list of indices into DynamicAssets, before it may
 * call Play; Update then counts timer up to nextDynamicDelay and calls CreateDynamicAsset. Started
 * sounds are tracked in audioSources, which is both the count held against MaxDensity and the list
 * that Update and Stop sweep. DynamicAssets has to keep its length after Awake, because the index
 * list is not rebuilt.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Audio;

namespace Ostrel.Audio;

/// <summary>
/// Scatters short sounds around the listener at random moments, in a shuffled order that never repeats a clip across
/// a reshuffle, at one of the configured distances; each sound's nodes go when it has finished.
/// </summary>
public sealed class AudAmbDynamic : Component
{
    public sealed class DynamicAsset
    {
        public AudioClip? Clip;
        public float Volume = 1f;
        public bool Loop;
    }

    public bool PlayOnAwake;
    public AudioMixerGroup? Mixer;
    public List<DynamicAsset> DynamicAssets = new();
    public List<float> Distances = new();
    public float GlobalVolume = 1f;
    public int MaxDensity = 4;
    public float DelayInitialMin = 5f;
    public float DelayInitialMax = 10f;
    public float DelayRetriggerMin = 3f;
    public float DelayRetriggerMax = 20f;
    public float MinDistance = 1f;
    public float MaxDistance = 100f;
    public float VelkGain;
    public float VelkNear;
    public float VelkFar = 1000f;
    /// <summary>
    /// A fraction from 0 to 1, not 0 to 100: at 0.25 about a quarter of the triggers stay silent,
    /// and at 1 no trigger plays.
    /// </summary>
    public float BlanksPercentage;

    public Transform? dynamicParent;
    public List<AudioSource> audioSources = new();
    public List<int> clipsToPlay = new();
    public int playIndex;
    /// <summary>
    /// The index that ended the previous order, recorded even when its trigger was a blank or the
    /// layer was full; -1 until the first reshuffle.
    /// </summary>
    public int lastPlayed = -1;
    public float timer;
    public float nextDynamicDelay;
    public bool isPlaying;
    public List<AudioSource> sourcesToRemove = new();

    /// <summary>The generator behind every random choice; tests seed it.</summary>
    [NonSerialized]
    public Random Random = new();

    public void Play()
    {
        // A second call while running must not restart the countdown; only a Stop in between draws
        // a new initial delay.
        if (isPlaying) return;
        timer = 0f;
        nextDynamicDelay = Uniform(DelayInitialMin, DelayInitialMax);
        isPlaying = true;
    }

    public void Stop()
    {
        isPlaying = false;
        for (int i = audioSources.Count - 1; i >= 0; i--)
        {
            AudioSource source = audioSources[i];
            // Only looping sounds are cut here, since they would not end by themselves. One-shots
            // ring out, and Update removes them even while isPlaying is false.
            if (!EngineObject.IsAlive(source) || source.Loop)
            {
                DestroyWithOrigin(source);
                audioSources.RemoveAt(i);
            }
        }
    }

    public void RandomizeClipsToPlay() => Shuffle(clipsToPlay, Random);

    public void SetTimeDelay() => nextDynamicDelay = Uniform(DelayRetriggerMin, DelayRetriggerMax);

    public void UpdateCamera()
    {
        // Keeps the previous transform when no node carries the tag at this moment.
        dynamicParent = EngineRuntime.FindWithTag("MainCamera")?.Transform ?? dynamicParent;
        foreach (AudioSource source in sourcesToRemove) DestroyWithOrigin(source);
        sourcesToRemove.Clear();
    }

    /// <summary>Sattolo's shuffle: every element moves, and the order is one cycle.</summary>
    public static void Shuffle(List<int> list, Random random)
    {
        for (int i = list.Count - 1; i >= 1; i--)
        {
            // Next(i) excludes i itself, so an element is never swapped with its own place. Lists
            // of zero or one entry skip the loop.
            int j = random.Next(i);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>One trigger: plays the next asset unless it is a blank or the layer is full; the order advances either way.</summary>
    public void CreateDynamicAsset()
    {
        if (DynamicAssets.Count == 0) return;
        double r = Random.NextDouble();
        if (r > BlanksPercentage && audioSources.Count < MaxDensity)
        {
            DynamicAsset asset = DynamicAssets[clipsToPlay[playIndex]];
            string clipName = asset.Clip?.Name ?? "none";
            var origin = new SceneNode("AmbDynamic-" + clipName + " Origin");
            // The position is read once and the origin is not parented to the camera, so the sound
            // stays put in the world while the listener moves on.
            origin.Transform.Position = dynamicParent is not null && !dynamicParent.Node.IsDestroyed ? dynamicParent.Position : Vector3.Zero;
            // The random turn about the vertical axis, with the offset along local Z below, puts
            // the sound on a level circle around the origin. With no Distances the radius is 0 and
            // the sound sits at the origin.
            origin.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(Random.NextDouble() * 360.0) * MathF.PI / 180f);
            var sound = new SceneNode("AmbDynamic-" + clipName);
            sound.Transform.SetParent(origin.Transform, keepWorld: false);
            float distance = Distances.Count > 0 ? Distances[Random.Next(Distances.Count)] : 0f;
            sound.Transform.LocalPosition = new Vector3(0, 0, distance);

            var source = sound.AddComponent<AudioSource>();
            source.Clip = asset.Clip;
            source.OutputAudioMixerGroup = Mixer;
            source.Spatialize = true;
            source.PlayOnAwake = true;
            source.Loop = asset.Loop;
            // Fixed at creation: a later change of GlobalVolume reaches only sounds started after
            // it.
            source.Volume = asset.Volume * GlobalVolume;
            source.SpatialBlend = 1f;
            source.MinDistance = MinDistance;
            source.MaxDistance = MaxDistance;
            source.Play();
            var velk = sound.AddComponent<VelkSource>();
            velk.UseInvSqr = true;
            velk.EnableRfl = true;
            velk.Gain = VelkGain;
            velk.Near = VelkNear;
            velk.Far = VelkFar;
            velk.SetParameters();
            audioSources.Add(source);
        }
        GetNextDynamicAsset();
    }

    protected override void Awake()
    {
        dynamicParent = EngineRuntime.FindWithTag("MainCamera")?.Transform;
        clipsToPlay.Clear();
        for (int i = 0; i < DynamicAssets.Count; i++) clipsToPlay.Add(i);
        RandomizeClipsToPlay();
        if (PlayOnAwake) Play();
    }

    protected override void Update()
    {
        if (isPlaying)
        {
            timer += Engine.Time.DeltaTime;
            // At most one trigger per frame; time beyond the delay is dropped. The sweep below
            // runs afterwards, so a sound that has just ended still counts against MaxDensity in
            // this trigger.
            if (timer >= nextDynamicDelay)
            {
                CreateDynamicAsset();
                SetTimeDelay();
                timer = 0f;
            }
        }

        for (int i = audioSources.Count - 1; i >= 0; i--)
        {
            AudioSource source = audioSources[i];
            if (!EngineObject.IsAlive(source) || !source.IsPlaying)
            {
                DestroyWithOrigin(source);
                audioSources.RemoveAt(i);
            }
        }
    }

    private void GetNextDynamicAsset()
    {
        playIndex++;
        if (playIndex < clipsToPlay.Count) return;
        lastPlayed = clipsToPlay[^1];
        RandomizeClipsToPlay();
        // Prevents the same clip twice in a row across two orders: after [2,0,1] a shuffle to
        // [1,2,0] would start with 1 again, so the ends swap to [0,2,1]. With a single clip the
        // swap changes nothing and it repeats.
        if (clipsToPlay[0] == lastPlayed) (clipsToPlay[0], clipsToPlay[^1]) = (clipsToPlay[^1], clipsToPlay[0]);
        playIndex = 0;
    }

    /// <summary>
    /// A max below min counts as an empty range and gives min; 5 and 10 with a draw of 0.5 give
    /// 7.5.
    /// </summary>
    private float Uniform(float min, float max) => min + (float)Random.NextDouble() * Math.Max(0f, max - min);

    private static void DestroyWithOrigin(AudioSource? source)
    {
        if (source is null || source.IsDestroyed) return;
        SceneNode node = source.Node;
        // The parent is the origin node made in CreateDynamicAsset, so destroying it takes the
        // sound's node along; a source without a parent loses just its own node.
        EngineRuntime.Destroy(node.Transform.Parent?.Node ?? node);
    }
}
