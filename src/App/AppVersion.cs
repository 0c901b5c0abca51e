using System.Reflection;
using System.Runtime.InteropServices;

namespace Torvane.App;

/// <summary>The game's version as the build stamped it (Directory.Build.props), and the system it runs on.</summary>
public static class AppVersion
{
    /// <summary>The assembly's informational version: the number, then "+" and the source revision when the build had one.</summary>
    public static string Informational { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version number alone, such as "0.1.0" (the release archives carry it in their names).</summary>
    public static string Number => Informational.Split('+')[0];

    /// <summary>The first characters of the source revision the build came from; null when the build had none.</summary>
    public static string? Build
    {
        get
        {
            int plus = Informational.IndexOf('+');
            if (plus < 0 || plus == Informational.Length - 1) return null;
            var revision = Informational[(plus + 1)..];
            return revision.Length > 12 ? revision[..12] : revision;
        }
    }

    /// <summary>What `--version` prints: "torvane 0.1.0", with the build's revision when known.</summary>
    public static string Text => Build == null ? $"torvane {Number}" : $"torvane {Number} (build {Build})";

    /// <summary>The system in one line: its description, the process's architecture and runtime identifier, and the .NET version.</summary>
    public static string System =>
        $"{RuntimeInformation.OSDescription.Trim()} {RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()} ({RuntimeInformation.RuntimeIdentifier}), .NET {Environment.Version}";
}
