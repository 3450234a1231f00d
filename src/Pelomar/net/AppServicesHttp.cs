using System.Runtime.CompilerServices;
using Pelomar.Core;

namespace Pelomar.Net;

/// <summary>Each app's HTTP transport, made on first use; kept with the network code so the app's services object needs none of it.</summary>
internal static class AppServicesHttp
{
    private static readonly ConditionalWeakTable<AppServices, HttpTransport> transports = new();

    extension(AppServices app)
    {
        /// <summary>The HTTP client every request and file transfer goes through.</summary>
        internal HttpTransport Http => transports.GetValue(app, static a => new HttpTransport(a));
    }
}
