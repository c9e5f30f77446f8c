using System.Reflection;
using FuseTown.Game.Advertising;

namespace FuseTown.Game.Tests.Advertising;

/// <summary>Every field of a <see cref="MonetizationData"/>, by name, for whole-record comparisons.</summary>
internal static class MonetizationDataSnapshot
{
    public static readonly FieldInfo[] Fields = typeof(MonetizationData).GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>The on/off fields that switch ads on: every bool but the pacing switch.</summary>
    public static readonly FieldInfo[] Switches = [.. Fields.Where(f => f.FieldType == typeof(bool) && f.Name != nameof(MonetizationData.ResultBeforeInterstitial))];

    public static Dictionary<string, object> Of(MonetizationData data) =>
        Fields.ToDictionary(f => f.Name, f => f.GetValue(data)!);

    /// <summary>What an unreadable server leaves: test mode off, every switch off, every priority 1.</summary>
    public static MonetizationData Fallbacks()
    {
        var data = new MonetizationData();
        foreach (var f in Fields.Where(f => f.FieldType == typeof(int) && f.Name.Contains("Priority", StringComparison.Ordinal)))
        {
            f.SetValue(data, 1);
        }

        return data;
    }

    /// <summary>A record unlike both the fall-backs and any document, to see whether anything was written.</summary>
    public static MonetizationData Sentinel()
    {
        var data = new MonetizationData();
        foreach (var f in Fields)
        {
            f.SetValue(data, f.FieldType == typeof(int) ? 7 : f.FieldType == typeof(float) ? 7f : true);
        }

        return data;
    }
}
