using System.Diagnostics;
using System.Text.Json;

namespace Ringhold.Desktop.Tests;

/// <summary>The outcome of one run of the host: exit code and what it wrote.</summary>
public sealed record HostRun(int ExitCode, string Stdout, string Stderr)
{
    /// <summary>Runs the command line in this process, with its output captured.</summary>
    public static HostRun InProcess(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Cli.Run(args, stdout, stderr);
        return new HostRun(code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Runs the built program as its own process (for the real window and the real standard output).</summary>
    public static HostRun Child(TimeSpan timeout, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "ringhold.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var start = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) ? "dotnet" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the host");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the host did not finish within {timeout.TotalSeconds} s; stderr: {stderr.Result}");
        }
        return new HostRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    public JsonElement Report => JsonDocument.Parse(Stdout).RootElement;
}
