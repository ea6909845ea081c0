/*
 * Creates the request for a URL and method; IRequestBuilder accepts one through UseFactory.
 */
namespace Kelvane.Api;

public interface IRequestFactory
{
    IApiRequest Create(string url, string method);
}
