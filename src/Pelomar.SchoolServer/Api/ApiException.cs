namespace Pelomar.SchoolServer.Api;

/// <summary>A refusal raised anywhere in an action; the router turns it into a failure reply.</summary>
internal sealed class ApiException(int code, string english) : Exception(english)
{
    public int Code { get; } = code;
    public string English { get; } = english;
}
