using System.Text;

namespace HomeShop.App.Util;

/// <summary>The few file operations the debug log needs.</summary>
public static class FileControl
{
    private static readonly Encoding Utf8NoBom = new UTF8Encoding(false);

    public static bool checkFile(string fileName) => !string.IsNullOrEmpty(fileName) && File.Exists(fileName);

    /// <summary>Creates an empty file; a file that cannot be created is not an error here.</summary>
    public static void createFile(string filePath)
    {
        try
        {
            string dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            using (File.Open(filePath, FileMode.OpenOrCreate, FileAccess.Write)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
    }

    /// <summary>Writes <paramref name="fileContent"/> as UTF-8, appending or replacing; failures reach the caller.</summary>
    public static void setFileContent(string filePath, string fileContent, bool isAppend)
    {
        using var writer = new StreamWriter(filePath, isAppend, Utf8NoBom);
        writer.Write(fileContent);
    }
}
