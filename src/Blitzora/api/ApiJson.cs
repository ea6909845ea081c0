using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvane.Api;

/// <summary>The JSON settings of every answer decoded by the request pipeline.</summary>
public static class ApiJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };
}
