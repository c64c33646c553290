/*
 * Wraps a native decoder handle in a disposable object. Create checks the model files, builds a C
 * argument list and turns each expected failure into null plus a reason. The caller then brackets
 * Process calls between StartUtterance and EndUtterance, and reads Hypothesis during or after the
 * utterance. Nothing here locks, so one thread should drive an instance at a time.
 */
using System.Runtime.InteropServices;

namespace Ostrel.Platform.Voice;

/// <summary>One recogniser over the US-English model, fed 16 kHz mono samples.</summary>
public sealed class SpeechRecognizer : IDisposable
{
    public const int SampleRate = 16000;
    public const string DefaultModelFolder = "/usr/share/pocketsphinx/model/en-us";

    /// <summary>
    /// Owned by this object; 0 once disposed.
    /// </summary>
    private nint decoder;

    private SpeechRecognizer(nint decoder)
    {
        this.decoder = decoder;
    }

    /// <summary>The model files the recogniser needs in <paramref name="modelFolder"/>.</summary>
    public static (string Acoustic, string Language, string Dictionary) ModelFiles(string modelFolder)
        => (Path.Combine(modelFolder, "en-us"), Path.Combine(modelFolder, "en-us.lm.bin"), Path.Combine(modelFolder, "cmudict-en-us.dict"));

    /// <summary>A recogniser, or null with the reason (a missing model file, a library that does not load).</summary>
    public static SpeechRecognizer? Create(string modelFolder, out string? error)
    {
        (string acoustic, string language, string dictionary) = ModelFiles(modelFolder);
        // Reports the first missing item only. The acoustic model is a folder, the other two are
        // files.
        error = !Directory.Exists(acoustic) ? "speech model not found: " + acoustic
            : !File.Exists(language) ? "language model not found: " + language
            : !File.Exists(dictionary) ? "pronunciation dictionary not found: " + dictionary
            : null;
        if (error != null)
        {
            return null;
        }
        // The first entry takes the place of a program name; options and values follow in pairs.
        // The log goes to /dev/null to keep the library's output off the console.
        string[] arguments =
        [
            "ostrel", "-hmm", acoustic, "-lm", language, "-dict", dictionary,
            "-samprate", SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-logfn", "/dev/null",
        ];
        // The extra slot stays 0 and ends the list as C expects; the count passed below leaves it
        // out.
        var argv = new nint[arguments.Length + 1];
        try
        {
            for (int i = 0; i < arguments.Length; i++)
            {
                argv[i] = Marshal.StringToCoTaskMemUTF8(arguments[i]);
            }
            nint config = PocketSphinx.cmd_ln_parse_r(0, PocketSphinx.ps_args(), arguments.Length, argv, 1);
            if (config == 0)
            {
                error = "the recogniser refused its configuration";
                return null;
            }
            nint made = PocketSphinx.ps_init(config);
            // The decoder holds its own reference to the configuration, so this one is released
            // whether or not ps_init succeeded.
            PocketSphinx.cmd_ln_free_r(config);
            if (made == 0)
            {
                error = "the recogniser could not load its model from " + modelFolder;
                return null;
            }
            return new SpeechRecognizer(made);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = "the speech recogniser library is missing: " + e.Message;
            return null;
        }
        finally
        {
            // Runs on every way out. Slots never filled are 0, which FreeCoTaskMem ignores.
            foreach (nint pointer in argv)
            {
                Marshal.FreeCoTaskMem(pointer);
            }
        }
    }

    public void StartUtterance() => PocketSphinx.ps_start_utt(decoder);

    public void EndUtterance() => PocketSphinx.ps_end_utt(decoder);

    /// <summary>Feeds samples; true while the recogniser hears speech.</summary>
    public unsafe bool Process(ReadOnlySpan<short> samples)
    {
        fixed (short* data = samples)
        {
            // The two zeros mean that the search runs on this data and that the block is only part
            // of an utterance.
            PocketSphinx.ps_process_raw(decoder, data, (nuint)samples.Length, 0, 0);
        }
        return PocketSphinx.ps_get_in_speech(decoder) != 0;
    }

    /// <summary>The best text so far in this utterance; empty when none.</summary>
    public string Hypothesis()
    {
        // The text belongs to the decoder, so it is copied into a managed string at once.
        nint text = PocketSphinx.ps_get_hyp(decoder, out _);
        return text == 0 ? "" : Marshal.PtrToStringUTF8(text) ?? "";
    }

    public void Dispose()
    {
        if (decoder != 0)
        {
            PocketSphinx.ps_free(decoder);
            // Clearing the handle makes a second Dispose do nothing rather than free it twice.
            decoder = 0;
        }
    }
}
