
namespace Pelomar.Net;

/// <summary>
/// Handle of one download in flight: how far its body has arrived (0 to 1) and whether it has
/// ended. Written by the transfer as bytes arrive, read on the main thread.
/// </summary>
public sealed class TransferProgress
{
    private double progress;
    private int done;

    public TransferProgress(string url) => Url = url;

    /// <summary>The address fetched.</summary>
    public string Url { get; }

    /// <summary>Share of the body received, 0 to 1; 1 once the download has completed.</summary>
    public float DownloadProgress => (float)Volatile.Read(ref progress);

    /// <summary>True once the download has ended, successfully or not.</summary>
    public bool IsDone => Volatile.Read(ref done) == 1;

    internal void Report(long received, long? total)
    {
        if (total is > 0) Volatile.Write(ref progress, Math.Min(1.0, (double)received / total.Value));
    }

    internal void Finish()
    {
        Volatile.Write(ref progress, 1.0);
        Volatile.Write(ref done, 1);
    }

    internal void Fail() => Volatile.Write(ref done, 1);
}
