/*
 * Collects a request's method, factory, headers, parameters, metadata and callback through
 * chainable calls, until Build hands back the request.
 */
namespace Kelvane.Api;

public interface IRequestBuilder
{
    IRequestBuilder UseMethod(string method);

    IRequestBuilder UseFactory(IRequestFactory factory);

    IRequestBuilder WithHeader(string name, string value);

    IRequestBuilder WithParameter(string name, string value);

    IRequestBuilder WithMetaData(string name, string value);

    IRequestBuilder WithCallback(OnApiResponse responseCallback);

    IApiRequest Build();
}
