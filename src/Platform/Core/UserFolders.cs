namespace Vexlo.Platform.Core;

/// <summary>Where the game keeps its settings, logs and screenshots on this machine.</summary>
public static class UserFolders
{
    /// <summary>Settings folder: $VEXLO_HOME if set, else the user's configuration folder + "/vexlo".</summary>
    public static string Config => Environment.GetEnvironmentVariable("VEXLO_HOME") is { Length: > 0 } home
        ? home
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify) is { Length: > 0 } appData
            ? appData
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config"), "vexlo");

    public static string SettingsFile => Path.Combine(Config, "settings.json");

    public static string LogFile => Path.Combine(Config, "vexlo.log");

    /// <summary>Saved replays.</summary>
    public static string Replays => Path.Combine(Config, "replays");

    public static string Pictures
    {
        get
        {
            string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(pictures)) pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
            return Path.Combine(pictures, "Vexlo");
        }
    }
}
