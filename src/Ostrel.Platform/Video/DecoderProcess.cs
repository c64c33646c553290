using System.Diagnostics;

namespace Ostrel.Platform.Video;

/// <summary>
/// One decoder child process: started from an argument list (never through a shell), its output read as bytes, the
/// last lines of its error output kept for the error report, killed when disposed.
/// </summary>
internal sealed class DecoderProcess : IDisposable
{
    private const int KeptErrorLines = 8;
    private readonly Process process;
    private readonly Queue<string> errorLines = new();
    private int disposed;

    private DecoderProcess(Process process) => this.process = process;

    public Stream Output => process.StandardOutput.BaseStream;

    /// <summary>Starts <paramref name="path"/>; null with the reason when it cannot start.</summary>
    public static DecoderProcess? Start(string path, IEnumerable<string> arguments, out string error)
    {
        error = "";
        var info = new ProcessStartInfo(path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (string argument in arguments) info.ArgumentList.Add(argument);
        var process = new Process { StartInfo = info };
        var decoder = new DecoderProcess(process);
        process.ErrorDataReceived += (_, e) => decoder.KeepErrorLine(e.Data);
        try
        {
            process.Start();
            process.StandardInput.Close();
            process.BeginErrorReadLine();
            return decoder;
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = $"cannot start {Path.GetFileName(path)}: {exception.Message}";
            process.Dispose();
            return null;
        }
    }

    /// <summary>Waits for the end; the exit code, or null when it did not end in time.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        try
        {
            if (!process.WaitForExit(timeout)) return null;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The decoder's own last complaint, or a line naming the exit code.</summary>
    public string Failure(int? exitCode)
    {
        lock (errorLines)
        {
            string? last = errorLines.LastOrDefault(line => !string.IsNullOrWhiteSpace(line));
            return last ?? (exitCode is int code ? $"decoder exited with code {code}" : "decoder did not finish");
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        try
        {
            // The decoders start no children of their own; walking the process tree for them costs a seek tens of ms.
            if (!process.HasExited) process.Kill();
        }
        catch (Exception exception) when (exception is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
        }
        process.Dispose();
    }

    private void KeepErrorLine(string? line)
    {
        if (line == null) return;
        lock (errorLines)
        {
            errorLines.Enqueue(line.Length > 300 ? line[..300] : line);
            while (errorLines.Count > KeptErrorLines) errorLines.Dequeue();
        }
    }
}
