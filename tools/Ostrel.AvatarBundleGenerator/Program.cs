using System.Diagnostics;
using Ostrel.Avatar;
using Ostrel.Engine;

// Writes the avatar asset bundle to the path given (default assets/Avatar2/Linux64/avatar2), then checks it.
// The same sources always give the same bytes; a file that already holds them is left alone.
// Templates name component types that later parts of the app register; the generator reports only errors.
EngineRuntime.LogMessageReceivedThreaded += (message, _, kind) =>
{
    if (kind is LogKind.Error or LogKind.Exception)
    {
        Console.Error.WriteLine(message);
    }
};
LW.Instance.Mode = LW.LogMode.Immediate;

string output = args.Length > 0 ? args[0] : Path.Combine("assets", "Avatar2", "Linux64", "avatar2");
var watch = Stopwatch.StartNew();
byte[] zip = AvatarBundleContent.Full().ToZip();
long generated = watch.ElapsedMilliseconds;

using (var stream = new MemoryStream(zip))
{
    AvatarAssetBundle? bundle = AvatarAssetBundle.Read(stream, out string? error);
    List<string> problems = bundle is null ? [$"unreadable: {error}"] : AvatarBundleValidator.Validate(bundle);
    if (problems.Count > 0)
    {
        foreach (string problem in problems)
        {
            Console.Error.WriteLine($"avatar bundle: {problem}");
        }

        return 1;
    }
}

Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
if (File.Exists(output) && File.ReadAllBytes(output).AsSpan().SequenceEqual(zip))
{
    Console.WriteLine($"avatar bundle: {output} up to date ({zip.Length} bytes)");
    return 0;
}

string temporary = output + ".tmp";
File.WriteAllBytes(temporary, zip);
File.Move(temporary, output, overwrite: true);
Console.WriteLine($"avatar bundle: wrote {output} ({zip.Length} bytes, generated in {generated} ms)");
return 0;
