using Amazon.Runtime;
using Amazon.S3;

namespace Pelomar.SchoolServer.Tests.Support;

/// <summary>
/// The S3-compatible store of the test run: PELOMAR_TEST_S3 holds "ENDPOINT BUCKET ACCESS-KEY
/// SECRET-KEY" as tools/s3-store.sh prints it (./test.sh starts s3rver for both passes). Each
/// school gets a bucket of its own. In the PostgreSQL pass schools keep their files there, as
/// several nodes would; in the SQLite pass they keep them in the blob folder.
/// </summary>
public static class TestBlobs
{
    private static readonly string[]? Parts =
        Environment.GetEnvironmentVariable("PELOMAR_TEST_S3") is { Length: > 0 } s ? s.Split(' ', StringSplitOptions.RemoveEmptyEntries) : null;

    public static bool Available => Parts is { Length: 4 };

    /// <summary>True when a school not told otherwise keeps its files in the object store.</summary>
    public static bool SchoolsUseS3 => Available && TestDatabase.IsPostgres;

    /// <summary>A new empty bucket, or null without a store.</summary>
    public static S3StoreOptions? Create()
    {
        if (!Available) return null;
        var options = new S3StoreOptions
        {
            Endpoint = new Uri(Parts![0]), Bucket = "pelomar-test-" + Guid.NewGuid().ToString("N"), AccessKey = Parts[2], SecretKey = Parts[3],
        };
        using var client = Client(options);
        client.PutBucketAsync(options.Bucket).GetAwaiter().GetResult();
        return options;
    }

    /// <summary>The object names in the bucket.</summary>
    public static List<string> Names(S3StoreOptions options)
    {
        using var client = Client(options);
        var names = new List<string>();
        var request = new Amazon.S3.Model.ListObjectsV2Request { BucketName = options.Bucket };
        Amazon.S3.Model.ListObjectsV2Response page;
        do
        {
            page = client.ListObjectsV2Async(request).GetAwaiter().GetResult();
            names.AddRange(page.S3Objects?.Select(o => o.Key) ?? []);
            request.ContinuationToken = page.NextContinuationToken;
        }
        while (page.IsTruncated == true);
        return names;
    }

    public static AmazonS3Client Client(S3StoreOptions options) => new(new BasicAWSCredentials(options.AccessKey, options.SecretKey),
        new AmazonS3Config
        {
            ServiceURL = options.Endpoint!.ToString(), ForcePathStyle = true,
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        });

    /// <summary>Empties and removes a bucket made by <see cref="Create"/>.</summary>
    public static void Drop(S3StoreOptions? options)
    {
        if (options is null) return;
        using var client = Client(options);
        try
        {
            foreach (var name in Names(options)) client.DeleteObjectAsync(options.Bucket, name).GetAwaiter().GetResult();
            client.DeleteBucketAsync(options.Bucket).GetAwaiter().GetResult();
        }
        catch (AmazonServiceException)
        {
        }
    }
}
