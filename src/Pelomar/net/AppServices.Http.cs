namespace Pelomar;

/// <summary>The app's HTTP transport, made on first use; kept with the network code so the services need none of it.</summary>
public sealed partial class AppServices
{
    private HttpTransport? http;

    /// <summary>The HTTP client every request and file transfer goes through.</summary>
    internal HttpTransport Http => LazyInitializer.EnsureInitialized(ref http, () => new HttpTransport(this));
}
