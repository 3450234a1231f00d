using Pelomar.Engine;

namespace Pelomar.Platform;

/// <summary>
/// This device's own lasting id, kept in the data folder ("device-id"), made once at random. It
/// tells the school that a sign-in comes from a device it already knows. Signing out keeps it (it
/// is no secret of an account). A folder that keeps no files gives an id for this run only.
/// </summary>
public static class DeviceIdentity
{
    public const string FileName = "device-id";

    public static string ReadOrCreate(string dataPath)
    {
        var path = Path.Combine(dataPath, FileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (IsValid(text)) return text;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The device id could not be read: " + e.Message);
        }
        var id = Guid.NewGuid().ToString("D");
        try { AtomicFile.WriteAllText(path, id); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The device id could not be stored, so it lasts for this run only: " + e.Message);
        }
        return id;
    }

    /// <summary>Letters, digits and '-', 1 to 64 of them: what the school takes.</summary>
    public static bool IsValid(string id) => id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');
}
