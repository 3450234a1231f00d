namespace Pelomar.SchoolServer;

/// <summary>
/// An S3-compatible object store for the school's files, shared by every node: the bucket must
/// exist and the key pair must be allowed to read, write, list and delete in it.
/// </summary>
public sealed record S3StoreOptions
{
    /// <summary>The store's address (e.g. http://minio.internal:9000/); null means AWS S3 in <see cref="Region"/>.</summary>
    public Uri? Endpoint { get; init; }

    public required string Bucket { get; init; }

    /// <summary>Signing region; S3-compatible stores usually accept the default.</summary>
    public string Region { get; init; } = "us-east-1";

    public required string AccessKey { get; init; }

    public required string SecretKey { get; init; }
}
