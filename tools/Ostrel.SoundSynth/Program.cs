/*
 * Builds a list of named synthesis jobs and runs them in parallel. Each job makes its samples and
 * WavWriter stores them: effects go straight into the output folder, the rest into a scratch
 * folder from which Encode makes Ogg files with the external oggenc program. An encode that
 * returns false leaves the other jobs running but turns the exit code to 1.
 */
using System.Diagnostics;

namespace Ostrel.SoundSynth;

/// <summary>
/// Writes every sound the app plays into one folder: the two atmospheres' four channels each (30 s loops, Ogg Vorbis),
/// the ambience one-shots (Ogg Vorbis) and the interface effects (16-bit WAV). Same input, same files.
/// </summary>
public static class Program
{
    public const int Rate = 48000;
    public const double LoopSeconds = 30;
    public static readonly string[] ChannelNames = ["l", "r", "ls", "rs"];

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Ostrel.SoundSynth OUTPUT_FOLDER");
            return 2;
        }

        string folder = args[0];
        Directory.CreateDirectory(folder);
        string scratch = Path.Combine(folder, ".scratch");
        Directory.CreateDirectory(scratch);
        try
        {
            var jobs = new List<(string Name, Func<float[]> Make, bool Ogg)>();
            for (int c = 0; c < 4; c++)
            {
                // The lambdas run after the loop has ended and would all see c as 4, so each
                // captures its own copy.
                int channel = c;
                jobs.Add(($"atmos_wind_{ChannelNames[c]}", () => Atmospheres.Wind(channel, LoopSeconds, Rate), true));
                jobs.Add(($"atmos_stream_{ChannelNames[c]}", () => Atmospheres.Stream(channel, LoopSeconds, Rate), true));
            }
            foreach (var (name, make) in Tones.OneShots) jobs.Add(($"amb_{name}", () => Atmospheres.Normalise(make(Rate), 0.12), true));
            foreach (var (name, make) in Tones.Effects) jobs.Add(($"sfx_{name}", () => Atmospheres.Normalise(make(Rate), 0.15), false));

            bool ok = true;
            Parallel.ForEach(jobs, job =>
            {
                float[] samples = job.Make();
                if (!job.Ogg)
                {
                    WavWriter.Write(Path.Combine(folder, job.Name + ".wav"), samples, Rate);
                    return;
                }
                string wav = Path.Combine(scratch, job.Name + ".wav");
                WavWriter.Write(wav, samples, Rate);
                // Workers only ever write false, so their order does not matter, and the flag is
                // read after all have finished.
                if (!Encode(wav, Path.Combine(folder, job.Name + ".ogg"))) ok = false;
            });
            return ok ? 0 : 1;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static bool Encode(string wav, string ogg)
    {
        var start = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
        // The fixed serial keeps the Ogg stream number, and so the file bytes, from changing
        // between runs.
        foreach (string arg in new[] { "-Q", "-q", "4", "--serial", "4242", "-o", ogg + ".part", wav }) start.ArgumentList.Add(arg);
        using Process? process = Process.Start(start);
        if (process is null) return false;
        // Drained before the wait, since a full error pipe would block oggenc and it would never
        // exit.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine($"oggenc failed on {wav}: {errors}");
            return false;
        }
        // Renaming only after success keeps a half-written file from appearing under the final
        // name.
        File.Move(ogg + ".part", ogg, overwrite: true);
        return true;
    }
}
