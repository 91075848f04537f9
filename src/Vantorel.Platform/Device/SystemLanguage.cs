namespace Vantorel.Platform.Device;

/// <summary>The languages the game tells apart; every other language is <see cref="Other"/>.</summary>
public enum SystemLanguage
{
    Other,
    English,
    Korean,
    Japanese,
}
