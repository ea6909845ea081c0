namespace Blitzora.Server.Backend;

/// <summary>A refusal raised while reading a request; answered as "success": false with its code.</summary>
internal sealed class ApiRefusal(string code, string detail, int status = StatusCodes.Status200OK) : Exception(detail)
{
    public string Code { get; } = code;
    public int Status { get; } = status;
}
