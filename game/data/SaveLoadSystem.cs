using Flushline.Engine;
using Flushline.Engine.Storage;

namespace Flushline.Game;

/// <summary>
/// Maps a key (and an optional folder) to a file in the persistent data folder and stores records there as MS-NRBF
/// streams, or plain texts. Files are replaced whole through a temporary file and a rename, so a kill at any moment
/// leaves the previous or the new content.
/// </summary>
public static class SaveLoadSystem
{
    public const string RecordExtension = ".voP";
    public const string TextExtension = ".txt";

    /// <summary>Record files above this size are not read: no record of the game comes near it.</summary>
    public const long MaxRecordBytes = 16 * 1024 * 1024;

    public static string RecordPath(string key, string folder) => Compose(key, folder, RecordExtension);
    public static string TextPath(string key, string folder) => Compose(key, folder, TextExtension);

    // The separator is always "/", whatever the platform; a key or folder holding "/" simply adds levels.
    private static string Compose(string key, string folder, string extension)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(folder);
        var root = Application.persistentDataPath;
        return folder.Length == 0 ? root + "/" + key + extension : root + "/" + folder + "/" + key + extension;
    }

    private static void EnsureFolder(string folder)
    {
        if (folder.Length == 0) return;
        var dir = Application.persistentDataPath + "/" + folder;
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    /// <summary>Whether something stands where the record file belongs (a folder or a pipe there counts: it is not "missing").</summary>
    public static bool HasKey(string key, string folder) => RegularFile.KindOf(RecordPath(key, folder)) != FileKind.Missing;

    /// <summary>Writes <paramref name="data"/> as one record stream, replacing the file whole. Storage errors reach the caller.</summary>
    public static void Save<T>(T data, string key, string folder) where T : class
    {
        ArgumentNullException.ThrowIfNull(data);
        EnsureFolder(folder);
        AtomicFile.WriteAllBytes(RecordPath(key, folder), NrbfSerializer.Serialize(data));
    }

    /// <summary>
    /// Reads the record file as a <typeparamref name="T"/>, or null when it does not exist (with a log line).
    /// A damaged file raises <see cref="NrbfFormatException"/>; a record of another type <see cref="InvalidCastException"/>.
    /// </summary>
    public static T Load<T>(string key, string folder) where T : class
    {
        var path = RecordPath(key, folder);
        byte[] bytes;
        try
        {
            // Opened without blocking; a folder, a pipe or a device where the record belongs is refused (an IOException).
            bytes = RegularFile.ReadAllBytes(path, MaxRecordBytes);
        }
        catch (FileTooLargeException) { throw new NrbfFormatException($"the file holds more than {MaxRecordBytes} bytes, more than any record"); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Log.Info("save file not found in " + path);
            return null;
        }
        return NrbfSerializer.Deserialize<T>(bytes);
    }

    public static void Delete(string key, string folder)
    {
        if (HasKey(key, folder)) File.Delete(RecordPath(key, folder));
    }

    /// <summary>Deletes every file and folder in the persistent data folder, then every preference.</summary>
    public static void Clear()
    {
        var root = Application.persistentDataPath;
        if (Directory.Exists(root))
        {
            foreach (var file in Directory.GetFiles(root)) File.Delete(file);
            foreach (var dir in Directory.GetDirectories(root)) Directory.Delete(dir, recursive: true);
        }
        PlayerPrefs.DeleteAll();
    }

    public static void SaveText(string data, string key, string folder)
    {
        ArgumentNullException.ThrowIfNull(data);
        EnsureFolder(folder);
        AtomicFile.WriteAllText(TextPath(key, folder), data);
    }

    /// <summary>The whole text file, or null when it does not exist. Creates the folder when missing, even when only reading.</summary>
    public static string LoadText(string key, string folder)
    {
        EnsureFolder(folder);
        var path = TextPath(key, folder);
        return RegularFile.KindOf(path) == FileKind.Missing ? null : RegularFile.ReadAllText(path, MaxRecordBytes);
    }
}
