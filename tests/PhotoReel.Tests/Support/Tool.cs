using System.Diagnostics;

namespace PhotoReel.Tests.Support;

/// <summary>Runs a command-line tool (ffmpeg, ffprobe) with an argument list and returns its exit code, output and errors.</summary>
public static class Tool
{
    public static (int Code, byte[] Output, string Errors) Run(string program, params string[] args) => Run(new Dictionary<string, string>(), program, args);

    /// <param name="environment">Variables set for the tool on top of the tests' own.</param>
    public static (int Code, byte[] Output, string Errors) Run(IReadOnlyDictionary<string, string> environment, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (key, value) in environment)
        {
            start.Environment[key] = value;
        }

        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(output);
        p.WaitForExit();
        return (p.ExitCode, output.ToArray(), errors.Result);
    }
}
