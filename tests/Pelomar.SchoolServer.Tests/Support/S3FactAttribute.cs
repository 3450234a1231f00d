namespace Pelomar.SchoolServer.Tests.Support;

/// <summary>A test of the object store: it runs when ./test.sh could start s3rver and shows as skipped otherwise.</summary>
public sealed class S3FactAttribute : FactAttribute
{
    public S3FactAttribute()
    {
        if (!TestBlobs.Available) Skip = "needs the S3-compatible store of ./test.sh (tools/s3-store.sh, PELOMAR_TEST_S3)";
    }
}
