using System.Reflection;

namespace Bubbles;

/// <summary>Which build this is, as players and bug reports name it.</summary>
public static class GameBuild
{
    /// <summary>The version set once for the whole build (Directory.Build.props), without the commit the SDK may append.</summary>
    public static string Version { get; } = Read();

    /// <summary>The hash of the game's source this was compiled from (see Bubbles.csproj).</summary>
    public static string SourceId { get; } =
        typeof(GameBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "SourceId")?.Value ?? "unknown";

    private static string Read()
    {
        var info = typeof(GameBuild).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return "0.0.0";
        int plus = info.IndexOf('+');
        return plus < 0 ? info : info[..plus];
    }
}
