using Ludo.ServiceHost;

namespace Ludo.Backend.Hosting;

/// <summary>
/// Where the backend keeps its pictures and a relative SQLite file. Unset, it is "Ludo/backend" in the user's local data
/// folder, created when missing: a path that silently fell back to the working directory would be lost to a clean build.
/// </summary>
internal static class DataFolder
{
    public static string Resolve(string configured)
    {
        var folder = string.IsNullOrWhiteSpace(configured) ? Path.Combine(UserDataFolder(), "Ludo", "backend") : configured;
        try
        {
            return Directory.CreateDirectory(Path.GetFullPath(folder)).FullName;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ServiceStartException($"The data folder {folder} cannot be created: {failure.Message} (set DataDirectory)", failure);
        }
    }

    private static string UserDataFolder()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (Path.IsPathRooted(local)) return local;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.IsPathRooted(home)
            ? Path.Combine(home, ".local", "share")
            : throw new ServiceSettingsException(nameof(BackendOptions.DataDirectory), "is required: this user has no home folder");
    }
}
