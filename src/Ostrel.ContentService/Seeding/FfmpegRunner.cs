/*
 * Starts ffmpeg as a child process, either to do a job or to test that the tool can be run.
 * RunAsync returns only on exit code 0 and otherwise throws with the tool's error text, while
 * IsAvailable turns a failed start into false.
 */
using System.Diagnostics;

namespace Ostrel.ContentService.Seeding;

/// <summary>Runs the ffmpeg command-line tool with an argument list (never a shell line).</summary>
static class FfmpegRunner
{
    public static async Task RunAsync(IEnumerable<string> arguments, CancellationToken cancellation)
    {
        var start = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // These options come before the caller's arguments: no prompts, only errors in the output,
        // and existing output files overwritten.
        start.ArgumentList.Add("-hide_banner");
        start.ArgumentList.Add("-nostdin");
        start.ArgumentList.Add("-loglevel");
        start.ArgumentList.Add("error");
        start.ArgumentList.Add("-y");
        foreach (var argument in arguments) start.ArgumentList.Add(argument);

        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        // Both reads start before the wait. If a pipe were left unread, ffmpeg could block on a
        // full buffer and never exit.
        var errors = process.StandardError.ReadToEndAsync(cancellation);
        var output = process.StandardOutput.ReadToEndAsync(cancellation);
        try
        {
            await process.WaitForExitAsync(cancellation);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait does not stop the process, so it is killed together with its
            // children before the exception goes on.
            process.Kill(entireProcessTree: true);
            throw;
        }
        await output;
        var errorText = await errors;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"ffmpeg failed with exit code {process.ExitCode}: {errorText.Trim()}");
    }

    public static bool IsAvailable()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("ffmpeg", "-version")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process is null) return false;
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the executable cannot be found or started.
            return false;
        }
    }
}
