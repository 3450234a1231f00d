using Pelomar.SchoolServer.Security;

namespace Pelomar.SchoolServer.Files;

/// <summary>
/// The server's one way of replacing a file: the content goes to an owner-only temporary file
/// beside the target, is flushed to the disk and then renamed over the target, so a reader sees
/// the old file or the new one and a crash leaves at most a temporary file behind.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Ends the name of every temporary file; a sweep may remove old ones after a crash.</summary>
    public const string TemporarySuffix = ".part";

    /// <summary>
    /// Writes <paramref name="path"/> with <paramref name="fill"/>, which may read the file back
    /// and answers whether to keep it; a file not kept leaves the target as it was.
    /// </summary>
    public static async Task<T> WriteAsync<T>(string path, Func<FileStream, Task<(bool Keep, T Result)>> fill, CancellationToken ct = default)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + TemporarySuffix;
        try
        {
            (bool Keep, T Result) outcome;
            await using (var output = new FileStream(temp, OwnerOnly.NewFile(FileMode.CreateNew, FileAccess.ReadWrite, FileOptions.Asynchronous)))
            {
                outcome = await fill(output);
                if (outcome.Keep)
                {
                    await output.FlushAsync(ct);
                    output.Flush(true);
                }
            }
            if (outcome.Keep) File.Move(temp, path, true);
            return outcome.Result;
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>The blocking form for small contents (secrets, rendered images).</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + TemporarySuffix;
        try
        {
            using (var output = new FileStream(temp, OwnerOnly.NewFile(FileMode.CreateNew, FileAccess.Write, FileOptions.None)))
            {
                output.Write(bytes);
                output.Flush(true);
            }
            File.Move(temp, path, true);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>Deletes a file or a link by that name; false when there was none or it could not go.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path) && new FileInfo(path).LinkTarget is null) return false;
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
