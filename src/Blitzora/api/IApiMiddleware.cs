namespace Kelvane.Api;

/// <summary>Sees every request before it leaves and every answer before its caller does.</summary>
public interface IApiMiddleware
{
    void SetupRequest(IApiRequest request);

    void CheckResponse(IApiRequest request, IApiResponse response);
}
