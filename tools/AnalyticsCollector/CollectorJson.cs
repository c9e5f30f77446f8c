using System.Text.Json.Serialization;

namespace FuseTown.AnalyticsCollector;

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(Health))]
[JsonSerializable(typeof(BatchAnswer))]
[JsonSerializable(typeof(Refusal))]
internal sealed partial class CollectorJson : JsonSerializerContext;
