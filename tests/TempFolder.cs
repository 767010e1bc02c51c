namespace PitMerge.Testing;

/// <summary>
/// A fresh folder under the system's temporary folder for one test or fixture; disposing it deletes
/// the folder and everything in it, so test runs leave nothing behind.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix) => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    public override string ToString() => Path;

    public void Dispose()
    {
        // A game process or a database connection that has just closed may still hold a file for a moment.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException && attempt < 5)
            {
                Thread.Sleep(50 * attempt);
            }
        }
    }
}
