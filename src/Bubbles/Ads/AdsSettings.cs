using System.Reflection;
using Bubbles.Platform.Logging;

namespace Bubbles.Ads;

/// <summary>
/// The ad service's game ids and test mode: settings of the build (AdsStoreId, AdsTestMode and
/// ZelmoAdsGameId in Bubbles.csproj, or -p:NAME=VALUE), read from the assembly at run time.
/// </summary>
public static class AdsSettings
{
    public static string StoreId => Read("AdsStoreId");
    public static bool TestMode => string.Equals(Read("AdsTestMode"), "true", StringComparison.OrdinalIgnoreCase);
    public static string ZelmoGameId => Read("ZelmoAdsGameId");

    private static string Read(string key)
    {
        foreach (var a in typeof(AdsSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key) return a.Value ?? "";
        Log.Warning("the build has no " + key + " setting");
        return "";
    }
}
