using Menuts.Platform;

namespace Menuts.App;

/// <summary>One flash card: its name key, the stem of its spoken name, its picture.</summary>
public struct BitInfo
{
    public string kKeyForLocalizedName;
    public string kKeyForPathToLocalizedAudioFile;
    public Sprite? bitSprite;

    public BitInfo(string kKeyForLocalizedName, string kKeyForPathToLocalizedAudioFile, Sprite? bitSprite)
    {
        this.kKeyForLocalizedName = kKeyForLocalizedName;
        this.kKeyForPathToLocalizedAudioFile = kKeyForPathToLocalizedAudioFile;
        this.bitSprite = bitSprite;
    }
}
