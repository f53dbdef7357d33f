using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using NearMiss.Platform.Core;
using NearMiss.Platform.Physics;

namespace NearMiss.Game.Run.Replays;

/// <summary>
/// Names the simulation a replay was recorded with: the game, platform and physics assemblies of this build, the
/// runtime and the processor architecture. Two processes with the same name re-simulate a replay identically.
/// </summary>
public static class SimulationVersion
{
    /// <summary>"1-" and 16 hex digits.</summary>
    public static string Current { get; } = Compute();

    private static string Compute()
    {
        var sb = new StringBuilder();
        Add(sb, typeof(SimulationVersion).Assembly);
        Add(sb, typeof(Engine).Assembly);
        sb.Append(Physics.LibraryBuild).Append('|');
        sb.Append(RuntimeInformation.FrameworkDescription).Append('|').Append(RuntimeInformation.ProcessArchitecture.ToString());
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()));
        return "1-" + Convert.ToHexString(hash, 0, 8).ToLower(CultureInfo.InvariantCulture);
    }

    private static void Add(StringBuilder sb, Assembly a) =>
        sb.Append(a.GetName().Name).Append('=').Append(a.ManifestModule.ModuleVersionId.ToString("N")).Append('|');
}
