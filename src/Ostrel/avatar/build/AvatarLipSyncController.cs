/*
 * Drives the head's mouth shapes from the viseme weights of a lip-sync context. On enable it finds
 * the context and the microphone input on the audio node named by the avatar's root controller,
 * and the head controller on its own node. Update then sends a changed smoothing value, reads the
 * current frame, handles the debug keys and passes the frame to the head, or closes the mouth once
 * when animation is switched off. Changes are found by comparing fields with their prev partners.
 */
using System.Globalization;
using System.Text;
using Ostrel.Engine;
using Ostrel.Platform.LipSync;

namespace Ostrel.Avatar;

/// <summary>Copies the lip-sync context's viseme frame onto the head's viseme shapes (and so the beard's) every frame.</summary>
public sealed class AvatarLipSyncController : Component
{
    public enum VisemePlayMode
    {
        PlayMultiVisemeCombination = 0,
        NoAnimation = 1,
    }

    /// <summary>
    /// The position in this array is the viseme index: Digit1 drives viseme 0, Digit0 viseme 9 and
    /// T viseme 14.
    /// </summary>
    private static readonly Key[] DebugKeys =
    [
        Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9, Key.Digit0,
        Key.Q, Key.W, Key.E, Key.R, Key.T,
    ];

    public VisemePlayMode visemePlayMode = VisemePlayMode.PlayMultiVisemeCombination;
    public VisemePlayMode prevVisemePlayMode = VisemePlayMode.PlayMultiVisemeCombination;
    /// <summary>
    /// Weights below this make the logged best viseme fall back to 0; the shapes sent to the head
    /// do not depend on it.
    /// </summary>
    public float visemeProbabilityThreshold = 0.5f;
    public int smoothAmount = 100;
    /// <summary>
    /// Starts at -1 so that the first Update with a context sees a difference from the default
    /// smoothAmount and sends it.
    /// </summary>
    public int prevSmoothAmount = -1;
    public SceneNode? lipSyncAudioSrc;
    public LipSyncContext? lipSyncContext;
    public LipSyncMicInput? micInput;
    public AvatarHeadController? headController;
    public int[] visemeToAnimatorParamIndex = new int[LipSyncContext.VisemeCount];
    public int bestEstimateVisemeIdx = -1;
    public int prevBestEstimateVisemeIdx = -1;
    public float bestEstimateVisemeProb;
    public bool logEnabled;
    /// <summary>
    /// Counts calls passed without a log line while the best viseme stayed the same.
    /// </summary>
    public int noLogFrameCount;
    public bool debugKeysEnabled;

    /// <summary>
    /// Keeps its zero weights; passed to the head, it closes the mouth.
    /// </summary>
    [NonSerialized]
    private readonly float[] clearedFrame = new float[LipSyncContext.VisemeCount];

    public AvatarLipSyncController()
    {
        BuildVisemeToAnimatorParamTable();
    }

    /// <summary>
    /// Viseme index i belongs to enum value i + 1, so slot 0 holds the hash of value 1's name
    /// followed by "_enabled".
    /// </summary>
    public void BuildVisemeToAnimatorParamTable()
    {
        for (int i = 0; i < visemeToAnimatorParamIndex.Length; i++)
        {
            visemeToAnimatorParamIndex[i] = AnimatorHash.StringToHash((AvatarVisemeName)(i + 1) + "_enabled");
        }
    }

    /// <summary>
    /// Does nothing once both components are known. Otherwise it takes both from the audio node of
    /// the root controller, which may be inactive, and logs an error if one is still missing.
    /// </summary>
    public void CacheLipSyncComponents()
    {
        if (lipSyncContext is not null && micInput is not null)
        {
            return;
        }

        if (GetComponentInParent<AvatarRootController>(includeInactive: true) is { } root && root.lipSyncAudioSrc is { } source)
        {
            lipSyncAudioSrc = source;
            lipSyncContext = source.GetComponent<LipSyncContext>();
            micInput = source.GetComponent<LipSyncMicInput>();
        }

        if (lipSyncContext is null || micInput is null)
        {
            LW.LogError("Lip sync on {0}: the lip-sync context or the microphone input component was not found", Node.Name);
        }
    }

    public void SetLipSyncAudioInput(AvatarRootController.LipSyncAudioSource source)
    {
        CacheLipSyncComponents();
        if (lipSyncContext is null || micInput is null)
        {
            return;
        }

        // Microphone turns the input component on and sets audioMute; another source does the
        // reverse. The two must change together.
        bool microphone = source == AvatarRootController.LipSyncAudioSource.Microphone;
        micInput.Enabled = microphone;
        lipSyncContext.audioMute = microphone;
    }

