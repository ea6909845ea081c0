/*
 * Signature of IApiRequest.OnComplete handlers and of the callback given to IRequestBuilder.
 */
namespace Kelvane.Api;

public delegate void OnApiResponse(IApiResponse response);
