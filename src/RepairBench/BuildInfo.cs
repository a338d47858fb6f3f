using System.Reflection;

namespace RepairBench;

/// <summary>The version this executable was built as, with the commit when it was built from git.</summary>
internal static class BuildInfo
{
    public static string Version
    {
        get
        {
            var asm = typeof(BuildInfo).Assembly;
            var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? asm.GetName().Version?.ToString() ?? "0.0.0";
            // The build appends "+<commit>" when it knows the commit.
            int plus = info.IndexOf('+');
            if (plus < 0) return info;
            var commit = info[(plus + 1)..];
            if (commit.Length > 12) commit = commit[..12];
            return $"{info[..plus]} (commit {commit})";
        }
    }

    public static string Line => $"Repair Bench {Version}";
}
