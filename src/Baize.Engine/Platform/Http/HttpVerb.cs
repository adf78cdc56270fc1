/*
 * Names the HTTP methods a request can use, Get being the default.
 */
namespace Baize.Engine.Platform.Http;

public enum HttpVerb
{
    Get,
    Post,
}
