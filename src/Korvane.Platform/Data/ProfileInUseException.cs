namespace Korvane.Platform;

/// <summary>Another program holds the profile: its preferences are not opened, so neither program overwrites the other's.</summary>
public sealed class ProfileInUseException : IOException
{
    public ProfileInUseException(string profileFolder)
        : base($"The profile in '{profileFolder}' is in use by another program; close it, or choose another profile with --profile NAME.")
    {
        ProfileFolder = profileFolder;
    }

    public string ProfileFolder { get; }
}
