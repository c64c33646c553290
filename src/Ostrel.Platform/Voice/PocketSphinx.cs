/*
 * Binds the C functions that SpeechRecognizer calls: configuration comes from the base library,
 * decoding from the other. The order is ps_args, cmd_ln_parse_r and ps_init, then ps_start_utt,
 * ps_process_raw and ps_end_utt for each utterance, and ps_free last. A library is loaded at the
 * first call into it, so a missing one surfaces there as an exception.
 */
using System.Runtime.InteropServices;

namespace Ostrel.Platform.Voice;

/// <summary>The speech recogniser's C entry points (Debian's libpocketsphinx3 and its base library).</summary>
internal static partial class PocketSphinx
{
    private const string Decoder = "libpocketsphinx.so.3";
    private const string Base = "libsphinxbase.so.3";

    [LibraryImport(Decoder)]
    internal static partial nint ps_args();

    [LibraryImport(Base)]
    internal static partial nint cmd_ln_parse_r(nint inout, nint definitions, int argc, nint[] argv, int strict);

    [LibraryImport(Base)]
    internal static partial int cmd_ln_free_r(nint config);

    [LibraryImport(Decoder)]
    internal static partial nint ps_init(nint config);

    [LibraryImport(Decoder)]
    internal static partial int ps_free(nint decoder);

    [LibraryImport(Decoder)]
    internal static partial int ps_start_utt(nint decoder);

    [LibraryImport(Decoder)]
    internal static partial int ps_end_utt(nint decoder);

    /// <summary>
    /// The length counts 16-bit samples, not bytes.
    /// </summary>
    [LibraryImport(Decoder)]
    internal static unsafe partial int ps_process_raw(nint decoder, short* data, nuint samples, int noSearch, int fullUtterance);

    [LibraryImport(Decoder)]
    internal static partial byte ps_get_in_speech(nint decoder);

    [LibraryImport(Decoder)]
    internal static partial nint ps_get_hyp(nint decoder, out int bestScore);
}
