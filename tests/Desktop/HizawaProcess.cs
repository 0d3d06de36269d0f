using System.Diagnostics;

namespace Hizawa.Tests.Desktop;

/// <summary>Runs the built program in a process of its own, as a player's shell would.</summary>
public static class HizawaProcess
{
    /// <summary>
    /// Runs hizawa with the arguments; each environment entry is set, or removed when its value is null.
    /// Returns the exit code (-1 when it ran past the timeout and was killed), standard output and standard error.
    /// </summary>
    public static (int Exit, string Stdout, string Stderr) Run(IReadOnlyDictionary<string, string?> environment, int timeoutSeconds, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "hizawa.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A window run keeps the scenery it merged in the cache folder: never the tester's own, unless a test names one.
        psi.Environment["HIZAWA_CACHE"] = "off";
        foreach (var (name, value) in environment)
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, "timed out\n" + stdout.Result, stderr.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
