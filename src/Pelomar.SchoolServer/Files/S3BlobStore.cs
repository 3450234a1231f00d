/*
 * Maps each blob name to an object key and moves the bytes between callers and the bucket.
 * OpenAsync is the way in: it builds the client, proves that the bucket answers, and hands the
 * client to the private constructor, whose instance then owns it until Dispose. Uploads pass from
 * Store through the inherited Receive into the spool folder and on to the bucket, while Write and
 * WriteMarker send bytes already in memory. Reads treat a 404 as "no such blob" and let other
 * failures through, so an unreachable store never looks like an empty one.
 */
using System.Net;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Pelomar.SchoolServer.Security;

namespace Pelomar.SchoolServer.Files;

/// <summary>
/// Blobs as objects in one bucket of an S3-compatible store (AWS S3, MinIO, Ceph, or any other
/// that speaks the S3 protocol with path-style addressing). An upload is first taken into an
/// owner-only spool file of the node, checked there like the folder does it, and only then put
/// into the bucket in one request, so the bucket never holds a partial or refused upload.
/// </summary>
internal sealed class S3BlobStore : BlobStore, IDisposable
{
    private readonly AmazonS3Client client;
    private readonly string bucket;
    private readonly string spool;

    private S3BlobStore(AmazonS3Client client, string bucket, string spool, string prefix)
    {
        this.client = client;
        this.bucket = bucket;
        this.spool = spool;
        Prefix = prefix;
        // The folder has to exist before the sweep, which throws when it enumerates a missing one.
        OwnerOnly.CreateFolder(spool);
        SweepTemporaryFiles(DateTime.UtcNow - LeftoverAge);
    }

    public override string Kind => "s3";

    public override string Prefix { get; }

    /// <summary>
    /// With the prefix "key/", blob "a.jpg" is object "key/a.jpg". ListAfter cuts the same prefix
    /// off again, so the two must change together.
    /// </summary>
    private string KeyOf(string name) => Prefix + name;

    /// <summary>
    /// Measured on the spool's drive, because an upload has to fit there before it can go to the
    /// bucket.
    /// </summary>
    public override long FreeIntakeBytes() => new DriveInfo(spool).AvailableFreeSpace;

    protected override async Task<string?> ReadMarker()
    {
        try
        {
            using var response = await client.GetObjectAsync(bucket, KeyOf(MarkerName));
            using var reader = new StreamReader(response.ResponseStream);
            return await reader.ReadToEndAsync();
        }
        catch (AmazonS3Exception error) when (error.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }
    }

