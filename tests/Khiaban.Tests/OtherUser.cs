using System.Diagnostics;

namespace Khiaban.Tests;

/// <summary>
/// Runs the test's programs as another user (nobody, through setpriv), for whom a folder can really be
/// read-only: as root every folder is writable. The programs come from the test's output folder, or,
/// when that user cannot read it (a checkout under root's own home), from a copy of it in the temp folder.
/// </summary>
public static class OtherUser
{
    public const int Uid = 65534;

    private static readonly Lazy<string?> Folder = new(() => OperatingSystem.IsLinux() ? FindFolderOnLinux() : null);

    /// <summary>True when the tests run as root and the other user can run the programs.</summary>
    public static bool available => Folder.Value is not null;

    /// <summary>The output folder (or its copy) the other user runs the programs from.</summary>
    public static string folder => Folder.Value ?? throw new InvalidOperationException("no other user can run the programs");

    /// <summary>setpriv's arguments before the program: the user, no groups, a home it may write.</summary>
    public static IEnumerable<string> Launcher(string home) =>
        new[] { $"--reuid={Uid}", $"--regid={Uid}", "--clear-groups", "env", $"HOME={home}", "DOTNET_CLI_TELEMETRY_OPTOUT=1" };

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static string? FindFolderOnLinux()
    {
        if (Environment.UserName != "root") return null;
        string here = AppContext.BaseDirectory;
        if (Runs(here)) return here;
        string copy = Path.Combine(Path.GetTempPath(), $"khiaban-other-user-{Environment.ProcessId}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(copy, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        };
        CopyReadable(here, copy);
        return Runs(copy) ? copy : null;
    }

    /// <summary>Whether the other user gets the store writer's usage message from this folder.</summary>
    private static bool Runs(string dir)
    {
        try
        {
            var psi = new ProcessStartInfo("setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in Launcher(Path.GetTempPath())) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(DotnetHost());
            psi.ArgumentList.Add(Path.Combine(dir, "Khiaban.StoreWriter.dll"));
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            string err = p.StandardError.ReadToEnd();
            return p.WaitForExit(60_000) && p.ExitCode == 2 && err.Contains("usage", StringComparison.Ordinal);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static void CopyReadable(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories).Prepend(from))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, dir));
            Directory.CreateDirectory(target);
            File.SetUnixFileMode(target, (UnixFileMode)0x1ED);
        }
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target, overwrite: true);
            File.SetUnixFileMode(target, (UnixFileMode)0x1A4);
        }
    }

    public static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
