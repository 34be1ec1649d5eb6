using System.Diagnostics;

namespace vantor.bench;

/// <summary>
/// The bare Node WebSocket relay in bench/node-relay: found from the bench's folder up, its one package installed
/// there with npm on first use (node_modules stays out of the repository).
/// </summary>
internal static class NodeRelay
{
    /// <summary>The relay's folder, or null when this is not run from a checkout.</summary>
    public static string? Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var dir = Path.Combine(d.FullName, "bench", "node-relay");
            if (File.Exists(Path.Combine(dir, "relay.js"))) return dir;
        }
        return null;
    }

    /// <summary>Installs the relay's package unless it is there; false when node or npm is missing or the install failed.</summary>
    public static async Task<bool> Install(string dir)
    {
        if (File.Exists(Path.Combine(dir, "node_modules", "ws", "package.json"))) return true;
        Console.WriteLine($"installing the Node relay's package into {dir} ...");
        var psi = new ProcessStartInfo("npm") { WorkingDirectory = dir, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "install", "--no-audit", "--no-fund", "--loglevel=error" }) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { return false; }
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException) { p.Kill(true); return false; }
            if (p.ExitCode != 0) Console.WriteLine("npm install failed: " + (await errors).Trim() + (await output).Trim());
            return p.ExitCode == 0;
        }
    }
}