    protected override async Task WriteMarker(string schoolKey)
    {
        // The newline becomes part of the stored text, and ReadMarker returns it untrimmed.
        using var content = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(schoolKey + "\n"), writable: false);
        await client.PutObjectAsync(new PutObjectRequest
        {
            BucketName = bucket, Key = KeyOf(MarkerName), InputStream = content, ContentType = "text/plain", UseChunkEncoding = false,
        });
    }

    /// <summary>
    /// Connects to the store and checks that the bucket answers; the spool folder is the node's
    /// own, and every key of this school starts with <paramref name="prefix"/> ("key/", or "").
    /// </summary>
    public static async Task<S3BlobStore> OpenAsync(S3StoreOptions options, string spoolDirectory, string prefix = "", CancellationToken ct = default)
    {
        var config = new AmazonS3Config
        {
            ForcePathStyle = true,
            // Plain requests with the payload's own hash: every S3-compatible store takes these.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            Timeout = TimeSpan.FromSeconds(60),
            MaxErrorRetry = 3,
        };
        // With an endpoint of its own, the region only goes into the request signature; without
        // one, the region selects the AWS endpoint.
        if (options.Endpoint is not null)
        {
            config.ServiceURL = options.Endpoint.ToString();
            config.AuthenticationRegion = options.Region;
        }
        else config.RegionEndpoint = Amazon.RegionEndpoint.GetBySystemName(options.Region);
        var client = new AmazonS3Client(new BasicAWSCredentials(options.AccessKey, options.SecretKey), config);
        try
        {
            // One key is enough: an empty bucket passes too, while a wrong name or refused
            // credentials fail here instead of at the first upload.
            await client.ListObjectsV2Async(new ListObjectsV2Request { BucketName = options.Bucket, MaxKeys = 1 }, ct);
        }
        catch (Exception error) when (error is AmazonServiceException or HttpRequestException or IOException or TaskCanceledException)
        {
            // No instance owns the client yet, so it has to be released here.
            client.Dispose();
            throw new IOException($"the object store's bucket {options.Bucket} could not be reached: {error.Message}", error);
        }
        return new S3BlobStore(client, options.Bucket, spoolDirectory, prefix);
    }

    public override async Task<(StoreOutcome Outcome, long Size)> Store(string name, Stream body, long maxBytes, Func<Stream, bool>? accept, CancellationToken ct)
    {
        CheckName(name);
        // A random name keeps two uploads of the same blob apart, and the suffix lets
        // SweepTemporaryFiles find the file after a crash.
        var path = Path.Combine(spool, Guid.NewGuid().ToString("N") + AtomicFile.TemporarySuffix);
        try
        {
            await using var held = new FileStream(path,
                OwnerOnly.NewFile(FileMode.CreateNew, FileAccess.ReadWrite, FileOptions.Asynchronous | FileOptions.DeleteOnClose));
            var received = await Receive(body, held, maxBytes, accept, ct);
            if (received.Outcome != StoreOutcome.Stored) return received;
            // Receiving moved the position on, and the put has to send the file from its first
            // byte.
            held.Position = 0;
            try
            {
                // AutoCloseStream is off because closing the spool file also deletes it; that is
                // left to the using declaration above.
                await client.PutObjectAsync(new PutObjectRequest
                {
                    BucketName = bucket, Key = KeyOf(name), InputStream = held, AutoCloseStream = false, ContentType = ContentType(name),
                    UseChunkEncoding = false,
                }, ct);
            }
            catch (Exception error) when (error is AmazonServiceException or HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
            {
                // The cancellation test covers all three exception types: a request that times out
                // by itself ends here as Unavailable, but once the caller has cancelled, the
                // exception goes up to them.
                return (StoreOutcome.Unavailable, 0);
            }
            return received;
        }
        catch (IOException error) when (IsDiskFull(error))
        {
            // This is about the spool's disk, not the bucket; other I/O errors go on to the
            // caller.
            return (StoreOutcome.DiskFull, 0);
        }
        finally
        {
            // The stream is already closed here, which normally removed the file; this catches one
            // that stayed behind.
            AtomicFile.TryDelete(path);
        }
    }

    public override async Task<byte[]?> Read(string name)
    {
        CheckName(name);
        try
        {
            using var response = await client.GetObjectAsync(bucket, KeyOf(name));
            // The announced length only sets the starting capacity; the buffer grows if more
            // arrives.
            using var copy = new MemoryStream(response.ContentLength > 0 ? (int)response.ContentLength : 0);
            await response.ResponseStream.CopyToAsync(copy);
            return copy.ToArray();
        }
        catch (AmazonS3Exception error) when (error.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }
    }

    public override async Task<bool> Exists(string name)
    {
        CheckName(name);
        try
        {
            // Asks for the object's headers only, so the size of the blob does not matter.
            await client.GetObjectMetadataAsync(bucket, KeyOf(name));
            return true;
        }
        catch (AmazonS3Exception error) when (error.StatusCode == HttpStatusCode.NotFound)
        {
            return false;
        }
    }

    protected override async Task Write(string name, byte[] bytes)
    {
        CheckName(name);
        using var content = new MemoryStream(bytes, writable: false);
        await client.PutObjectAsync(new PutObjectRequest
        {
            BucketName = bucket, Key = KeyOf(name), InputStream = content, ContentType = ContentType(name), UseChunkEncoding = false,
        });
    }

    public override async Task Delete(string name)
    {
        CheckName(name);
        try
        {
            await client.DeleteObjectAsync(bucket, KeyOf(name));
        }
        catch (Exception error) when (error is AmazonServiceException or HttpRequestException or TaskCanceledException)
        {
            // The same exception type as the folder store throws, so callers handle a failed
            // delete alike for both.
            throw new IOException($"blob {name} could not be deleted: {error.Message}", error);
        }
    }

    /// <summary>
    /// Returns up to limit keys' worth of blobs after the cursor. Keys that are not valid blob
    /// names are counted and move the cursor but are not listed, so an empty list with a
    /// ResumeAfter means "go on", and only a null ResumeAfter means the end.
    /// </summary>
    public override async Task<(List<Listed> Blobs, string? ResumeAfter)> ListAfter(string after, int limit)
    {
        var listed = new List<Listed>();
        var last = after;
        var seen = 0;
        // Only this school's keys: a school at the top of a shared bucket sees the others' as odd names.
        var request = new ListObjectsV2Request { BucketName = bucket, Prefix = Prefix.Length > 0 ? Prefix : null, StartAfter = after.Length > 0 ? KeyOf(after) : null };
        ListObjectsV2Response page;
        do
        {
            // Keys of other kinds count too, so a stretch stays bounded whatever else the bucket holds.
            request.MaxKeys = Math.Clamp(limit - seen, 1, 1000);
            // With a limit of 2500 and full pages, the requests ask for 1000, 1000 and 500 keys.
            page = await client.ListObjectsV2Async(request);
            foreach (var item in page.S3Objects ?? [])
            {
                var name = item.Key[Prefix.Length..];
                last = name;
                seen++;
                if (IsValidName(name) && item.LastModified is { } written) listed.Add(new Listed(name, written.ToUniversalTime()));
            }
            // The token places the following pages; StartAfter matters for the first one.
            request.ContinuationToken = page.NextContinuationToken;
        }
        while (page.IsTruncated == true && seen < limit);
        return (listed, page.IsTruncated == true ? last : null);
    }

    public override int SweepTemporaryFiles(DateTime before)
    {
        var removed = 0;
        // The age test spares the spool files of uploads still running, as long as the caller's
        // time lies before they were last written.
        foreach (var stale in Directory.EnumerateFiles(spool, "*" + AtomicFile.TemporarySuffix))
            if (File.GetLastWriteTimeUtc(stale) < before && AtomicFile.TryDelete(stale)) removed++;
        return removed;
    }

    public void Dispose() => client.Dispose();
}
