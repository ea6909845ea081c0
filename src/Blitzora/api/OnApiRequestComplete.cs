/*
 * Signature for a completion handler that needs the request beside its answer.
 */
namespace Kelvane.Api;

public delegate void OnApiRequestComplete(IApiRequest request, IApiResponse response);
