namespace Pelomar.Platform;

/// <summary>Protected storage for the session token, kept apart from the preferences.</summary>
public interface ITokenStore
{
    /// <summary>The stored token, or an empty string.</summary>
    string Get();

    void Set(string token);

    void Clear();
}
