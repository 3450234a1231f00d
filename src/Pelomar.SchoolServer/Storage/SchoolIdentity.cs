using System.Security.Cryptography;

namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// The school's own random key, made once with its database, and the key prefix its blobs live
/// under in the store. A new school keeps its blobs under its key, so schools sharing a bucket or
/// a folder never meet; a school whose database already held files when it got a key keeps them
/// where they are, at the top of its store.
/// </summary>
internal sealed record SchoolIdentity(string Key, string BlobPrefix)
{
    public static SchoolIdentity Ensure(SchoolDatabase database)
    {
        using var db = database.Open();
        using var tx = db.BeginTransaction();
        var existing = Read(db, tx);
        if (existing is not null) return existing;
        var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var older = SchoolDatabase.Scalar(db, "SELECT 1 FROM files LIMIT 1", tx) is not null;
        // Nodes starting together on a new database: the first insert wins and everyone reads it.
        SchoolDatabase.Exec(db, "INSERT INTO school_identity(id, school_key, blob_prefix) VALUES(1, @k, @p) ON CONFLICT(id) DO NOTHING", tx,
            ("@k", key), ("@p", older ? "" : key + "/"));
        var made = Read(db, tx)!;
        tx.Commit();
        return made;
    }

    /// <summary>
    /// Keeps the first node's signing-secret fingerprint and refuses a node whose secret differs:
    /// it would sign links the other nodes refuse (403 on every other PUT) and refuse theirs.
    /// </summary>
    public static void CheckSigningSecret(SchoolDatabase database, string fingerprint)
    {
        using var db = database.Open();
        SchoolDatabase.Exec(db, "UPDATE school_identity SET signing_fingerprint = @f WHERE id = 1 AND signing_fingerprint IS NULL", null, ("@f", fingerprint));
        var kept = SchoolDatabase.Scalar(db, "SELECT signing_fingerprint FROM school_identity WHERE id = 1") as string;
        if (kept != fingerprint)
            throw new ArgumentException(
                "This node's signing secret is not the one the school's other nodes use (its fingerprint differs from the one kept in the database): " +
                "give every node the same secret.");
    }

    private static SchoolIdentity? Read(System.Data.Common.DbConnection db, System.Data.Common.DbTransaction tx) =>
        SchoolDatabase.QuerySingle(db, "SELECT school_key, blob_prefix FROM school_identity WHERE id = 1",
            r => new SchoolIdentity(r.Text("school_key"), r.Text("blob_prefix")), tx);
}