    /// <summary>The index of the strongest weight (the first on ties); 0 when it is below the threshold.</summary>
    public static int GetBestVisemeIndexForFrame(float[] frame, float visemeThreshold)
    {
        int best = 0;
        for (int i = 1; i < frame.Length; i++)
        {
            // Strictly greater keeps the first of equal weights: {0.1, 0.6, 0.6} gives 1 at a
            // threshold of 0.5, and 0 at 0.7.
            if (frame[i] > frame[best])
            {
                best = i;
            }
        }

        // The length test comes first, since an empty frame has no element 0 to read.
        return frame.Length == 0 || frame[best] < visemeThreshold ? 0 : best;
    }

    public void DebugHandleTestKeys()
    {
        if (Devices.KeyPressed(Key.Z) && debugKeysEnabled)
        {
            visemePlayMode = visemePlayMode == VisemePlayMode.PlayMultiVisemeCombination ? VisemePlayMode.NoAnimation : VisemePlayMode.PlayMultiVisemeCombination;
            LW.Log("Toggling the lipSync Animation");
        }

        if (!debugKeysEnabled)
        {
            return;
        }

        for (int viseme = 0; viseme < DebugKeys.Length; viseme++)
        {
            HandleDebugKey(DebugKeys[viseme], viseme, 100);
        }
    }

    public void HandleDebugKey(Key key, int viseme, int amount)
    {
        if (Devices.KeyPressed(key))
        {
            lipSyncContext?.SetVisemeBlend(viseme, amount);
        }
        else if (Devices.KeyReleased(key))
        {
            lipSyncContext?.SetVisemeBlend(viseme, 0);
        }
    }

    public void DebugPrintBestEsimateViseme(float[] frame)
    {
        if (!logEnabled)
        {
            return;
        }

        bestEstimateVisemeIdx = GetBestVisemeIndexForFrame(frame, visemeProbabilityThreshold);
        bestEstimateVisemeProb = frame[bestEstimateVisemeIdx];
        // Logs when the best viseme changes or after 45 quiet calls: the counter climbs from 0 to
        // 45, and the 46th call prints again.
        if (bestEstimateVisemeIdx == prevBestEstimateVisemeIdx && noLogFrameCount < 45)
        {
            noLogFrameCount++;
            return;
        }

        noLogFrameCount = 0;
        prevBestEstimateVisemeIdx = bestEstimateVisemeIdx;
        var line = new StringBuilder("Visemes:");
        foreach (float weight in frame)
        {
            line.Append(' ').Append(weight.ToString("F2", CultureInfo.InvariantCulture));
        }

        // The enum is shifted by one against the frame index, as in
        // BuildVisemeToAnimatorParamTable.
        line.Append(" best ").Append((AvatarVisemeName)(bestEstimateVisemeIdx + 1)).Append(' ')
            .Append((bestEstimateVisemeProb * 100f).ToString("F2", CultureInfo.InvariantCulture)).Append('%');
        LW.Log(line.ToString());
    }

    protected override void OnEnable()
    {
        CacheLipSyncComponents();
        headController = GetComponent<AvatarHeadController>();
    }

    protected override void Update()
    {
        // The field can still refer to a context that the engine has destroyed, hence the second
        // test.
        if (lipSyncContext is null || !EngineObject.IsAlive(lipSyncContext))
        {
            return;
        }

        if (smoothAmount != prevSmoothAmount)
        {
            prevSmoothAmount = smoothAmount;
            lipSyncContext.Smoothing = smoothAmount;
        }

        float[]? frame = lipSyncContext.GetCurrentPhonemeFrame();
        if (frame is null)
        {
            return;
        }

        // Keys are read before the mode is tested, so a toggle with Z takes effect in this same
        // update. While the context has no frame, the keys are not read.
        DebugHandleTestKeys();
        if (visemePlayMode == VisemePlayMode.NoAnimation)
        {
            // Entering the mode closes the mouth once; after that the shapes are left alone.
            if (prevVisemePlayMode != VisemePlayMode.NoAnimation)
            {
                headController?.SetVisemesWithoutAnimator(clearedFrame);
            }

            prevVisemePlayMode = visemePlayMode;
            return;
        }

        // Recording the playing mode lets the next switch to NoAnimation close the mouth again.
        prevVisemePlayMode = visemePlayMode;
        headController?.SetVisemesWithoutAnimator(frame);
        DebugPrintBestEsimateViseme(frame);
    }
}
